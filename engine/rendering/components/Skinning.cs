using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>CPU skinning: deformed vertices from bone world matrices and the mesh's bind poses.</summary>
public static class Skinning
{
    /// <summary>
    /// Writes Σ wᵢ · (v · BindPoseᵢ · Boneᵢ) for every vertex (row-vector matrices), and the matching
    /// normals, unit length. <paramref name="boneMatrices"/> are the bones' current world matrices in the
    /// order of the mesh's bone indices. A mesh without weights is moved rigidly by <paramref name="fallback"/>;
    /// so is a vertex whose weights sum to zero.
    /// </summary>
    public static void Skin(Mesh mesh, ReadOnlySpan<Matrix4x4> boneMatrices, Span<Vector3> vertices, Span<Vector3> normals, Matrix4x4 fallback)
    {
        int n = mesh.VertexCount;
        if (vertices.Length < n || normals.Length < n) throw new ArgumentException("output spans shorter than the mesh");
        Vector3[] src = mesh.Vertices, srcN = mesh.Normals;
        BoneWeight[]? weights = mesh.BoneWeights;
        Matrix4x4[]? bind = mesh.BindPoses;
        if (weights is null)
        {
            for (int i = 0; i < n; i++)
            {
                vertices[i] = Vector3.Transform(src[i], fallback);
                normals[i] = SafeNormalize(Vector3.TransformNormal(srcN[i], fallback), srcN[i]);
            }
            return;
        }
        for (int i = 0; i < n; i++)
        {
            BoneWeight w = weights[i];
            Vector3 p = Vector3.Zero, q = Vector3.Zero;
            float total = 0f;
            Accumulate(w.Bone0, w.Weight0, src[i], srcN[i], boneMatrices, bind, ref p, ref q, ref total);
            Accumulate(w.Bone1, w.Weight1, src[i], srcN[i], boneMatrices, bind, ref p, ref q, ref total);
            Accumulate(w.Bone2, w.Weight2, src[i], srcN[i], boneMatrices, bind, ref p, ref q, ref total);
            Accumulate(w.Bone3, w.Weight3, src[i], srcN[i], boneMatrices, bind, ref p, ref q, ref total);
            if (total <= 1e-6f)
            {
                vertices[i] = Vector3.Transform(src[i], fallback);
                normals[i] = SafeNormalize(Vector3.TransformNormal(srcN[i], fallback), srcN[i]);
            }
            else
            {
                // Weights that do not sum to one are normalised rather than shrinking the mesh.
                vertices[i] = p / total;
                normals[i] = SafeNormalize(q, srcN[i]);
            }
        }
    }

    public static void Skin(Mesh mesh, ReadOnlySpan<Matrix4x4> boneMatrices, Span<Vector3> vertices, Span<Vector3> normals) =>
        Skin(mesh, boneMatrices, vertices, normals, Matrix4x4.Identity);

    private static void Accumulate(int bone, float weight, Vector3 v, Vector3 n, ReadOnlySpan<Matrix4x4> bones, Matrix4x4[]? bind, ref Vector3 p, ref Vector3 q, ref float total)
    {
        if (weight <= 0f || (uint)bone >= (uint)bones.Length) return;
        Matrix4x4 m = bind is not null && bone < bind.Length ? bind[bone] * bones[bone] : bones[bone];
        p += Vector3.Transform(v, m) * weight;
        // Bones are rigid (no skew), so the matrix itself carries normals.
        q += Vector3.TransformNormal(n, m) * weight;
        total += weight;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : fallback;
}
