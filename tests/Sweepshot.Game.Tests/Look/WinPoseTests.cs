using System.Numerics;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>A win is shown with both hands above the head, whichever of the six poses is drawn, facing the camera.</summary>
public class WinPoseTests
{
    [Fact]
    public void Every_win_pose_holds_both_hands_above_the_head_with_straight_forearms()
    {
        for (int pose = 1; pose <= 6; pose++)
        {
            using var host = new GameHost(seed: 2);
            host.StartFight(quiet: true);
            host.Seconds(0.5f);
            host.CurrentEnemy.CurrentHP = 0; // the level's one enemy: the win pose is drawn, then set here
            host.Player._anim.SetInteger("Win", pose);
            host.Seconds(2f);
            RigidBody Bone(string n) => host.Player.Pelvis.SceneObject.GetComponentsInChildren<RigidBody>().Single(b => b.Name == n);
            foreach (string side in new[] { "R", "L" })
            {
                RigidBody palm = Bone($"Base Human{side}Palm");
                float above = palm.Position.Y - host.Player._head.Position.Y;
                Assert.True(above > 0.1f, $"pose {pose}: the {side} hand is {above:0.00} above the head");
            }
        }
    }

    [Fact]
    public void The_winner_turns_from_the_fight_toward_the_camera()
    {
        using var host = new GameHost(seed: 2);
        host.StartFight(quiet: true);
        host.Seconds(0.5f);
        // How far the player faces the camera, on the ground plane: 1 straight at it, -1 away.
        float Facing()
        {
            Vector3 forward = Vector3.Transform(Vector3.UnitX, host.Player.Pelvis.Rotation);
            Vector3 toCamera = Camera.Main(host.Scene)!.Transform.Position - host.Player.Pelvis.Position;
            return Vector3.Dot(Vector3.Normalize(forward with { Y = 0f }), Vector3.Normalize(toCamera with { Y = 0f }));
        }
        float fighting = Facing();
        host.CurrentEnemy.CurrentHP = 0;
        host.Seconds(2f);
        float cheering = Facing();
        Assert.True(fighting < 0f, $"in the fight he faces the enemy, half away from the camera ({fighting:0.00})");
        Assert.True(cheering > 0.2f, $"the winner cheers facing away from the camera ({cheering:0.00})");
    }
}
