/*
 * Gives Collider.Build a capsule along y, or a sphere when no straight part remains; ShapeTurn
 * then lays it along the chosen axis, and an accepted new value only marks the shape dirty.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sweepshot.Engine.Physics;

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

    /// <summary>
    /// Height scales with the capsule's own axis, radius with the larger of the other two, so the
    /// cross-section stays round under uneven scale.
    /// </summary>
    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        (float along, float across) = _direction switch
        {
            0 => (scale.X, MathF.Max(scale.Y, scale.Z)),
            2 => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        float r = Positive(_radius * across);
        // Jitter takes the length without caps: the defaults at scale 1 give 2 - 2 × 0.5 = 1. A
        // height below the diameter gives 0, hence a sphere.
        float length = MathF.Max(0f, _height * along - 2f * r);
        return length <= 1e-5f ? new SphereShape(r) : new CapsuleShape(r, length);
    }
}
