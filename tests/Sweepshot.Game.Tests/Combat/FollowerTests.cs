using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>A bone follower left at its default, inverting the bone's turn (the shipped rig does not invert).</summary>
public class FollowerTests
{
    [Fact]
    public void An_inverting_follower_sets_the_inverse_bone_turn_times_its_first_turn()
    {
        using var host = new GameHost();
        host.Step(3);
        AnimatedTransfomController f = host.Player.Pelvis.SceneObject.GetComponentsInChildren<AnimatedTransfomController>()
            .Single(x => x.Name == "Base HumanLForearm");
        Transform bone = f.connectedTransform;
        Quaternion first = Quaternion.Identity; // the skeleton's bones rest without a turn on the followers' first frame
        host.Player._anim.Enabled = false; // hold the bone where the test puts it
        f.IsInverse = true;
        bone.LocalRotation = Geometry.Euler(10f, 0f, 40f);
        host.Step(2);
        Quaternion expected = Quaternion.Inverse(bone.LocalRotation) * first;
        Assert.True(Geometry.Angle(expected, f.GetComponent<ConfigurableJoint>()!.TargetRotation) < 0.01f);
    }
}
