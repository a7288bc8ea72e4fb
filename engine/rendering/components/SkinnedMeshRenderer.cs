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

/// <summary>
/// A mesh bent by a list of bone transforms (ordered as the mesh's bone indices). The app asks for
/// <see cref="Skin"/> when drawing and draws the result in world space; it is computed at most once a frame.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    private Material[] _materials = [];
    private Transform?[] _bones = [];
    private Matrix4x4[] _boneMatrices = [];
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private int _skinnedFrame = -1;
    private Mesh? _skinnedMesh;
    private int _skinnedMeshVersion;

    public Mesh? SharedMesh { get; set; }

    /// <summary>Bone i moves the vertices weighted to bone index i; a missing bone keeps them with this object.</summary>
    public Transform?[] Bones { get => _bones; set => _bones = value ?? []; }

    public Material[] Materials { get => _materials; set => _materials = value ?? []; }

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null) _materials = [];
            else if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }

    public Material? MaterialFor(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    /// <summary>Grows each time <see cref="Skin"/> computes new vertices.</summary>
    public int SkinVersion { get; private set; }

    /// <summary>The deformed vertices in world space (length of the mesh's vertex list).</summary>
    public ReadOnlySpan<Vector3> SkinnedVertices => _vertices.AsSpan(0, SharedMesh?.VertexCount ?? 0);

    public ReadOnlySpan<Vector3> SkinnedNormals => _normals.AsSpan(0, SharedMesh?.VertexCount ?? 0);

    /// <summary>Computes the world-space deformed mesh for this frame (again only if the frame or mesh changed); reuses its buffers.</summary>
    public void Skin()
    {
        Mesh? mesh = SharedMesh;
        if (mesh is null) return;
        int frame = SceneObject.Scene.Time.FrameCount;
        if (frame == _skinnedFrame && ReferenceEquals(mesh, _skinnedMesh) && mesh.Version == _skinnedMeshVersion) return;
        _skinnedFrame = frame;
        _skinnedMesh = mesh;
        _skinnedMeshVersion = mesh.Version;
        if (_vertices.Length < mesh.VertexCount)
        {
            _vertices = new Vector3[mesh.VertexCount];
            _normals = new Vector3[mesh.VertexCount];
        }
        if (_boneMatrices.Length != _bones.Length) _boneMatrices = new Matrix4x4[_bones.Length];
        Matrix4x4 own = Transform.LocalToWorld;
        Matrix4x4[]? bind = mesh.BindPoses;
        for (int i = 0; i < _bones.Length; i++)
        {
            Transform? b = _bones[i];
            if (b is not null && b.SceneObject.IsLive) _boneMatrices[i] = b.LocalToWorld;
            else
            {
                // Undo the bind pose so the vertex rides rigidly with this object.
                Matrix4x4 inverseBind = bind is not null && i < bind.Length && Matrix4x4.Invert(bind[i], out Matrix4x4 ib) ? ib : Matrix4x4.Identity;
                _boneMatrices[i] = inverseBind * own;
            }
        }
        Skinning.Skin(mesh, _boneMatrices, _vertices, _normals, own);
        SkinVersion++;
    }

    /// <summary>Forces the next <see cref="Skin"/> to compute even within the same frame (after moving bones by hand).</summary>
    public void Invalidate() => _skinnedFrame = -1;

    protected override void OnCreate() => RenderList.Of(Scene).SkinnedList.Add(this);

    protected override void OnDestroyed() => RenderList.Of(Scene).SkinnedList.Remove(this);
}
