using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>Makes a limb follow a bone of the animated skeleton through its joint's target rotation.</summary>
public class AnimatedTransfomController : Component
{
    public bool IsInverse = true;
    internal Transform connectedTransform = null!;
    private Quaternion targetInitialRotation = Quaternion.Identity;
    private ConfigurableJoint currentJoint = null!;

    /// <summary>
    /// The limb's turn from its parent as built (the gun arm is built reaching for the grip): the joint rests
    /// there, so the skeleton's rest pose is reached only with this turn taken back out.
    /// </summary>
    internal Quaternion BuiltTurn = Quaternion.Identity;

    protected override void OnFirstFrame()
    {
        currentJoint = GetComponent<ConfigurableJoint>()!;
        targetInitialRotation = connectedTransform.LocalRotation;
    }

    protected override void OnPhysicsStep()
    {
        Quaternion r = connectedTransform.LocalRotation;
        if (IsInverse) r = Quaternion.Inverse(r);
        currentJoint.TargetRotation = r * targetInitialRotation * BuiltTurn;
    }
}
