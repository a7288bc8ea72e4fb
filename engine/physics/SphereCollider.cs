/*
 * Keeps a sphere's radius unscaled and applies scale only when the physics shape is built.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sweepshot.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = Finite(value); MarkShapeDirty(); }
    }

    /// <summary>
    /// The largest axis scale wins, since a sphere cannot stretch: 0.5 at (1, 3, 2) makes 1.5.
    /// </summary>
    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(Positive(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
