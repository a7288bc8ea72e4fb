using System.Numerics;

namespace Sweepshot.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent; world values are derived
/// on demand. Conventions (handedness, Euler order) live in <see cref="Geometry"/>.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World values as last derived, each valid until this transform or one above it moves. They are the
    // same numbers the derivation gives (computed by the same steps), only not recomputed on every read.
    private const byte PositionCached = 1, RotationCached = 2, MatrixCached = 4;
    private byte _cached;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Matrix4x4 _localToWorld;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Grows by one every time this transform's own local pose (position, rotation) is written; a cheap "did anyone move me" check.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Moved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Moved(); }
    }

    /// <summary>
    /// A scale is not a pose: writing it leaves <see cref="Version"/> alone, so a body whose look is scaled (a
    /// shot shrinking away) is not teleported onto its own pose at every step.
    /// </summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Geometry.ToEuler(_localRotation);
        set => LocalRotation = Geometry.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if ((_cached & PositionCached) == 0)
            {
                _worldPosition = Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
                _cached |= PositionCached;
            }
            return _worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if ((_cached & RotationCached) == 0)
            {
                _worldRotation = Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
                _cached |= RotationCached;
            }
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Geometry.ToEuler(Rotation);
        set => Rotation = Geometry.Euler(value);
    }

    /// <summary>Product of the scales up the hierarchy (rotation-free approximation, as scenes here never skew).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Geometry.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(Geometry.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Geometry.Up, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Moved();
    }

    /// <summary>Turns +z toward a world point, with the world up axis as the up hint.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Geometry.Up);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        Vector3 d = worldPoint - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Geometry.LookRotation(d, up);
    }

    /// <summary>Turns by Euler angles in the object's own space (applied after the current rotation).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Geometry.Euler(eulerDegrees);

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = Parent is null ? world : Parent.InverseTransformPoint(world);
        return SafeDivide(Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation)), _localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>World matrix (row-vector convention of System.Numerics: scale, then rotate, then translate).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if ((_cached & MatrixCached) == 0)
            {
                Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
                _cached |= MatrixCached;
            }
            return _localToWorld;
        }
    }

    /// <summary>Re-parents; by default the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (Transform? p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        bool wasActive = SceneObject.ActiveInHierarchy;
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Invalidate();
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        Version++;
        SceneObject.RefreshActiveInHierarchy();
        SceneObject.Scene.OnReparented(SceneObject, wasActive);
    }

    /// <summary>The first direct child with this name, or none.</summary>
    public Transform? Find(string name)
    {
        foreach (Transform c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>The first descendant (depth first, this one included) with this name, or none.</summary>
    public Transform? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (Transform c in _children)
            if (c.FindDeep(name) is { } found) return found;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
        Invalidate();
        SceneObject.RefreshActiveInHierarchy();
    }

    private void Moved()
    {
        Version++;
        Invalidate();
    }

    /// <summary>Forgets the derived world values here and below.</summary>
    private void Invalidate()
    {
        _cached = 0;
        for (int i = 0; i < _children.Count; i++) _children[i].Invalidate();
    }

    // Dividing by one changes no bit, and nearly every transform has a unit scale.
    private static Vector3 SafeDivide(Vector3 v, Vector3 s) => s == Vector3.One ? v :
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);

    public override string ToString() => $"Transform({Name})";
}
