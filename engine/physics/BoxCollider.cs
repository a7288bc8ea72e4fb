/*
 * Gives Collider.Build a box scaled per axis; setting the size only marks the shape dirty.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sweepshot.Engine.Physics;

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
        // A negative size counts as its magnitude; a zero side becomes 0.0001.
        return new BoxShape(Positive(MathF.Abs(s.X)), Positive(MathF.Abs(s.Y)), Positive(MathF.Abs(s.Z)));
    }
}
