/*
 * Checks that a hit limps the pelvis for a second only when the fighter is alive, and leaves the
 * drives of dead or waiting fighters alone. Both tests start at stored level 1, whose second arena
 * supplies an enemy that is present but not yet fighting. They read the pelvis joint's drives
 * before the hit and compare them after the pause would have ended.
 */
using Sweepshot.Engine.Physics;

/// <summary>The orientation pause acts only on a living fighter: a fighter that is down, or not yet fighting, keeps its drives.</summary>
public class OrientationPauseTests
{
    private static ConfigurableJoint PelvisJoint(Character c) => c.Pelvis.GetComponent<ConfigurableJoint>()!;

    public enum Who { DeadEnemy, DeadPlayer, WaitingEnemy }

    [Theory]
    [InlineData(Who.DeadEnemy, true)]
    [InlineData(Who.DeadPlayer, true)]
    [InlineData(Who.WaitingEnemy, false)] // the next arena's enemy, hit before its fight: it stays standing
    public void A_hit_on_a_fighter_that_is_not_alive_leaves_its_drives_as_they_were(Who who, bool limp)
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 1));
        host.StartFight(quiet: true);
        Character c = who switch
        {
            Who.DeadEnemy => host.CurrentEnemy,
            Who.DeadPlayer => host.Player,
            _ => host.Level.ListArenas[1].PointsEnemy.Enemy,
        };
        JointDrive live = PelvisJoint(c).AngularXDrive;
        Assert.NotEqual(JointDrive.Zero, live);
        // Killing comes before the second reading because death itself sets the drives to zero;
        // that limp state is what the hit must then leave alone.
        if (who != Who.WaitingEnemy) Play.Kill(c);
        JointDrive before = PelvisJoint(c).AngularXDrive;
        Assert.Equal(limp ? JointDrive.Zero : live, before);

        Play.Hit(host, Play.Part(c, "Base HumanSpine"));
        Assert.False(c.IsOrientationPaused);
        Assert.Equal(before, PelvisJoint(c).AngularXDrive);
        // The wait outlasts the one-second pause, so a late restore would be caught too.
        host.Seconds(1.5f);
        Assert.Equal(before, PelvisJoint(c).AngularXDrive);
        Assert.Equal(before, PelvisJoint(c).AngularYZDrive);
    }

    [Fact]
    public void An_enemy_hit_while_waiting_gets_its_own_drives_back_after_a_hit_in_its_fight()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 1));
        host.StartFight(quiet: true);
        Enemy next = host.Level.ListArenas[1].PointsEnemy.Enemy;
        // These are read before the first hit, so they are the enemy's untouched values.
        JointDrive x = PelvisJoint(next).AngularXDrive, yz = PelvisJoint(next).AngularYZDrive;
        Play.Hit(host, Play.Part(next, "Base HumanHead"));
        Play.Kill(host.CurrentEnemy);
        // The pause works only on a living fighter, so the second hit has to wait until this
        // enemy's own fight has begun.
        host.Until(() => next.IsAlive, 10f, "the next arena's fight");

        Play.Hit(host, Play.Part(next, "Base HumanSpine"));
        Assert.Equal(JointDrive.Zero, PelvisJoint(next).AngularXDrive);
        host.Seconds(1.05f);
        Assert.Equal(x, PelvisJoint(next).AngularXDrive);
        Assert.Equal(yz, PelvisJoint(next).AngularYZDrive);
    }
}
