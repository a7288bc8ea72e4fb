/*
 * Fires one shot from each side in the same fight and compares the colours of ball and streak,
 * with Fire picking out the projectile each weapon has just added.
 */
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>The two sides' shots are told apart: the player's stay gold, an enemy's burn red, ball and streak.</summary>
public class ShotSideTests
{
    [Fact]
    public void The_players_shot_and_the_enemys_shot_wear_different_colours()
    {
        using var host = new GameHost(seed: 2);
        host.StartFight(quiet: true);
        host.Seconds(0.5f);
        Projectile ours = Fire(host, host.Player._weapon);
        Projectile theirs = Fire(host, host.CurrentEnemy._weapon);

        Color oursColor = ours.GetComponent<MeshRenderer>()!.Material!.Color, theirsColor = theirs.GetComponent<MeshRenderer>()!.Material!.Color;
        // Green separates the two: both balls are strong in red, but gold needs green above 0.6
        // and red needs it below 0.4.
        Assert.True(oursColor.G > 0.6f && oursColor.R > 0.9f, $"the player's shot is gold, not {oursColor}");
        Assert.True(theirsColor.R > 0.9f && theirsColor.G < 0.4f, $"an enemy's shot is red, not {theirsColor}");
        Assert.NotEqual(ours.GetComponent<LineRenderer>()!.Color, theirs.GetComponent<LineRenderer>()!.Color);
    }

    private static Projectile Fire(GameHost host, Weapon weapon)
    {
        // Shots already in the scene are noted first, so the player's ball, if still flying, isn't
        // taken for the enemy's.
        var before = host.Scene.FindAll<Projectile>().ToHashSet();
        weapon.Shoot();
        host.Step(2);
        return host.Scene.FindAll<Projectile>().Single(p => !before.Contains(p));
    }
}
