/*
 * Follows saved progress and the controller through menu, fight, win panel and restart, then
 * covers the developer keys. Two level numbers matter throughout: the index in the store, which a
 * win advances at once, and the controller's CurrentLevelIndex, which follows when Next is clicked
 * or the game starts again. Tests seed the store through prepareStore before the game boots,
 * because the controller takes its starting state from there. Frames run only when the host is
 * told to step or wait.
 */
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>The game loop and saved progress, played through the headless game.</summary>
public class GameControllerTests
{
    [Fact]
    public void First_run_starts_on_level_one_with_nothing_saved_and_both_settings_on()
    {
        using var host = new GameHost();
        host.Step(2);
        PanelMenu menu = host.Ui.PanelMenu;
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.Equal("Level 1", menu.TextLevel.Text);
        Assert.Equal("0", menu.TextBalance.Text);
        Assert.True(menu.ToggleSounts.IsOn);
        Assert.True(menu.ToggleVibro.IsOn);
        Assert.True(host.Controller.ControllerSound.IsOnSounds);
        Assert.False(host.Controller.IsGame);
        // Asks for the key and not its value, since a read with a default could not tell an
        // unsaved level from a saved 0.
        Assert.False(host.Store.HasKey(Constants.CURRENT_LEVEL));
        Assert.False(host.Store.HasKey(Constants.BALANCE));
        Assert.Empty(host.Sink.Messages(LogLevel.Exception));
    }

    [Fact]
    public void Win_pays_and_saves_the_next_index_while_the_played_index_stays_until_next()
    {
        using var host = new GameHost();
        host.StartFight();
        Play.Kill(host.CurrentEnemy);
        host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 5f, "win panel");

        // The store already points at the second level while the controller stays on the first,
        // which is why the win panel can still say "Level 1".
        Assert.Equal(1, host.Store.GetInt(Constants.CURRENT_LEVEL));
        Assert.Equal(0, host.Controller.CurrentLevelIndex);
        Assert.Equal(150, host.Store.GetInt(Constants.BALANCE));
        Assert.Equal("+ 150", host.Ui.PanelWin.TextReward.Text);
        Assert.Equal("150", host.Ui.PanelWin.TextBalance.Text);
        Assert.Equal("Level 1", host.Ui.PanelWin.TextLevel.Text);
        Assert.Equal(1, GameBoot.Stats.LevelsWon);

        host.Click(GameHost.ButtonIn(host.Ui.PanelWin, "Button Next"));
        Assert.Equal(1, host.Controller.CurrentLevelIndex);
        // Next catches up with the saved index and does not advance it again, or one win would
        // skip a level.
        Assert.Equal(1, host.Store.GetInt(Constants.CURRENT_LEVEL));
        Assert.Equal("Level 2", host.Ui.PanelMenu.TextLevel.Text);
        Assert.Equal("150", host.Ui.PanelMenu.TextBalance.Text);
        Assert.False(host.Ui.PanelWin.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Quitting_on_the_win_panel_resumes_at_the_next_level_with_the_reward()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sweepshot-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The first game is disposed before the second opens the same folder, so what the
            // second one knows has come from the saved data.
            using (var first = new GameHost(dataDir: dir))
            {
                first.StartFight();
                Play.Kill(first.CurrentEnemy);
                first.Until(() => first.Ui.PanelWin.SceneObject.ActiveSelf, 5f, "win panel");
            }
            using var second = new GameHost(dataDir: dir);
            second.Step(2);
            Assert.Equal(1, second.Controller.CurrentLevelIndex);
            Assert.Equal("Level 2", second.Ui.PanelMenu.TextLevel.Text);
            Assert.Equal(150, second.Controller.Balance);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(0, Key.S, 19, 19)]   // wraps to the last of the 20 templates, and saves it
    [InlineData(3, Key.S, 2, 2)]
    [InlineData(2, Key.W, 3, 3)]
    [InlineData(3, Key.C, 0, 0)]
    [InlineData(3, Key.R, 3, 3)]   // reload: the saved value is the one the run started with
    public void Developer_level_keys(int start, Key key, int index, int saved)
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, start), devKeys: true);
        host.Step(2);
        Level before = host.Level;
        host.PressKey(key);
        Assert.Equal(index, host.Controller.CurrentLevelIndex);
        Assert.Equal(saved, host.Store.GetInt(Constants.CURRENT_LEVEL));
        Assert.Equal($"Level {index + 1}", host.Ui.PanelMenu.TextLevel.Text);
        // A key that lands on the same index, as R does, must still build a new level and end the
        // old one.
        Assert.NotSame(before, host.Level);
        Assert.False(before.IsLive);
    }

    [Theory]
    [InlineData(Key.B)]
    [InlineData(Key.N)]
    [InlineData(Key.W)]
    [InlineData(Key.S)]
    [InlineData(Key.R)]
    [InlineData(Key.C)]
    [InlineData(Key.X)]
    [InlineData(Key.K)]
    [InlineData(Key.E)]
    public void Without_developer_keys_a_stray_key_changes_nothing(Key key)
    {
        using var host = new GameHost(prepareStore: s =>
        {
            // The values differ from a first run's, so a key that cleared or changed progress
            // would leave a trace in the checks below.
            s.SetInt(Constants.CURRENT_LEVEL, 3);
            s.SetInt(Constants.CURRENT_SKIN_NUMBER, 3);
            s.SetInt("Weapon3", 1);
        });
        host.StartFight(quiet: true);
        Level level = host.Level;
        Enemy enemy = host.CurrentEnemy;
        // The enemy is pushed 0.7 aside so that a key which put it back in place would show in the
        // last check.
        enemy.Transform.LocalPosition += new System.Numerics.Vector3(0.7f, 0f, 0f);
        System.Numerics.Vector3 moved = enemy.Transform.LocalPosition;

        host.PressKey(key).Step(30);

        Assert.Same(level, host.Level);
        Assert.Equal(3, host.Controller.CurrentLevelIndex);
        Assert.Equal(3, host.Store.GetInt(Constants.CURRENT_LEVEL));
        Assert.Equal(1, host.Store.GetInt("Weapon3"));
        Assert.Equal(3, host.Store.GetInt(Constants.CURRENT_SKIN_NUMBER));
        Assert.Equal(1f, host.Scene.Time.TimeScale);
        Assert.False(host.Level.IsBetweenArenas);
        Assert.Equal(moved.X, enemy.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Keys_in_one_frame_act_in_table_order()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 2), devKeys: true);
        host.Step(2);
        // The four keys are pressed before the single Step, so one frame sees them together. They
        // go in as M, B, S, W on purpose: if press order counted, B would come after M and leave
        // the time scale at 0.
        host.Scene.Input.PressKey(Key.M);
        host.Scene.Input.PressKey(Key.B);
        host.Scene.Input.PressKey(Key.S);
        host.Scene.Input.PressKey(Key.W);
        host.Step();
        // B then M: the scale ends at 1; W then S: up one, then back down one.
        Assert.Equal(1f, host.Scene.Time.TimeScale);
        Assert.Equal(2, host.Controller.CurrentLevelIndex);
        Assert.Equal(2, host.Store.GetInt(Constants.CURRENT_LEVEL));
    }

    [Fact]
    public void Time_scale_keys_and_a_halted_game()
    {
        using var host = new GameHost(devKeys: true);
        host.StartFight();
        host.PressKey(Key.N);
        Assert.Equal(0.1f, host.Scene.Time.TimeScale);
        host.PressKey(Key.B);
        Assert.Equal(0f, host.Scene.Time.TimeScale);
        // Halted: the level-won sequence gets no further, however long the frames run.
        Play.Kill(host.CurrentEnemy);
        // Frames go on running at a time scale of 0, but game time stands still. Six seconds is
        // twice what the win sequence needs.
        host.Seconds(6f);
        Assert.False(host.Ui.PanelWin.SceneObject.ActiveSelf);
        host.PressKey(Key.M);
        // The sequence was held, not cancelled: it finishes once M sets the scale back to 1.
        host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 5f, "win after time resumes");
    }

    [Fact]
    public void Key_X_forgets_every_skin_but_the_weapon_keeps_its_look_until_the_next_load()
    {
        using var host = new GameHost(prepareStore: s =>
        {
            s.SetInt(Constants.CURRENT_SKIN_NUMBER, 3);
            s.SetInt("Weapon3", 1);
            s.SetInt("Weapon5", 1);
        }, devKeys: true);
        host.Step(2);
        MeshFilter filter = host.Player.Weapon.GetComponent<MeshFilter>()!;
        Mesh skin3 = Skin(3).Mesh;
        Assert.Same(skin3, filter.Mesh);

        host.PressKey(Key.X);
        // The default of -1 separates a key that was written as 0 from one that is missing, so X
        // has to store the zeros.
        foreach (SkinData skin in Config.Instance.ListSkinGroupsWeapon.SelectMany(g => g.ListSkinsWeapon))
            Assert.Equal(0, host.Store.GetInt("Weapon" + skin.Id, -1));
        Assert.Equal(0, host.Store.GetInt(Constants.CURRENT_SKIN_NUMBER, -1));
        // X changes only the store. The weapon in the scene keeps its mesh until R builds a new
        // player from the saved skin.
        Assert.Same(skin3, filter.Mesh);

        host.PressKey(Key.R);
        // The filter is fetched again because the reload replaced the player, and the old one
        // belongs to the discarded weapon.
        Assert.Same(Skin(0).Mesh, host.Player.Weapon.GetComponent<MeshFilter>()!.Mesh);
    }

    /// <summary>
    /// Looks through the skins of the groups in order. If an id is listed more than once the last
    /// entry is taken, and an unknown id throws.
    /// </summary>
    private static SkinData Skin(int id) => Config.Instance.ListSkinGroupsWeapon.SelectMany(g => g.ListSkinsWeapon).Last(s => s.Id == id);

    [Fact]
    public void The_index_keeps_counting_past_the_templates()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 27));
        host.Step(2);
        Assert.Equal("Level 28", host.Ui.PanelMenu.TextLevel.Text);
        // 27 mod 20 = 7: the eighth template.
        Assert.Equal(Config.Instance.ListLevels[7].Name, host.Level.Name);
        // The arena count checks the content as well as the name: the level really was built from
        // that template.
        Assert.Equal(3, host.Level.ListArenas.Count);
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        using var host = new GameHost();
        host.Step(2);
        GameController first = host.Controller;
        GameController second = host.Scene.CreateObject("Another").AddComponent<GameController>();
        // The extra controller is checked after a frame has run, and the static reference must
        // still hold the first one.
        host.Step();
        Assert.Same(first, GameController.Controller);
        Assert.False(second.IsLive);
    }

    [Fact]
    public void Stored_settings_other_than_one_read_as_off()
    {
        using var host = new GameHost(prepareStore: s =>
        {
            // Only a stored 1 means on. A 2 would pass a non-zero test, so this value tells the
            // two rules apart.
            s.SetInt(Constants.IS_ON_SOUNDS, 2);
            s.SetInt(Constants.IS_ON_VIBRO, 0);
        });
        host.Step(2);
        Assert.False(host.Controller.IsOnSounds);
        Assert.False(host.Controller.ControllerSound.IsOnSounds);
        Assert.False(host.Controller.IsOnVibro);
        Assert.False(host.Ui.PanelMenu.ToggleSounts.IsOn);
        Assert.False(host.Ui.PanelMenu.ToggleVibro.IsOn);
        // The setting must reach the music source at start-up too, not just the toggle on the
        // menu.
        Assert.False(host.Controller.ControllerSound.AudioSourceOst.IsPlaying);
    }
}
