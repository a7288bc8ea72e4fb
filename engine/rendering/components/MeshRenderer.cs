namespace Sweepshot.Engine.Rendering;

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh at its transform: sub-mesh i with material i (the last
/// material for any further sub-meshes). Vertex colours multiply the material colour.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = [];

    /// <summary>The array is the renderer's own; assign a new one (or <see cref="Material"/>) to swap.</summary>
    public Material[] Materials { get => _materials; set => _materials = value ?? []; }

    /// <summary>The first material; setting it replaces the first slot (or fills an empty list).</summary>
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

    /// <summary>
    /// A world-space change applied after the transform when drawing (a squash, a tucked limb), none by
    /// default: the look moves, the object and its physics do not.
    /// </summary>
    public System.Numerics.Matrix4x4? WorldDeform { get; set; }

    /// <summary>
    /// Where the object is drawn instead of at its transform, none by default: given the transform's world matrix,
    /// the one to draw (a held gun drawn in the palm while its body keeps the aim). Asked when drawing, so it sees
    /// the frame's last pose whatever moved it last.
    /// </summary>
    public Func<System.Numerics.Matrix4x4, System.Numerics.Matrix4x4>? DrawnPose { get; set; }

    /// <summary>What is drawn: the transform (or <see cref="DrawnPose"/> of it), then <see cref="WorldDeform"/>.</summary>
    public System.Numerics.Matrix4x4 DrawMatrix
    {
        get
        {
            System.Numerics.Matrix4x4 m = DrawnPose is { } pose ? pose(Transform.LocalToWorld) : Transform.LocalToWorld;
            return WorldDeform is { } d ? m * d : m;
        }
    }

    /// <summary>Whether the mesh casts a shadow, where the app draws any.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The mesh of the <see cref="MeshFilter"/> on this object, if any.</summary>
    public Mesh? Mesh => SceneObject.GetComponent<MeshFilter>()?.Mesh;

    /// <summary>Material for sub-mesh <paramref name="subMesh"/>, or none when the list is empty.</summary>
    public Material? MaterialFor(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    protected override void OnCreate() => RenderList.Of(Scene).MeshRendererList.Add(this);

    protected override void OnDestroyed() => RenderList.Of(Scene).MeshRendererList.Remove(this);
}
