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
