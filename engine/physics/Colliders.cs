using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sweepshot.Engine.Physics;

/// <summary>
/// A collision shape. It belongs to the <see cref="RigidBody"/> on its object or its nearest parent (offset by its
/// pose relative to that body); with none it is static scenery that follows its transform. Sizes are scaled by
/// the transform's lossy scale when the shape is built.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;

    internal PhysicsWorld? World;
    internal RigidBody? Owner;
    internal RigidBodyShape? Shape;
    internal JBody? StaticBody;
    internal bool ShapeDirty;
    internal Vector3 StaticPosition;
    internal Quaternion StaticRotation;

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = Finite(value); MarkShapeDirty(); }
    }

    /// <summary>The body this collider belongs to, or none for static scenery.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            World?.ResolveAttachments();
            return Owner;
        }
    }

    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        World?.MarkAttachmentsDirty();
    }

    protected override void OnEnable() => PhysicsWorld.Of(Scene).AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>The shape about its own centre, along its own axes, at the given scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Turn of the shape inside the object (a capsule's direction).</summary>
    internal virtual Quaternion ShapeTurn => Quaternion.Identity;

    /// <summary>
    /// Builds the shape placed in the frame of the body it goes on: the owner body's pose, or for static scenery
    /// the collider's own transform.
    /// </summary>
    internal RigidBodyShape Build(RigidBody? owner)
    {
        Vector3 scale = Vector3.Abs(Transform.LossyScale);
        RigidBodyShape shape = CreateShape(scale);
        Vector3 offset;
        Quaternion turn;
        if (owner is null || owner.Transform == Transform)
        {
            offset = _center * scale;
            turn = ShapeTurn;
        }
        else
        {
            Quaternion inv = Quaternion.Inverse(owner.Transform.Rotation);
            offset = Vector3.Transform(Transform.TransformPoint(_center) - owner.Transform.Position, inv);
            turn = Quaternion.Normalize(inv * Transform.Rotation * ShapeTurn);
        }
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(turn.W) < 1f - 1e-7f;
        if (!moved && !turned) return shape;
        return new TransformedShape(shape, offset.ToJ(), JMatrix.CreateFromQuaternion(turn.ToJ()));
    }

    internal static float Positive(float v) => MathF.Max(v, 1e-4f);

    // A non-finite size would only fail later, inside the world's step, for every body at once.
    internal static float Finite(float v, [System.Runtime.CompilerServices.CallerMemberName] string name = "") =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "a collider's sizes must be finite");

    internal static Vector3 Finite(Vector3 v, [System.Runtime.CompilerServices.CallerMemberName] string name = "") =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw new ArgumentOutOfRangeException(name, v, "a collider's sizes must be finite");
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents along the object's axes.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = Finite(value); MarkShapeDirty(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        Vector3 s = _size * scale;
        return new BoxShape(Positive(MathF.Abs(s.X)), Positive(MathF.Abs(s.Y)), Positive(MathF.Abs(s.Z)));
    }
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = Finite(value); MarkShapeDirty(); }
    }

    /// <summary>Total height, caps included.</summary>
    public float Height
    {
        get => _height;
        set { _height = Finite(value); MarkShapeDirty(); }
    }

    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "0 x, 1 y, 2 z");
            _direction = value;
            MarkShapeDirty();
        }
    }

    // Jitter's capsule lies along y.
    internal override Quaternion ShapeTurn => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        (float along, float across) = _direction switch
        {
            0 => (scale.X, MathF.Max(scale.Y, scale.Z)),
            2 => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        float r = Positive(_radius * across);
        float length = MathF.Max(0f, _height * along - 2f * r);
        return length <= 1e-5f ? new SphereShape(r) : new CapsuleShape(r, length);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = Finite(value); MarkShapeDirty(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(Positive(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
