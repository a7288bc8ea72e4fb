/*
 * Checks the timed sequences around a fight: travel to the next arena, the win, the defeat, and
 * leaving in the middle of any of them. Tests kill a fighter, let a known time pass and compare
 * the camera weights, status bar targets and flags at that point. Weights come as a triple, of
 * which Play.W marks the emphasised entry; it moves during a sequence and returns to 1, 1, 1 for a
 * fight. Changing a sequence's delays means changing the waits here, as several are set just
 * before or after a step.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>Levels, arenas, the timed sequences between them and the camera framing, with the shipped levels.</summary>
public class LevelFlowTests
{
    [Fact]
    public void A_reload_gives_a_fresh_copy_and_a_new_fighter()
    {
        using var host = new GameHost();
        host.StartFight();
        Enemy enemy = host.CurrentEnemy;
        Player player = host.Player;
        Play.Kill(enemy);
        host.Step();
        // Clicked one frame after the kill, so the reload also has to clear away a level-won
        // sequence that has just begun.
        host.Click(GameHost.ButtonIn(host.Ui.PanelGame, "Button Menu"));

        Assert.False(enemy.IsLive);
        Assert.False(player.IsLive);
        Assert.NotSame(player, host.Player);
        // The discarded enemy still holds its starting value, which serves as the measure for the
        // new one.
        Assert.Equal(enemy._startingHP, host.CurrentEnemy.CurrentHP);
        Assert.Equal(host.Player._startingHP, host.Player.CurrentHP);
        // The new enemy has full hit points but IsAlive stays false until a fight starts, so false
        // does not mean killed here.
        Assert.False(host.CurrentEnemy.IsAlive);
        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);
        Assert.Equal((1f, 1f, 1f), Play.Weights(host));
        Assert.Same(host.Player.Pelvis.Transform, host.Levels.Targets[1].Transform);
        // The supporting element finds the new fighter by itself within a physics step.
        host.Step(3);
        SupportingElementTargetGroup support = host.Levels.SupportingElementTargetGroup.SceneObject.GetComponent<SupportingElementTargetGroup>()!;
        Assert.Same(host.Player.Pelvis.Transform, support.Target);
        // The element sits OffsetY above the pelvis. The small tolerance allows for movement of
        // the pelvis between the physics step and this check.
        Assert.Equal(host.Player.Pelvis.Transform.Position.Y + support.OffsetY, support.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void An_arena_won_leads_through_the_travel_to_the_next_fight()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 1));
        host.StartFight();
        Level level = host.Level;
        Arena second = level.ListArenas[1];
        Enemy next = second.PointsEnemy.Enemy;
        Assert.False(next.IsAlive);

        Play.Kill(host.CurrentEnemy);
        // The arena index moves on at the kill itself, well before the travel begins, and the game
        // stays on because another arena is left.
        Assert.Equal(1, level.IndexCurrentArena);
        Assert.True(host.Controller.IsGame);
        // Just past the one second in which the emphasis shifts, so the weights have reached their
        // end values.
        host.Seconds(1.05f);
        Assert.Equal((1f, 1f, Play.W), Play.Weights(host));
        host.Seconds(0.8f); // the one-second hold
        Assert.Equal((1f, 1f, Play.W), Play.Weights(host));

        host.Until(() => level.IsBetweenArenas, 2f, "travel begins");
        // With weights 1, 200 and 1 the middle entry has about 99 percent of the total, so the
        // framing stays with it during the travel.
        Assert.Equal((1f, 200f, 1f), Play.Weights(host));
        Assert.Same(next.Pelvis.Transform, host.Levels.Targets[2].Transform);
        Assert.True(host.Player.IsMoving);
        Assert.False(host.Ui.StatusBarEnemy.SceneObject.ActiveSelf);
        // The player's bar follows the fulcrum while travelling and goes back to the pelvis on
        // arrival, as checked below.
        Assert.Same(host.Levels.FulcrumTransform, host.Ui.StatusBarPlayer.Target);

        host.Until(() => !level.IsBetweenArenas, 3f, "travel ends");
        Vector3 target = second.PointPlayer.Position;
        Assert.Equal(target.X, host.Levels.FulcrumTransform.Position.X, 1e-3f);
        Assert.Equal(target.Z, host.Levels.FulcrumTransform.Position.Z, 1e-3f);
        Assert.Same(host.Player.Pelvis.Transform, host.Ui.StatusBarPlayer.Target);

        host.Until(() => next.IsAlive, 1.5f, "next fight starts");
        Assert.Equal((1f, 1f, 1f), Play.Weights(host));
        Assert.False(host.Player.IsMoving);
        Assert.Same(next, host.Player.Enemy);
        Assert.True(host.Ui.StatusBarEnemy.SceneObject.ActiveSelf);
        Assert.Same(next.Pelvis.Transform, host.Ui.StatusBarEnemy.Target);
        // The aim starts again from its lowest position. The tolerance is there because it may
        // already have moved by the time the wait ends.
        Assert.Equal(Config.Instance.BottomMaxScreenPosition, host.Player.AimRate, 0.02f);
        // The player landed on the next roof, standing.
        host.Seconds(1f);
        // The body is allowed more room than the fulcrum that carried it, whose X and Z had to
        // match within a thousandth.
        Assert.Equal(target.X, host.Player.PelvisTransform.Position.X, 0.6f);
        Assert.Equal(target.Y, host.Player.PelvisTransform.Position.Y, 0.3f);
        Assert.True(host.Controller.IsGame);
    }

    [Fact]
    public void The_last_arena_won_stops_the_fight_moves_the_emphasis_and_wins_about_three_seconds_later()
    {
        using var host = new GameHost();
        host.StartFight();
        Player player = host.Player;
        Play.Kill(host.CurrentEnemy);
        // Game time: the last enemy's fall plays slowly for a moment, which stretches the wall clock, not the sequence.
        double killedAt = host.Scene.Time.Time;

        Assert.False(host.Controller.IsGame);
        // InRange includes both ends, so any variant from 1 to 6 passes and the test does not
        // depend on which is chosen.
        Assert.InRange(player._anim.GetInteger("Win"), 1, 6);
        // The weapon is let go: its joint is gone and physics moves it, while the player stays
        // alive.
        Assert.False(player.Weapon.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Null(player.Weapon.GetComponent<ConfigurableJoint>());
        Assert.True(player.IsAlive);

        host.Until(() => host.Scene.Time.Time - killedAt >= 1.05, 3f, "a second of game time");
        Assert.Equal((1f, 1f, Play.W), Play.Weights(host));
        host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 5f, "win panel");
        // The emphasis has swapped by now: first the third entry for the fallen enemy, then the
        // second for the winner.
        Assert.Equal((1f, Play.W, 1f), Play.Weights(host));
        Assert.InRange(host.Scene.Time.Time - killedAt, 3.0, 3.1);
    }

    [Fact]
    public void Leaving_through_the_menu_button_during_the_level_won_sequence_cancels_the_win()
    {
        using var host = new GameHost();
        host.StartFight();
        Play.Kill(host.CurrentEnemy);
        // Half way through a sequence of about three seconds. The five seconds after the click
        // would let a win that was not cancelled appear.
        host.Seconds(1.5f);
        host.Click(GameHost.ButtonIn(host.Ui.PanelGame, "Button Menu"));
        host.Seconds(5f);

        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);
        Assert.False(host.Ui.PanelWin.SceneObject.ActiveSelf);
        Assert.Equal(0, host.Controller.Balance);
        Assert.False(host.Store.HasKey(Constants.CURRENT_LEVEL));
        Assert.Equal(0, GameBoot.Stats.LevelsWon);
        Assert.Equal(1, Play.Reports(host, "level_start"));
        // The level was reported as started but not as finished, since leaving is neither a win
        // nor a loss.
        Assert.Equal(0, Play.Reports(host, "level_finish"));
    }

    [Fact]
    public void Game_over_swings_the_emphasis_to_the_enemy_and_shows_the_defeat_once()
    {
        using var host = new GameHost();
        host.StartFight();
        Player player = host.Player;
        Play.Kill(player);
        // Frames are enough as a clock here, at 60 to the second: the panel is due 180 to 186
        // frames after the death.
        int diedAt = host.Frames;
        Assert.False(host.Controller.IsGame);
        Assert.False(player.IsAlive);

        host.Seconds(1.05f);
        Assert.Equal((1f, Play.W, 1f), Play.Weights(host));
        // This comes over a second into the sequence. If it started the sequence again, the panel
        // would come after four seconds and miss the range below.
        Play.Kill(player); // a second lethal hit starts nothing more
        host.Until(() => host.Ui.PanelDefeat.SceneObject.ActiveSelf, 4f, "defeat panel");
        Assert.Equal((1f, 1f, Play.W), Play.Weights(host));
        Assert.InRange((host.Frames - diedAt) / 60f, 3f, 3.1f);

        PanelDefeat defeat = host.Ui.PanelDefeat;
        Assert.Equal("Level 1", defeat.TextLevel.Text);
        // The panel opens with its contents hidden. They must still be hidden after 0.9 seconds
        // and visible after 1.05, which places the delay at about one second.
        Assert.False(defeat.ContainerAll.ActiveSelf);
        host.Seconds(0.9f);
        Assert.False(defeat.ContainerAll.ActiveSelf);
        host.Seconds(0.15f);
        Assert.True(defeat.ContainerAll.ActiveSelf);
        host.Seconds(3f);
        Assert.Equal(1, GameBoot.Stats.LevelsLost);

        host.Click(GameHost.ButtonIn(defeat, "Button Restart"));
        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);
        Assert.False(defeat.ContainerAll.ActiveSelf);
        Assert.Equal(0, host.Controller.CurrentLevelIndex);
        Assert.False(host.Store.HasKey(Constants.CURRENT_LEVEL));
        // One finish report in total and one with the result "lose" together rule out a win report
        // for the same level.
        Assert.Equal((1, 1), (Play.Reports(host, "level_finish"), Play.Reports(host, "level_finish", "lose")));
    }

    [Fact]
    public void Key_K_pins_the_pelvis_to_the_fulcrum_and_stops_the_aim_until_pressed_again()
    {
        using var host = new GameHost(devKeys: true);
        host.StartFight(quiet: true);
        // The fulcrum is moved 0.3 above the pelvis first, so that pinning has to move the player
        // and cannot pass by chance.
        host.Levels.FulcrumTransform.Position = host.Player.PelvisTransform.Position + new Vector3(0f, 0.3f, 0f);
        host.PressKey(Key.K);
        float rate = host.Player.AimRate;
        host.Seconds(0.5f);
        Assert.True(host.Level.IsBetweenArenas);
        // Compared exactly, because the aim must stand still and not just slow down.
        Assert.Equal(rate, host.Player.AimRate);
        Assert.Equal(host.Levels.FulcrumTransform.Position, host.Player.PelvisTransform.Position);
        host.PressKey(Key.K);
        host.Step(2);
        Assert.NotEqual(rate, host.Player.AimRate);
    }

    // The player killed while the camera swings to the next arena: both sequences run to their ends.
    [Fact]
    public void The_next_arena_is_still_set_up_and_the_defeat_shows_three_seconds_after_the_death()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 1));
        host.StartFight(quiet: true);
        Level level = host.Level;
        Enemy next = level.ListArenas[1].PointsEnemy.Enemy;
        Play.Kill(host.CurrentEnemy);
        // Half a second after the enemy's fall the travel has not begun, so the two sequences
        // overlap from here on.
        host.Seconds(0.5f);
        Play.Kill(host.Player);
        int diedAt = host.Frames;
        Assert.False(host.Controller.IsGame);

        host.Until(() => host.Ui.PanelDefeat.SceneObject.ActiveSelf, 4f, "defeat panel");
        Assert.InRange((host.Frames - diedAt) / 60f, 3f, 3.1f);
        // The defeat is due about 3.5 seconds after the enemy's fall. The arena change goes on
        // behind its panel, so the next enemy comes alive even though the level is lost.
        host.Until(() => next.IsAlive, 5f, "next arena started");
        Assert.Equal(1, level.IndexCurrentArena);
        Assert.Same(next, host.Player.Enemy);
        Assert.True(host.Ui.PanelDefeat.SceneObject.ActiveSelf);
        // Starting the next enemy must not switch the game back on once the player is dead.
        Assert.False(host.Controller.IsGame);
        Assert.Equal(1, GameBoot.Stats.LevelsLost);
        Assert.Equal(0, GameBoot.Stats.LevelsWon);
    }

    // A level left through the menu button while the player travels between arenas.
    [Fact]
    public void The_reloaded_level_shows_both_health_bars_on_their_fighters()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 1));
        host.StartFight(quiet: true);
        Level level = host.Level;
        Play.Kill(host.CurrentEnemy);
        // During the travel the enemy's bar is hidden and the player's follows the fulcrum.
        // Leaving now means the reload has to undo both.
        host.Until(() => level.IsBetweenArenas, 5f, "travel begins");
        Assert.False(host.Ui.StatusBarEnemy.SceneObject.ActiveSelf);

        host.Click(GameHost.ButtonIn(host.Ui.PanelGame, "Button Menu"));
        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);
        Assert.True(host.Ui.StatusBarEnemy.SceneObject.ActiveSelf);
        // The targets must be the new fighters' pelvises: a bar still tied to the old level would
        // follow an object that is gone.
        Assert.Same(host.CurrentEnemy.PelvisTransform, host.Ui.StatusBarEnemy.Target);
        Assert.Same(host.Player.PelvisTransform, host.Ui.StatusBarPlayer.Target);
    }
}
