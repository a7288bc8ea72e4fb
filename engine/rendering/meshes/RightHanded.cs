using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>
/// The single conversion from the engine's left-handed world into a right-handed drawing space (raylib):
/// negate z. Positions, directions and normals flip z; matrices are conjugated by the mirror; triangles
/// swap their last two corners so they stay front-facing (see the winding remarks on <see cref="Mesh"/>).
/// </summary>
public static class RightHanded
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Same as <see cref="Point"/>: a mirror acts on directions and normals alike.</summary>
    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>A world (or model) matrix, row-vector convention, re-expressed in the mirrored space: M' = S·M·S.</summary>
    public static Matrix4x4 Matrix(Matrix4x4 m) => Mirror * m * Mirror;

    /// <summary>A rotation re-expressed in the mirrored space.</summary>
    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    public static void Points(ReadOnlySpan<Vector3> source, Span<Vector3> destination)
    {
        if (destination.Length < source.Length) throw new ArgumentException("destination too short", nameof(destination));
        for (int i = 0; i < source.Length; i++) destination[i] = new Vector3(source[i].X, source[i].Y, -source[i].Z);
    }

    /// <summary>Triangle indices with each triangle's last two corners swapped, as 16-bit indices.</summary>
    public static void Indices(ReadOnlySpan<int> source, Span<ushort> destination)
    {
        if (destination.Length < source.Length) throw new ArgumentException("destination too short", nameof(destination));
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            destination[i] = checked((ushort)source[i]);
            destination[i + 1] = checked((ushort)source[i + 2]);
            destination[i + 2] = checked((ushort)source[i + 1]);
        }
    }

    public static void Indices(ReadOnlySpan<int> source, Span<int> destination)
    {
        if (destination.Length < source.Length) throw new ArgumentException("destination too short", nameof(destination));
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            destination[i] = source[i];
            destination[i + 1] = source[i + 2];
            destination[i + 2] = source[i + 1];
        }
    }
}
