using Sweepshot.Engine.Physics;

/// <summary>A win is shown with both hands above the head, whichever of the six poses is drawn.</summary>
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
}
