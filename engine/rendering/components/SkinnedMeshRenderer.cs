using System.Numerics;

namespace Sweepshot.Engine.Rendering;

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
