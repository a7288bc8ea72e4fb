namespace Sweepshot.Engine.Rendering;

/// <summary>How a surface is drawn: a colour (times the texture and the vertex colours), lit by the scene's light unless unlit.</summary>
public sealed class Material
{
    private Color _color = Color.White;
    private Texture? _texture;
    private Color _emission = Color.Black;
    private bool _unlit;

    public Material(string name = "material") => Name = name;

    public Material(string name, Color color, Texture? texture = null)
    {
        Name = name;
        _color = color;
        _texture = texture;
    }

    public string Name { get; set; }

    /// <summary>Grows on every change, so cached icons drawn with this material know to redraw.</summary>
    public int Version { get; private set; }

    public Color Color { get => _color; set { if (_color != value) { _color = value; Version++; } } }

    public Texture? Texture { get => _texture; set { if (_texture != value) { _texture = value; Version++; } } }

    /// <summary>Light the surface gives off itself, added after lighting (black: none).</summary>
    public Color Emission { get => _emission; set { if (_emission != value) { _emission = value; Version++; } } }

    /// <summary>Drawn in its plain colour, ignoring the light (flashes, trails, sky props).</summary>
    public bool Unlit { get => _unlit; set { if (_unlit != value) { _unlit = value; Version++; } } }

    /// <summary>A separate material with the same settings, to recolour one object without touching others.</summary>
    public Material Clone(string? name = null) =>
        new(name ?? Name, _color, _texture) { Emission = _emission, Unlit = _unlit };

    public override string ToString() => $"Material({Name})";
}
