using System.Numerics;

namespace Sweepshot.Engine.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public Vector3 Velocity { get; set; }
    /// <summary>Radians per second, world space.</summary>
    public Vector3 AngularVelocity { get; set; }
    public bool ContinuousDetection { get; set; }
    public int CollisionGroup { get; set; }
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { _ = force; _ = mode; }
    public void WakeUp() { }
}
