using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>One mesh placed inside a combined mesh.</summary>
/// <param name="Local">Where the part sits in the combined mesh (row-vector convention: scale, rotate, translate).</param>
/// <param name="Color">Multiplies the part's vertex colours (white when it has none), so one material can draw a many-coloured model.</param>
/// <param name="SubMesh">Which sub-mesh (and so which material slot) the part's triangles go to.</param>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Local, Color? Color = null, int SubMesh = 0)
{
    public static MeshPart At(Mesh mesh, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, Color? color = null, int subMesh = 0) =>
        new(mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position), color, subMesh);
}
