using System.Numerics;

namespace Sweepshot.Engine.UI;

public static class TextAlignmentExtensions
{
    public static HorizontalAlignment Horizontal(this TextAlignment a) => (HorizontalAlignment)((int)a % 3);

    public static VerticalAlignment Vertical(this TextAlignment a) => (VerticalAlignment)((int)a / 3);

    public static TextAlignment Combine(HorizontalAlignment h, VerticalAlignment v) => (TextAlignment)((int)v * 3 + (int)h);

    /// <summary>Where in the rect the text block anchors, 0..1 from the bottom-left (left = 0, top = 1).</summary>
    public static Vector2 Anchor(this TextAlignment a) => new((int)a.Horizontal() * 0.5f, 1f - (int)a.Vertical() * 0.5f);
}
