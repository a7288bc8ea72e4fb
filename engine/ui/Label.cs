using System.Numerics;

namespace Sweepshot.Engine.UI;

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

    /// <summary>
    /// About how wide the text runs, in reference pixels, without the renderer's font: a bold face runs about 0.62
    /// of its size per letter. For layout that must keep clear of the text; the drawn width may be a little less.
    /// </summary>
    public float EstimatedWidth => Text.Length * FontSize * BoldLetterShare;

    private const float BoldLetterShare = 0.62f;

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
