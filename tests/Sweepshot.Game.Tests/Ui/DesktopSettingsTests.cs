using Sweepshot.Engine;
using Sweepshot.Engine.Audio;
using Sweepshot.Engine.UI;

/// <summary>The settings a desktop player adds to sound and vibration: volume, fullscreen and hints, in the menu and the pause.</summary>
public class DesktopSettingsTests
{
    private static SettingsExtras MenuExtras(GameHost host) =>
        host.Ui.PanelMenu.PanelSetting.SceneObject.GetComponentsInChildren<SettingsExtras>(includeInactive: true).Single();

    private static SettingsExtras PauseExtras(GameHost host) =>
        host.Ui.PanelPause!.ContainerSettings.GetComponentsInChildren<SettingsExtras>(includeInactive: true).Single();

    private static Selectable? Focused(GameHost host) => EventSystem.Of(host.Scene).Focused;

    private static void OpenMenuSettings(GameHost host)
    {
        host.Until(() => host.Ui.PanelMenu.SceneObject.ActiveSelf, 2f, "menu");
        host.Click(GameHost.ButtonIn(host.Ui.PanelMenu, "Button Settings"));
        Assert.True(host.Ui.PanelMenu.IsShowPanelSetting);
    }

    [Fact]
    public void The_volume_set_with_the_mouse_is_applied_saved_and_restored_after_a_restart()
    {
        using var dir = new TempDir();
        using (var host = new GameHost(dataDir: dir.Path))
        {
            Assert.Equal(1f, AudioSystem.Of(host.Scene).MasterVolume);
            OpenMenuSettings(host);
            Slider slider = MenuExtras(host).Volume;
            ScreenRect track = slider.Area!.Rect;
            // A press on the track at 30 % of its width, dragged to 60 %, released there.
            var at = new System.Numerics.Vector2(track.X + track.Width * 0.3f, track.Center.Y);
            host.Scene.Input.FeedPointer(true, at);
            host.Step();
            Assert.Equal(30, PlayerSettings.Of(host.Scene).Volume);
            at.X = track.X + track.Width * 0.6f;
            host.Scene.Input.FeedPointer(true, at);
            host.Step();
            host.Scene.Input.FeedPointer(false, at);
            host.Step();
            Assert.Equal(60, host.Store.GetInt(PlayerSettings.SOUND_VOLUME));
            Assert.Equal(0.6f, AudioSystem.Of(host.Scene).MasterVolume, 3);
            Assert.Equal("60", MenuExtras(host).TextVolume.Text);
            // A press on the row's caption selects the slider and leaves its value alone.
            ScreenRect row = slider.SceneObject.GetComponent<RectTransform>()!.Rect;
            host.Tap(new System.Numerics.Vector2(row.X + 20f, row.Center.Y));
            Assert.Equal(60, PlayerSettings.Of(host.Scene).Volume);
            // The clicks on the slider start no fight beneath the card.
            Assert.False(host.Controller.IsGame);
        }
        using var again = new GameHost(dataDir: dir.Path);
        again.Step(2);
        Assert.Equal(0.6f, AudioSystem.Of(again.Scene).MasterVolume, 3);
        OpenMenuSettings(again);
        again.Step();
        Assert.Equal(0.6f, MenuExtras(again).Volume.Value, 3);
    }

    [Fact]
    public void Every_setting_of_the_menu_is_reached_and_changed_with_the_keys_alone()
    {
        using var host = new GameHost();
        host.Until(() => host.Ui.PanelMenu.SceneObject.ActiveSelf, 2f, "menu");
        // From the menu: the arrows reach the settings button, Enter opens the card.
        Button settingsButton = GameHost.ButtonIn(host.Ui.PanelMenu, "Button Settings");
        for (int i = 0; i < 6 && Focused(host) != settingsButton; i++) host.PressKey(i == 0 ? Key.Down : Key.Right);
        Assert.Same(settingsButton, Focused(host));
        host.PressKey(Key.Enter);
        Assert.True(host.Ui.PanelMenu.IsShowPanelSetting);

        SettingsExtras extras = MenuExtras(host);
        PanelMenu menu = host.Ui.PanelMenu;
        Selectable[] rows = [menu.ToggleSounts, extras.Volume, menu.ToggleVibro, extras.Fullscreen, extras.Hints];
        // Down walks the rows top to bottom.
        var seen = new List<string>();
        for (int i = 0; i < 8 && Focused(host) != rows[0]; i++)
        {
            host.PressKey(Key.Down);
            seen.Add(Focused(host)?.Name ?? "none");
        }
        Assert.True(Focused(host) == rows[0], string.Join(", ", seen));
        for (int i = 1; i < rows.Length; i++)
        {
            host.PressKey(Key.Down);
            Assert.Same(rows[i], Focused(host));
        }
        // Enter flips the focused switch: hints off, kept in the store; fullscreen on, asked of the window.
        host.PressKey(Key.Enter);
        Assert.False(PlayerSettings.Of(host.Scene).IsOnHints);
        Assert.Equal(0, host.Store.GetInt(PlayerSettings.IS_ON_HINTS, 1));
        host.PressKey(Key.Up);
        host.PressKey(Key.Enter);
        Assert.True(host.Scene.App.Window.IsFullscreen);
        host.Step();
        Assert.True(extras.Fullscreen.IsOn);

        // Left and right move the slider, two steps down and one up; the focus stays on it.
        host.PressKey(Key.Up);
        host.PressKey(Key.Up);
        Assert.Same(extras.Volume, Focused(host));
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.PressKey(Key.Right);
        Assert.Same(extras.Volume, Focused(host));
        Assert.Equal(90, host.Store.GetInt(PlayerSettings.SOUND_VOLUME));
        // At the ends it stops.
        for (int i = 0; i < 12; i++) host.PressKey(Key.Left);
        Assert.Equal(0, PlayerSettings.Of(host.Scene).Volume);
        Assert.Equal(0f, AudioSystem.Of(host.Scene).MasterVolume);

        // Backspace closes the card, and nothing of this started a fight.
        host.PressKey(Key.Backspace);
        Assert.False(menu.IsShowPanelSetting);
        Assert.False(host.Controller.IsGame);
    }

    [Fact]
    public void The_pause_settings_show_and_change_the_same_values()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(PlayerSettings.SOUND_VOLUME, 40));
        host.StartFight(quiet: true);
        host.PressKey(Key.Escape);
        host.PressKey(Key.Down);
        host.PressKey(Key.Enter);
        PanelPause pause = host.Ui.PanelPause!;
        Assert.True(pause.IsShowSettings);
        host.Step();
        SettingsExtras extras = PauseExtras(host);
        Assert.Equal(0.4f, extras.Volume.Value, 3);
        Assert.Same(pause.ToggleSounts, Focused(host));
        host.PressKey(Key.Down);
        Assert.Same(extras.Volume, Focused(host));
        host.PressKey(Key.Right);
        Assert.Equal(50, host.Store.GetInt(PlayerSettings.SOUND_VOLUME));
        // Gamepad east (Backspace) back to the buttons, Start (Escape) back to the fight.
        host.PressKey(Key.Backspace);
        Assert.False(pause.IsShowSettings);
        host.PressKey(Key.Escape);
        Assert.False(pause.IsOpen);
        Assert.True(host.Controller.IsGame);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(250, 100)]
    [InlineData(73, 73)]
    public void A_stored_volume_out_of_range_reads_clamped(int stored, int read)
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(PlayerSettings.SOUND_VOLUME, stored));
        Assert.Equal(read, PlayerSettings.Of(host.Scene).Volume);
        Assert.Equal(read / 100f, AudioSystem.Of(host.Scene).MasterVolume, 3);
    }
}
