using System.Globalization;

namespace Sweepshot.Engine.Physics;

/// <summary>
/// An angular drive: a spring (N·m per radian) and damper (N·m per rad/s) pulling toward the joint's target
/// rotation, with the torque capped at <see cref="MaximumForce"/> (N·m; infinity for no cap).
/// <see cref="Zero"/> is limp; a maximum force of float.MaxValue counts as no cap.
/// </summary>
public readonly record struct JointDrive(float PositionSpring, float PositionDamper, float MaximumForce = float.PositiveInfinity)
{
    public static readonly JointDrive Zero = new(0f, 0f, 0f);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"spring {PositionSpring:0.###}, damper {PositionDamper:0.###}, max {(float.IsPositiveInfinity(MaximumForce) || MaximumForce >= float.MaxValue ? "inf" : MaximumForce.ToString("0.###", CultureInfo.InvariantCulture))}");
}
