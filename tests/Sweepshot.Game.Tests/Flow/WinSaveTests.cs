/// <summary>A won level's reward and next level reach the disk together or not at all.</summary>
public class WinSaveTests
{
    [Fact]
    public void A_win_whose_next_level_cannot_be_saved_keeps_the_old_balance_on_disk_and_the_next_save_writes_both()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.BALANCE, 40));
        string db = Path.Combine(host.Dir, "progress.db");
        // The trigger makes the database refuse a new CurrentLevel row while still accepting the
        // balance, so a save that wrote the two separately would leave the new balance on disk
        // alone.
        StoreFile.Exec(db, "CREATE TRIGGER refuse BEFORE INSERT ON kv WHEN NEW.key = 'CurrentLevel' BEGIN SELECT RAISE(ABORT, 'disk said no'); END;");
        host.StartFight();
        Play.Kill(host.CurrentEnemy);
        host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 5f, "win panel");

        int reward = Config.Instance.LevelReward;
        // Memory already holds the reward while the file, read directly below, still holds 40.
        Assert.Equal(40 + reward, host.Controller.Balance);
        var onDisk = StoreFile.Read(db);
        Assert.Equal(40, onDisk[Constants.BALANCE]);
        Assert.False(onDisk.ContainsKey(Constants.CURRENT_LEVEL), string.Join(", ", onDisk));

        StoreFile.Exec(db, "DROP TRIGGER refuse;");
        // With the trigger gone, this click leads to a save that must carry the balance left over
        // from the failed one as well as the level.
        host.Click(GameHost.ButtonIn(host.Ui.PanelWin, "Button Next"));

        var saved = StoreFile.Read(db);
        Assert.Equal(40 + reward, saved[Constants.BALANCE]);
        Assert.Equal(1, saved[Constants.CURRENT_LEVEL]);
    }

    /// <summary>
    /// Negative values clamp to index 0, while 3 passes unchanged. The menu counts from one, so
    /// index 3 reads "Level 4".
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(3, 3)]
    public void A_saved_level_below_zero_reads_as_the_first(int saved, int index)
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, saved));
        host.Step(2);
        Assert.Equal(index, host.Controller.CurrentLevelIndex);
        Assert.Equal($"Level {index + 1}", host.Ui.PanelMenu.TextLevel.Text);
    }

    [Fact]
    public void The_balance_stops_at_the_32_bit_limit_instead_of_wrapping()
    {
        // Only ten below the limit, so a plain addition of a larger reward would wrap to a
        // negative balance.
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.BALANCE, int.MaxValue - 10));
        host.StartFight();
        Play.Kill(host.CurrentEnemy);
        host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 5f, "win panel");
        Assert.Equal(int.MaxValue, host.Controller.Balance);
        Assert.Equal(int.MaxValue, host.Store.GetInt(Constants.BALANCE));
    }
}
