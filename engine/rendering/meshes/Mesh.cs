using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>
/// Triangle mesh data in the engine's left-handed world (x right, y up, z forward).
/// </summary>
/// <remarks>
/// Winding, the one place it is written: a triangle (a, b, c) is front-facing when it appears clockwise
/// to a viewer outside it, which in numbers means <c>Vector3.Cross(b - a, c - a)</c> points outward, along
/// its normals. The app draws in raylib's right-handed space by negating z (positions, normals and the
/// camera); that mirror turns clockwise into counter-clockwise on screen only when the triangle order is
/// reversed too, so the app uploads <see cref="RightHanded"/>'s converted data (z negated, each triangle
/// as (a, c, b)), which is front-facing under OpenGL's counter-clockwise rule. (Mirroring with a z-flipping
/// matrix on the GPU instead has the same effect on winding: then cull front faces rather than swapping corners.)
/// Arrays are owned by the mesh once assigned; after writing into one in place, call <see cref="MarkChanged"/>
/// so <see cref="Version"/> tells the drawing side to upload again.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private int[] _indices = [];
    private Vector2[]? _uvs;
    private Color[]? _colors;
    private BoneWeight[]? _boneWeights;
    private Matrix4x4[]? _bindPoses;
    private SubMesh[] _subMeshes = [];
    private Bounds _bounds;
    private int _boundsVersion = -1;

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Grows by one on every change; the drawing side re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; MarkChanged(); } }

    /// <summary>Unit normals, one per vertex.</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; MarkChanged(); } }

    /// <summary>Triangle list, three indices per triangle, wound as in the class remarks.</summary>
    public int[] Indices { get => _indices; set { _indices = value ?? []; MarkChanged(); } }

    public Vector2[]? UVs { get => _uvs; set { _uvs = value; MarkChanged(); } }

    /// <summary>Per-vertex colours, multiplied with the material colour; none means white.</summary>
    public Color[]? Colors { get => _colors; set { _colors = value; MarkChanged(); } }

    /// <summary>Up to four bones per vertex, indices into the skinned renderer's bone list.</summary>
    public BoneWeight[]? BoneWeights { get => _boneWeights; set { _boneWeights = value; MarkChanged(); } }

    /// <summary>Per bone: the matrix taking a mesh-space point into that bone's own space at bind time.</summary>
    public Matrix4x4[]? BindPoses { get => _bindPoses; set { _bindPoses = value; MarkChanged(); } }

    /// <summary>Index ranges drawn with material i of the renderer; empty means one range over all indices.</summary>
    public SubMesh[] SubMeshes { get => _subMeshes; set { _subMeshes = value ?? []; MarkChanged(); } }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;
    public int SubMeshCount => _subMeshes.Length == 0 ? 1 : _subMeshes.Length;

    public SubMesh GetSubMesh(int index) =>
        _subMeshes.Length == 0 ? (index == 0 ? new SubMesh(0, _indices.Length) : throw new ArgumentOutOfRangeException(nameof(index)))
        : _subMeshes[index];

    /// <summary>Axis-aligned bounds of the vertices in mesh space (cached per version).</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsVersion != Version)
            {
                _bounds = Bounds.Of(_vertices);
                _boundsVersion = Version;
            }
            return _bounds;
        }
    }

    public void MarkChanged() => Version++;

    /// <summary>Throws when the arrays disagree: normals, UVs, colours and weights one per vertex, indices in range.</summary>
    public void Validate()
    {
        int n = _vertices.Length;
        if (_normals.Length != n) throw new InvalidOperationException($"mesh '{Name}': {_normals.Length} normals for {n} vertices");
        if (_uvs is not null && _uvs.Length != n) throw new InvalidOperationException($"mesh '{Name}': {_uvs.Length} UVs for {n} vertices");
        if (_colors is not null && _colors.Length != n) throw new InvalidOperationException($"mesh '{Name}': {_colors.Length} colours for {n} vertices");
        if (_boneWeights is not null && _boneWeights.Length != n) throw new InvalidOperationException($"mesh '{Name}': {_boneWeights.Length} bone weights for {n} vertices");
        if (_indices.Length % 3 != 0) throw new InvalidOperationException($"mesh '{Name}': {_indices.Length} indices is not a whole number of triangles");
        foreach (int i in _indices)
            if ((uint)i >= (uint)n) throw new InvalidOperationException($"mesh '{Name}': index {i} out of range for {n} vertices");
        int covered = 0;
        foreach (SubMesh s in _subMeshes)
        {
            if (s.IndexStart != covered || s.IndexCount < 0 || s.IndexCount % 3 != 0)
                throw new InvalidOperationException($"mesh '{Name}': sub-meshes must cover the indices in order, whole triangles each");
            covered += s.IndexCount;
        }
        if (_subMeshes.Length > 0 && covered != _indices.Length)
            throw new InvalidOperationException($"mesh '{Name}': sub-meshes cover {covered} of {_indices.Length} indices");
        if (_boneWeights is not null && _bindPoses is not null)
            foreach (BoneWeight w in _boneWeights)
                if (w.MaxBone >= _bindPoses.Length) throw new InvalidOperationException($"mesh '{Name}': bone {w.MaxBone} has no bind pose");
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}
