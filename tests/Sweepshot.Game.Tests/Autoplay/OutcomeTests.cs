/// <summary>Played by the bot through the real game: every level ends once and the coins match the wins.</summary>
public class OutcomeTests
{
    [Theory]
    [InlineData(2, 6)]
    [InlineData(5, 6)]
    [InlineData(13, 6)]
    public void Every_level_ends_once_and_the_balance_is_the_reward_times_the_wins(int seed, int levels)
    {
        using var host = new GameHost(seed: seed);
        var bot = new AutoplayBot(host.Scene, seed);
        var endingsByLevel = new Dictionary<Level, int>();
        bool shown = false;
        // This runs after each stepped frame and counts only the change from no panel to a panel,
        // so an end panel left open for many frames adds one ending, while one that closed and
        // came back for the same level would add a second.
        host.AfterFrame += () =>
        {
            bool now = host.Ui.PanelWin.SceneObject.ActiveSelf || host.Ui.PanelDefeat.SceneObject.ActiveSelf;
            if (now && !shown) endingsByLevel[host.Level] = endingsByLevel.GetValueOrDefault(host.Level) + 1;
            shown = now;
        };
        // The cap is 28800 frames, eight minutes at 60 frames a second; a bot that stalls leaves
        // the loop there and fails the first assert below.
        for (int f = 0; f < 60 * 60 * 8 && GameBoot.Stats.LevelsWon + GameBoot.Stats.LevelsLost < levels; f++)
        {
            bot.BeforeFrame();
            host.Step();
        }
        GameStats stats = GameBoot.Stats;
        Assert.Equal(levels, stats.LevelsWon + stats.LevelsLost);
        Assert.Equal(levels, stats.Endings);
        Assert.Equal(levels, endingsByLevel.Count);
        Assert.All(endingsByLevel.Values, n => Assert.Equal(1, n));
        Assert.Equal(Config.Instance.LevelReward * stats.LevelsWon, host.Controller.Balance);
        Assert.Equal(Config.Instance.LevelReward * stats.LevelsWon, host.Store.GetInt(Constants.BALANCE, 0));
        // Only wins advance the saved level, so 4 wins and 2 losses in 6 endings must leave 4
        // here.
        Assert.Equal(stats.LevelsWon, host.Store.GetInt(Constants.CURRENT_LEVEL, 0));
        Assert.Equal(levels, Play.Reports(host, "level_finish"));
        Assert.Equal(stats.LevelsWon, Play.Reports(host, "level_finish", "win"));
    }
}
