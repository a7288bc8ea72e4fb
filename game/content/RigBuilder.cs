using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>
/// Places objects by their pose relative to a template root while building (the root's own pose is
/// applied only after the build), so children can be laid out in one frame of reference.
/// </summary>
internal sealed class RigBuilder(SceneObject root)
{
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> _poses = new() { [root.Transform] = (Vector3.Zero, Quaternion.Identity) };

    public SceneObject Root { get; } = root;

    public SceneObject Child(string name, Transform parent, Vector3 rootPosition, Quaternion rootRotation)
    {
        SceneObject o = Root.Scene.CreateObject(name, parent);
        (Vector3 pp, Quaternion pr) = _poses[parent];
        Quaternion inv = Quaternion.Inverse(pr);
        o.Transform.SetLocalPose(Vector3.Transform(rootPosition - pp, inv), inv * rootRotation);
        _poses[o.Transform] = (rootPosition, rootRotation);
        return o;
    }

    public SceneObject Child(string name, Transform parent, Vector3 rootPosition) => Child(name, parent, rootPosition, _poses[parent].Rotation);

    public (Vector3 Position, Quaternion Rotation) PoseOf(Transform t) => _poses[t];

    public static void AddMesh(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = material;
    }
}
