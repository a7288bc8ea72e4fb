/// <summary>The player killed while the camera swings to the next arena: both sequences run to their ends.</summary>
public class DeathDuringTransitionTests
{
    [Fact]
    public void The_next_arena_is_still_set_up_and_the_defeat_shows_three_seconds_after_the_death()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 1));
        host.StartFight(quiet: true);
        Level level = host.Level;
        // The next enemy is taken now because CurrentEnemy may point elsewhere once the arena
        // changes.
        Enemy next = level.ListArenas[1].PointsEnemy.Enemy;
        Play.Kill(host.CurrentEnemy);
        // Half a second puts the player's death inside the change of arenas, before the next enemy
        // has come alive.
        host.Seconds(0.5f);
        Play.Kill(host.Player);
        int diedAt = host.Frames;
        Assert.False(host.Controller.IsGame);

        host.Until(() => host.Ui.PanelDefeat.SceneObject.ActiveSelf, 4f, "defeat panel");
        // Frames count as 60 to the second, so the panel must open 180 to 186 frames after the
        // death.
        Assert.InRange((host.Frames - diedAt) / 60f, 3f, 3.1f);
        // The defeat does not cancel the arena change: the next enemy still comes alive, while the
        // panel stays up and the game stays stopped.
        host.Until(() => next.IsAlive, 5f, "next arena started");
        Assert.Equal(1, level.IndexCurrentArena);
        Assert.Same(next, host.Player.Enemy);
        Assert.True(host.Ui.PanelDefeat.SceneObject.ActiveSelf);
        Assert.False(host.Controller.IsGame);
        Assert.Equal(1, GameBoot.Stats.LevelsLost);
        Assert.Equal(0, GameBoot.Stats.LevelsWon);
    }
}
