using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>The scene's directional light (the sun) and the ambient light that fills the shadows.</summary>
public sealed class Light : Component
{
    private Vector3 _direction = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    /// <summary>Unit direction the light travels, in world space (down and away by default).</summary>
    public Vector3 Direction
    {
        get => _direction;
        set => _direction = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : _direction;
    }

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light reaching every surface regardless of direction, so the shadowed sides keep soft contrast.</summary>
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.55f);

    /// <summary>The first active light of the scene.</summary>
    public static Light? Main(Scene scene) => RenderList.FirstActive(RenderList.Of(scene).LightList);

    /// <summary>Lambert term plus ambient for a unit world normal: what a flat-shaded face of a white material shows.</summary>
    public Color Shade(Vector3 normal)
    {
        float d = MathF.Max(0f, -Vector3.Dot(normal, _direction)) * Intensity;
        return new Color(
            MathF.Min(1f, Ambient.R + Color.R * d),
            MathF.Min(1f, Ambient.G + Color.G * d),
            MathF.Min(1f, Ambient.B + Color.B * d));
    }

    protected override void OnCreate() => RenderList.Of(Scene).LightList.Add(this);

    protected override void OnDestroyed() => RenderList.Of(Scene).LightList.Remove(this);
}
