using System.Numerics;

namespace Sweepshot.Engine;

/// <summary>
/// Something that can be copied into the scene: a recipe that builds a fresh hierarchy each time, so
/// copies share no state. Components of a copy are created (and enabled) only after the whole
/// hierarchy is built and wired, as when an authored object is copied.
/// </summary>
public sealed class Template<T> where T : class
{
    private readonly Func<SceneObject, T> _build;

    /// <param name="name">Name of the copy's root object.</param>
    /// <param name="build">Fills the given root (components, children, fields) and returns the root component.</param>
    /// <param name="position">The template's own position, local to the parent, for copies placed without a pose.</param>
    /// <param name="rotation">The template's own rotation likewise (null: none).</param>
    public Template(string name, Func<SceneObject, T> build, Vector3 position = default, Quaternion? rotation = null)
    {
        Name = name;
        _build = build;
        Position = position;
        Rotation = rotation ?? Quaternion.Identity;
    }

    public string Name { get; }

    /// <summary>The template's own pose, used when a copy is placed without one.</summary>
    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    /// <summary>A copy at the template's own pose, local to <paramref name="parent"/> (or the world).</summary>
    public T Instantiate(Scene scene, Transform? parent = null) =>
        Build(scene, parent, root => root.Transform.SetLocalPose(Position, Rotation));

    /// <summary>A copy at a world pose, optionally under a parent.</summary>
    public T Instantiate(Scene scene, Vector3 worldPosition, Quaternion worldRotation, Transform? parent = null) =>
        Build(scene, parent, root => root.Transform.SetPositionAndRotation(worldPosition, worldRotation));

    private T Build(Scene scene, Transform? parent, Action<SceneObject> place)
    {
        SceneObject root = scene.CreateObject(Name);
        root.SetActive(false);
        if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);
        T result = _build(root);
        place(root);
        root.SetActive(true);
        return result;
    }
}
