using System.Numerics;

namespace Sweepshot.Engine.Physics;

public enum JointMotion { Locked, Free }

public readonly record struct JointDrive(float PositionSpring, float PositionDamper, float MaximumForce)
{
    public static readonly JointDrive Zero = new(0f, 0f, 0f);
}

public sealed class ConfigurableJoint : Component
{
    public RigidBody? ConnectedBody { get; set; }
    public Vector3 Anchor { get; set; }
    public Vector3 Axis { get; set; } = Vector3.UnitX;
    public JointMotion XMotion { get; set; }
    public JointMotion YMotion { get; set; }
    public JointMotion ZMotion { get; set; }
    public JointDrive AngularXDrive { get; set; }
    public JointDrive AngularYZDrive { get; set; }
    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;
    public float LowAngularXLimit { get; set; }
    public float HighAngularXLimit { get; set; }
    public float AngularYLimit { get; set; }
    public float AngularZLimit { get; set; }
}
