using System.Numerics;

namespace Sweepshot.Engine.UI;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalAlignment { Left, Center, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

public static class TextAlignmentExtensions
{
    public static HorizontalAlignment Horizontal(this TextAlignment a) => (HorizontalAlignment)((int)a % 3);

    public static VerticalAlignment Vertical(this TextAlignment a) => (VerticalAlignment)((int)a / 3);

    public static TextAlignment Combine(HorizontalAlignment h, VerticalAlignment v) => (TextAlignment)((int)v * 3 + (int)h);

    /// <summary>Where in the rect the text block anchors, 0..1 from the bottom-left (left = 0, top = 1).</summary>
    public static Vector2 Anchor(this TextAlignment a) => new((int)a.Horizontal() * 0.5f, 1f - (int)a.Vertical() * 0.5f);
}

/// <summary>
/// Text drawn in the object's rect. Data only: the renderer measures and draws it, at
/// <see cref="FontSize"/> times the canvas scale, aligned in the rect, wrapped at its width when
/// <see cref="WordWrap"/> is set (one line otherwise, free to overflow).
/// </summary>
public sealed class Label : Graphic
{
    private float _fontSize = 32f;
    private float _outlineWidth = 3f;

    public string Text { get; set; } = "";

    /// <summary>Glyph height in reference pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = MathF.Max(0f, value);
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public HorizontalAlignment HorizontalAlignment => Alignment.Horizontal();

    public VerticalAlignment VerticalAlignment => Alignment.Vertical();

    /// <summary>Colour of an outline around the glyphs, or none; keeps captions readable on any background.</summary>
    public Color? Outline { get; set; }

    /// <summary>Outline thickness in reference pixels.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = MathF.Max(0f, value);
    }

    /// <summary>Colour of a drop shadow behind the glyphs, or none.</summary>
    public Color? Shadow { get; set; }

    /// <summary>Shadow offset in reference pixels (y up, so negative is below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(3f, -3f);

    public bool Bold { get; set; }

    public bool WordWrap { get; set; }
}
