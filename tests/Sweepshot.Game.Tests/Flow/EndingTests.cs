/*
 * Kills both fighters in different orders and at different gaps, then checks that the level ended
 * just once. Watch is attached before the first kill and records panel openings and clips frame by
 * frame, because a panel or sound that came and went would be missed by a look at the end.
 * AssertOneEnding then compares that record with the controller, the store, the reports and the
 * statistics. A tie goes to the player, in whichever order the two are killed.
 */
using Sweepshot.Engine;

/// <summary>Win and defeat racing each other: the first fighter down decides the level, the other fall changes nothing.</summary>
public class EndingTests
{
    /// <summary>What the screens, the sounds and the reports showed from the moment the test starts watching.</summary>
    private sealed class Watch
    {
        private bool _win, _defeat;

        /// <summary>
        /// Takes the play counts at once, so sounds from before the watch are left out. Create it
        /// after the fight has started and before the first kill.
        /// </summary>
        public Watch(GameHost host)
        {
            int[] before = Play.PlayCounts(host);
            host.AfterFrame += () =>
            {
                bool win = host.Ui.PanelWin.SceneObject.ActiveSelf, defeat = host.Ui.PanelDefeat.SceneObject.ActiveSelf;
                // Counts the change from hidden to shown, not the frames: a panel open for 300
                // frames counts once, and one that closes and opens again counts twice.
                if (win && !_win) WinShows++;
                if (defeat && !_defeat) DefeatShows++;
                (_win, _defeat) = (win, defeat);
                // Only plays since the previous frame are added. The baseline then moves forward,
                // so no play is counted twice.
                foreach (string clip in Play.ClipsSince(host, before)) Clips.Add(clip);
                before = Play.PlayCounts(host);
            };
            Host = host;
        }

        private GameHost Host { get; }
        public int WinShows { get; private set; }
        public int DefeatShows { get; private set; }
        public List<string> Clips { get; } = [];

        /// <summary>
        /// Read from the host when called, so unlike the counters above it is not limited to the
        /// time since the watch began.
        /// </summary>
        public int Reports(string result) => Play.Reports(Host, "level_finish", result);
    }

    /// <summary>
    /// Expects a host that began with an empty store on the first level: the balance must equal one
    /// reward exactly, and the saved index must be 1 after a win. A loss is expected to leave both
    /// at zero.
    /// </summary>
    private static void AssertOneEnding(GameHost host, Watch watch, bool won)
    {
        Assert.Equal(won ? LevelEnding.Won : LevelEnding.Lost, host.Controller.Ending);
        Assert.Equal((won ? 1 : 0, won ? 0 : 1), (watch.WinShows, watch.DefeatShows));
        Assert.Equal((won ? 1 : 0, won ? 0 : 1), (watch.Reports("win"), watch.Reports("lose")));
        Assert.Equal(won ? 1 : 0, watch.Clips.Count(c => c.StartsWith("win_", StringComparison.Ordinal)));
        Assert.Equal(won ? 0 : 1, watch.Clips.Count(c => c.StartsWith("lose_", StringComparison.Ordinal)));
        Assert.Equal(won ? Config.Instance.LevelReward : 0, host.Controller.Balance);
        Assert.Equal(won ? Config.Instance.LevelReward : 0, host.Store.GetInt(Constants.BALANCE, 0));
        Assert.Equal(won ? 1 : 0, host.Store.GetInt(Constants.CURRENT_LEVEL, 0));
        Assert.Equal((won ? 1 : 0, won ? 0 : 1, 1), (GameBoot.Stats.LevelsWon, GameBoot.Stats.LevelsLost, GameBoot.Stats.Endings));
    }

    [Theory]
    [InlineData(true, 0.5f, true)]    // the enemy first: the player's later fall leaves the win
    [InlineData(true, 2.9f, true)]    // ... even just before the win panel
    [InlineData(false, 0.5f, false)]  // the player first: the enemy's later fall leaves the defeat
    [InlineData(false, 2.9f, false)]
    [InlineData(true, 0f, true)]      // both in the same moment, in either order: a win
    [InlineData(false, 0f, true)]
    public void The_first_fighter_down_decides_and_the_other_fall_changes_nothing(bool enemyFirst, float gap, bool won)
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        var watch = new Watch(host);
        Character first = enemyFirst ? host.CurrentEnemy : host.Player;
        Character second = enemyFirst ? host.Player : host.CurrentEnemy;
        Play.Kill(first);
        host.Seconds(gap);
        Play.Kill(second);
        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);

        // Either ending takes about three seconds to reach its panel, so eight seconds leave room
        // for a wrong second ending to show itself.
        host.Seconds(8f);
        AssertOneEnding(host, watch, won);
        // The cast gives the two panel types a common type for the conditional. The right panel
        // must still be open at the end, not merely have appeared.
        Assert.True((won ? host.Ui.PanelWin : (Component)host.Ui.PanelDefeat).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Both_fighters_off_the_roof_in_one_step_is_one_win_paid_once_however_the_panels_are_tapped()
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        var watch = new Watch(host);
        float roof = host.Level.ListArenas[0].RoofHeight;
        // The fighters are put 9 units out on opposite sides and 3 below the roof, so that both
        // count as fallen within the same two frames.
        FallOffTests.Carry(host.Player, new System.Numerics.Vector3(-9f, roof - 3f, 0f));
        FallOffTests.Carry(host.CurrentEnemy, new System.Numerics.Vector3(9f, roof - 3f, 0f));
        host.Step(2);
        Assert.Equal(2, GameBoot.Stats.FallOffs);
        host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 4f, "win panel");
        host.Seconds(5f);
        AssertOneEnding(host, watch, won: true);

        // Taps all over the win panel, then two quick ones on NEXT: one level on, the reward still paid once.
        for (float y = 400f; y < 900f; y += 120f) host.Tap(new System.Numerics.Vector2(270f, y));
        // The five taps, at heights 400 to 880, must neither close the panel nor move the game on.
        Assert.True(host.Ui.PanelWin.SceneObject.ActiveSelf);
        host.Click(GameHost.ButtonIn(host.Ui.PanelWin, "Button Next"));
        host.Click(GameHost.ButtonIn(host.Ui.PanelWin, "Button Next"));
        // The second click must have no effect: had both counted, the index would be 2.
        Assert.Equal(1, host.Controller.CurrentLevelIndex);
        Assert.Equal(Config.Instance.LevelReward, host.Controller.Balance);
        Assert.Equal(1, watch.WinShows);
    }

    [Fact]
    public void A_level_already_lost_does_not_move_on_to_the_next_arena()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 1));
        host.StartFight(quiet: true);
        var watch = new Watch(host);
        Play.Kill(host.Player);
        host.Seconds(0.5f);
        // In a live fight this kill would move the level on to its second arena. Here the player
        // fell half a second earlier, so the arena index must stay at 0 and the next enemy must
        // not be started.
        Play.Kill(host.CurrentEnemy);
        host.Seconds(8f);
        Assert.Equal(0, host.Level.IndexCurrentArena);
        Assert.False(host.Level.ListArenas[1].PointsEnemy.Enemy.IsAlive);
        Assert.Equal((0, 1), (watch.WinShows, watch.DefeatShows));
        Assert.Equal(1, GameBoot.Stats.Endings);
    }
}
