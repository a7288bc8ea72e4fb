/*
 * Starts the game at a saved level with several arenas, kills the enemy of each arena to set off
 * the hop, and watches two seconds of frames after the landing. Each pass of the arena loop needs
 * the pass before it to have ended in a running fight, because the enemy it kills is the one the
 * player currently faces.
 */
using System.Numerics;

/// <summary>After the hop the player lands facing, and aiming at, the next arena's enemy.</summary>
public class LandingTests
{
    [Theory]
    [InlineData(1)] // two arenas
    [InlineData(2)] // three arenas: both hops
    public void From_the_landing_on_the_player_faces_and_aims_at_the_next_enemy(int level)
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, level));
        host.StartFight(quiet: true);
        for (int arena = 1; arena < host.Level.ListArenas.Count; arena++)
        {
            Enemy next = host.Level.ListArenas[arena].PointsEnemy.Enemy;
            Play.Kill(host.CurrentEnemy);
            // IsMoving outlasts the travel until the next fight starts, so moving while no longer
            // between arenas marks the settling time.
            host.Until(() => host.Player.IsMoving && !host.Level.IsBetweenArenas, 8f, "the landing");
            int frames = 0;
            // The settling second, then a second of the new fight.
            for (int end = host.Frames + 120; host.Frames < end; frames++)
            {
                host.Step();
                Player p = host.Player;
                Assert.Same(next, p.Enemy);
                Vector3 facing = Vector3.Transform(Vector3.UnitX, p.Pelvis.Rotation);
                Vector3 barrel = Vector3.Normalize(Vector3.Transform(p.Weapon._shootingVector, p.Weapon.Transform.Rotation));
                // On a unit vector, 0.8 along X allows about 37 degrees off the axis; the barrel's
                // 0.5 allows 60.
                Assert.True(facing.X > 0.8f, $"frame {frames} after landing: facing {facing}");
                Assert.True(barrel.X > 0.5f, $"frame {frames} after landing: barrel {barrel}");
                Assert.True(p.Weapon.Transform.Position.X > p.Pelvis.Position.X - 0.5f, "the gun is at the player's side toward the enemy");
            }
            Assert.True(next.IsAlive);
        }
    }
}
