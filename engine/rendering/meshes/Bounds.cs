/*
 * Holds a box as two corners, from which centre, size and sphere radius are computed on each read.
 */
using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>Radius of the sphere about the centre that holds the box.</summary>
    public float Radius => Extents.Length();

    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        // An empty span gives a zero-size box at the origin.
        if (points.IsEmpty) return default;
        // Starting from a real point keeps the origin out: x values 2 and 5 give 2 to 5, not 0 to
        // 5.
        Vector3 min = points[0], max = points[0];
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }
}
