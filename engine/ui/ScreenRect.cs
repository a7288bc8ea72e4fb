using System.Globalization;
using System.Numerics;

namespace Sweepshot.Engine.UI;

/// <summary>An axis-aligned rectangle in screen pixels from the bottom-left: (X, Y) is its lower-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public static readonly ScreenRect Empty = default;

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the rectangle covers no area.</summary>
    public bool IsEmpty => Width <= 0f || Height <= 0f;

    public static ScreenRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Edges count as inside on the low side and outside on the high side, so abutting rectangles never both hold a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The overlap of two rectangles; <see cref="Empty"/>-sized (zero width or height) when they do not meet.</summary>
    public ScreenRect Intersect(in ScreenRect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        return new ScreenRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public bool Overlaps(in ScreenRect other) => !Intersect(other).IsEmpty;

    /// <summary>Shrinks each edge inward by the given pixels (left, bottom, right, top); never below zero size.</summary>
    public ScreenRect Inset(float left, float bottom, float right, float top) =>
        new(X + left, Y + bottom, MathF.Max(0f, Width - left - right), MathF.Max(0f, Height - bottom - top));

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x {X:F1}, y {Y:F1}, w {Width:F1}, h {Height:F1})");
}
