/*
 * Checks how a fighter's ragdoll is held, let go, pushed back and posed, by running a real game in
 * a GameHost that each test creates for itself. Where timing matters a test lets frames run; where
 * one decision matters it places the pelvis and calls the fighter's method directly, so no frame
 * comes between cause and result. What the fighter did is read from its pelvis joint's drives and
 * target rotation, its pelvis velocity, its flags and its animator. Distances for the return kick
 * are measured from the player's point in the level's first arena.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>The fighters' shared body: the orientation pause, the return kick and the arm poses.</summary>
public class CharacterTests
{
    private static ConfigurableJoint PelvisJoint(Character c) => c.Pelvis.GetComponent<ConfigurableJoint>()!;

    /// <summary>
    /// The pause is timed from the latest hit, and the drives put back are those from before the
    /// first one. The second hit lands while the drives are already zero, so saving them again at
    /// that moment would restore zero and leave the pelvis limp for good.
    /// </summary>
    [Fact]
    public void Quick_hits_keep_the_pelvis_limp_until_a_second_after_the_last_then_restore_the_first_drives()
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        Player player = host.Player;
        ConfigurableJoint joint = PelvisJoint(player);
        // Read before any hit, since the first one zeroes both drives and these are the values
        // that must come back.
        JointDrive x = joint.AngularXDrive, yz = joint.AngularYZDrive;

        Play.Hit(host, Play.Part(player, "Base HumanLPalm"));
        Assert.Equal((JointDrive.Zero, JointDrive.Zero), (joint.AngularXDrive, joint.AngularYZDrive));
        host.Seconds(0.5f);
        Play.Hit(host, Play.Part(player, "Base HumanLPalm"));
        // Now 1.45 s after the first hit but only 0.95 s after the second: a timer still running
        // from the first would have restored the drives at 1 s. The next 0.1 s brings the second
        // hit to 1.05 s, just past its pause.
        host.Seconds(0.95f);
        Assert.Equal(JointDrive.Zero, joint.AngularYZDrive);
        Assert.True(player.IsOrientationPaused);
        host.Seconds(0.1f);
        Assert.Equal(x, joint.AngularXDrive);
        Assert.Equal(yz, joint.AngularYZDrive);
        Assert.False(player.IsOrientationPaused);
        Assert.True(Geometry.Angle(Quaternion.Identity, player.Pelvis.Rotation) < 5f);
    }

    [Fact]
    public void An_enemy_pelvis_is_restored_to_its_turned_rest()
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        Enemy enemy = host.CurrentEnemy;
        enemy.DisableOrientation();
        // Slightly longer than the one-second pause, so the restore has run. The enemy rests
        // facing the other way, so being brought back to the identity as the player is would fail
        // here.
        host.Seconds(1.05f);
        Assert.True(Geometry.Angle(Geometry.Euler(0f, 180f, -90f), enemy.Pelvis.Rotation) < 5f);
    }

    [Fact]
    public void A_fighter_dying_in_the_pause_keeps_the_zero_drives()
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        Enemy enemy = host.CurrentEnemy;
        enemy.DisableOrientation();
        Play.Kill(enemy);
        // Well past the moment the pause would have ended, so a restore still pending from before
        // the death would show as drives that are no longer zero.
        host.Seconds(1.5f);
        Assert.Equal(JointDrive.Zero, PelvisJoint(enemy).AngularXDrive);
        Assert.Equal(JointDrive.Zero, PelvisJoint(enemy).AngularYZDrive);
    }

    /// <summary>
    /// The limit itself counts: 3.0 from the point kicks and 2.99 does not.
    /// </summary>
    [Theory]
    [InlineData(3.0f, true)]
    [InlineData(2.99f, false)]
    public void The_return_kick_starts_at_exactly_the_distance(float distance, bool kicked)
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        Player player = host.Player;
        Vector3 start = host.Level.ListArenas[0].PointPlayer.Position;
        player.PelvisTransform.Position = start + new Vector3(distance, 0f, 0f);
        // With the velocity cleared and no frame run before the check, any velocity found
        // afterwards comes from the kick alone.
        player.Pelvis.Velocity = Vector3.Zero;
        player.CheckPosition();
        Assert.Equal(kicked, player.IsKicking);
        // The kick is a push of the pelvis back toward its place; no kick leaves it still.
        Vector3 push = player.Pelvis.Velocity;
        if (kicked) Assert.True(push.X < 0f, $"pushed {push}");
        else Assert.Equal(Vector3.Zero, push);
    }

    /// <summary>
    /// Each block leaves one reason to refuse the kick at a distance of 4, which is beyond the
    /// limit of 3.
    /// </summary>
    [Fact]
    public void No_return_kick_while_travelling_paused_or_out_of_a_fight()
    {
        using var host = new GameHost();
        host.Step(2);
        Player player = host.Player;
        Vector3 far = host.Level.ListArenas[0].PointPlayer.Position + new Vector3(4f, 0f, 0f);

        player.PelvisTransform.Position = far;
        // A full second of frames, long enough for a check that runs about once a second to have
        // come round.
        host.Step(60); // out of a fight: no check runs at all
        Assert.False(player.IsKicking);

        host.StartFight(quiet: true);
        player.IsMoving = true;
        player.PelvisTransform.Position = far;
        player.CheckPosition();
        Assert.False(player.IsKicking);

        // Travelling is switched off again so that only the orientation pause can hold the kick
        // back.
        player.IsMoving = false;
        player.DisableOrientation();
        player.PelvisTransform.Position = far;
        player.CheckPosition();
        Assert.False(player.IsKicking);
    }

    [Fact]
    public void The_kick_runs_once_at_a_time_and_ends_after_one_point_two_seconds()
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        Player player = host.Player;
        Vector3 far = host.Level.ListArenas[0].PointPlayer.Position + new Vector3(3.5f, 0f, 0f);
        player.PelvisTransform.Position = far;
        player.Pelvis.Velocity = Vector3.Zero;
        player.CheckPosition();
        Vector3 once = player.Pelvis.Velocity;
        Assert.True(player.IsKicking && once.X < 0f, $"pushed {once}");
        // Still far on the next check, within the kick: no second push.
        player.CheckPosition();
        Assert.Equal(once, player.Pelvis.Velocity);
        // Just beyond the kick's 1.2 s, after which the flag must have cleared by itself.
        host.Seconds(1.25f);
        Assert.False(player.IsKicking);
        // Over, a new check may kick again.
        player.PelvisTransform.Position = far;
        player.CheckPosition();
        Assert.True(player.IsKicking);
    }

    [Fact]
    public void The_win_pose_picks_one_to_six_and_the_fight_pose_zero()
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        Player player = host.Player;
        var seen = new HashSet<int>();
        // Sixty picks make it very unlikely that one of six evenly drawn values is missed; sorting
        // the set then makes the order of the picks irrelevant.
        for (int i = 0; i < 60; i++)
        {
            player.SetWinAnimation();
            seen.Add(player._anim.GetInteger("Win"));
        }
        Assert.Equal([1, 2, 3, 4, 5, 6], seen.Order());
        var followers = player.Pelvis.SceneObject.GetComponentsInChildren<AnimatedTransfomController>();
        Assert.All(followers, f => Assert.True(f.Enabled));
        // Reads the joint anew on each call, so the same helper gives the win pose's springs here
        // and the fight pose's after BackAnimation. Single also fails the test if a bone name is
        // missing or appears twice.
        float Spring(string n) => followers.Single(f => f.Name == n).GetComponent<ConfigurableJoint>()!.AngularYZDrive.PositionSpring;
        // The cheer holds the gun arm as firmly as the other arm holds its pose.
        float firm = Spring("Base HumanLForearm");
        Assert.All(new[] { "Base HumanRUpperarm", "Base HumanRForearm", "Base HumanRPalm" }, n => Assert.True(Spring(n) >= firm, $"{n} is held at {Spring(n)} in the win pose, the left arm at {firm}"));

        player.BackAnimation();
        Assert.Equal(0, player._anim.GetInteger("Win"));
        Assert.True(player.Weapon.GetComponent<RigidBody>()!.IsKinematic);
        // Only the three left arm followers stay on in the fight pose; the others, enabled for the
        // win pose, must be off again.
        foreach (AnimatedTransfomController f in followers)
        {
            bool left = f.Name is "Base HumanLUpperarm" or "Base HumanLForearm" or "Base HumanLPalm";
            Assert.Equal(left, f.Enabled);
        }
        // Back in the fight pose the arm is left soft to carry the weapon (its drives the values the fight pose is made of).
        Assert.Equal((10f, 10f, 0f), (Spring("Base HumanRUpperarm"), Spring("Base HumanRForearm"), Spring("Base HumanRPalm")));
    }

    [Fact]
    public void The_player_turns_by_the_angle_between_the_start_direction_and_the_enemy()
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        Player player = host.Player;
        Vector3 start = host.CurrentEnemy.Transform.Position - player.Transform.Position;
        Vector3 p = player.Pelvis.Position;
        // Puts the enemy's pelvis at exactly the starting offset from the player's pelvis, so the
        // angle to turn is zero whatever small shifts the ragdolls have made.
        host.CurrentEnemy.Pelvis.Position = p + start;
        player.RotateToEnemy();
        Assert.True(Geometry.Angle(Quaternion.Identity, PelvisJoint(player).TargetRotation) < 0.01f);

        // Swinging the enemy by +30 degrees about the vertical must give -30 in the first Euler
        // angle of the joint's target: the joint's turn has the opposite sign and is not written
        // about Y.
        Vector3 turned = Vector3.Transform(start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * Geometry.DegToRad));
        host.CurrentEnemy.Pelvis.Position = p + turned;
        player.RotateToEnemy();
        Assert.True(Geometry.Angle(Geometry.Euler(-30f, 0f, 0f), PelvisJoint(player).TargetRotation) < 0.01f);
    }

    [Fact]
    public void Key_E_puts_a_living_enemy_back_on_its_point_and_leaves_a_dead_one_lying()
    {
        using var host = new GameHost(devKeys: true);
        host.StartFight(quiet: true);
        Enemy enemy = host.CurrentEnemy;
        Vector3 point = host.Level.ListArenas[0].PointsEnemy.Transform.Position;
        enemy.Transform.LocalPosition += new Vector3(0.7f, 0f, 0f);
        host.PressKey(Key.E);
        Assert.Equal(point, enemy.Transform.LocalPosition);
        // The root must return exactly, but the simulated pelvis only to within 0.05 of its place
        // under it.
        Assert.Equal(Vector3.Zero, enemy.PelvisTransform.LocalPosition, new Vec3Near(0.05f));

        Play.Kill(enemy);
        enemy.Transform.LocalPosition += new Vector3(0.7f, 0f, 0f);
        host.PressKey(Key.E);
        Assert.NotEqual(point, enemy.Transform.LocalPosition);
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equal vectors must share a hash code, and two within the tolerance can differ in every
        /// component, so only a constant keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>Moves the whole ragdoll: the engine teleports only the bodies whose own transforms are written.</summary>
    private static void Carry(Player player, Vector3 offset)
    {
        player.PelvisTransform.Position += offset;
        // Writing each position back unchanged looks idle, but the write is what makes the engine
        // teleport that body; without it the limbs would stay behind while the pelvis jumps away.
        foreach (RigidBody body in player.Pelvis.SceneObject.GetComponentsInChildren<RigidBody>())
            body.Transform.LocalPosition = body.Transform.LocalPosition;
    }

    // The return check as the frame loop runs it: about once a second of a fight, never while the fight is stopped.
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // stopped with the player still alive, as when a level is won
    public void A_drifted_fighter_is_kicked_within_a_second_of_fight_and_never_once_the_fight_stops(bool fightRuns)
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        host.Seconds(0.3f);
        Player player = host.Player;
        if (!fightRuns) host.Controller.StopGame();
        // An offset of 3.5 is beyond the kick's limit of 3, so only the state of the fight decides
        // whether a kick follows.
        Carry(player, new Vector3(3.5f, 0f, 0f));

        bool kicked = false;
        // 62 frames are just over one second, so a check made once a second falls inside the loop
        // wherever its cycle stands at the start.
        for (int i = 0; i < 62 && !kicked; i++)
        {
            host.Step();
            kicked = player.IsKicking;
        }
        // Rules out death as the reason for no kick in the stopped case.
        Assert.True(player.IsAlive);
        Assert.Equal(fightRuns, kicked);
    }

    // The shipped rig's followers copy the bone's turn; one left at its default inverts it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_follower_sets_the_bone_turn_or_its_inverse_times_its_first_turn(bool inverse)
    {
        using var host = new GameHost();
        // The followers take their first turn as reference in these frames, so they must run
        // before the test moves the bone.
        host.Step(3);
        AnimatedTransfomController f = host.Player.Pelvis.SceneObject.GetComponentsInChildren<AnimatedTransfomController>()
            .Single(x => x.Name == "Base HumanLForearm");
        Assert.False(f.IsInverse);
        Transform bone = f.connectedTransform;
        Quaternion first = Quaternion.Identity; // the skeleton's bones rest without a turn on the followers' first frame
        host.Player._anim.Enabled = false; // hold the bone where the test puts it
        f.IsInverse = inverse;
        bone.LocalRotation = Geometry.Euler(10f, 0f, 40f);
        host.Step(2);
        // The first turn is the identity and changes nothing in the product, so the target is
        // simply the bone's turn or its inverse. The bone is turned on two axes, which makes those
        // two clearly different rotations.
        Quaternion expected = (inverse ? Quaternion.Inverse(bone.LocalRotation) : bone.LocalRotation) * first;
        Assert.True(Geometry.Angle(expected, f.GetComponent<ConfigurableJoint>()!.TargetRotation) < 0.01f);
    }
}
