using Sweepshot.Engine.Rendering;

namespace Sweepshot.Engine.UI;

/// <summary>
/// A filled rectangle (rounded when <see cref="CornerRadius"/> is set) over the object's rect: the
/// sprite tinted by <see cref="Graphic.Color"/>, or a flat fill of that colour when there is no sprite.
/// </summary>
public sealed class Image : Graphic
{
    private float _cornerRadius;
    private float _outlineWidth = 3f;

    /// <summary>The picture, or none for a flat fill of the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in reference pixels (0 = square corners).</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = MathF.Max(0f, value);
    }

    /// <summary>Colour of an outline drawn along the edge, or none.</summary>
    public Color? Outline { get; set; }

    /// <summary>Outline thickness in reference pixels.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = MathF.Max(0f, value);
    }

    /// <summary>Draw the sprite at its own aspect ratio, centred in the rect, rather than stretched.</summary>
    public bool PreserveAspect { get; set; }
}
