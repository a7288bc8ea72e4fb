using System.Numerics;

namespace Sweepshot.Engine.UI;

/// <summary>
/// One graphic for the renderer, with everything resolved: where (screen pixels from the bottom-left),
/// what to clip to (scissor), final colours (own colour × control tint, alpha × group alpha) and sizes
/// in pixels.
/// </summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(Graphic graphic, Canvas canvas, in UiNode node, Color color)
    {
        Graphic = graphic;
        Canvas = canvas;
        Rect = node.Frame.Rect;
        ClipRect = node.Clip;
        Scale = node.Frame.Scale;
        Alpha = node.Alpha;
        Color = color;
    }

    public Graphic Graphic { get; }

    public Image? Image => Graphic as Image;

    public Label? Label => Graphic as Label;

    public SceneObject Object => Graphic.SceneObject;

    public Canvas Canvas { get; }

    /// <summary>The element's rect in screen pixels.</summary>
    public ScreenRect Rect { get; }

    /// <summary>Draw nothing outside this (the overlap of the masks above; the screen when none).</summary>
    public ScreenRect ClipRect { get; }

    /// <summary>Screen pixels per reference pixel for this element (canvas scale × inherited scale).</summary>
    public Vector2 Scale { get; }

    /// <summary>Product of the canvas group alphas above and on the element.</summary>
    public float Alpha { get; }

    /// <summary>The fill (image) or glyph (label) colour to draw with.</summary>
    public Color Color { get; }

    public float UniformScale => MathF.Min(Scale.X, Scale.Y);

    /// <summary>
    /// Where the picture goes: the rect, or with <see cref="UI.Image.PreserveAspect"/> the largest
    /// rect of the sprite's aspect ratio centred in it.
    /// </summary>
    public ScreenRect ContentRect
    {
        get
        {
            if (Image is not { PreserveAspect: true, Sprite: { } sprite }) return Rect;
            Vector2 px = sprite.PixelSize;
            if (px.X <= 0f || px.Y <= 0f || Rect.IsEmpty) return Rect;
            float k = MathF.Min(Rect.Width / px.X, Rect.Height / px.Y);
            float w = px.X * k, h = px.Y * k;
            return new ScreenRect(Rect.X + (Rect.Width - w) * 0.5f, Rect.Y + (Rect.Height - h) * 0.5f, w, h);
        }
    }

    public float FontSizePixels => Label is { } l ? l.FontSize * Scale.Y : 0f;

    public float CornerRadiusPixels => Image is { } i ? MathF.Min(i.CornerRadius * UniformScale, MathF.Min(Rect.Width, Rect.Height) * 0.5f) : 0f;

    public float OutlineWidthPixels => Graphic switch
    {
        Image i => i.OutlineWidth * UniformScale,
        Label l => l.OutlineWidth * UniformScale,
        _ => 0f,
    };

    /// <summary>Outline colour with the element's alpha applied, or null for none.</summary>
    public Color? OutlineColor
    {
        get
        {
            Color? o = Graphic switch { Image i => i.Outline, Label l => l.Outline, _ => null };
            return o is { } c ? c with { A = c.A * Alpha } : null;
        }
    }

    /// <summary>Label shadow colour with the element's alpha applied, or null for none.</summary>
    public Color? ShadowColor => Label is { Shadow: { } c } ? c with { A = c.A * Alpha } : null;

    public Vector2 ShadowOffsetPixels => Label is { } l ? l.ShadowOffset * Scale : Vector2.Zero;
}
