/*
 * Drives the interface of a running game and reads the result back from labels, transforms, rects,
 * the audio source and the saved settings. A test builds its own GameHost, whose disposal ends
 * that game, and lets frames or seconds pass before reading what depends on them. Input goes in as
 * clicks, key presses or direct calls on UiController, whose panels and two status bars hang off
 * the host. Only the sound and vibration test runs two hosts, one after the other over the same
 * data directory, to see what was saved.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Audio;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>The panels, their texts and buttons, the settings, and the two health bars.</summary>
public class ScreenTests
{
    /// <summary>
    /// The order is a contract: each index here must match the show call picked by the same number
    /// in the theory below. The shop stands last because it takes no level and is left out of the
    /// caption check.
    /// </summary>
    private static Component[] Panels(UiController ui) => [ui.PanelGame, ui.PanelMenu, ui.PanelWin, ui.PanelDefeat, ui.PanelSkinWeapon!];

    /// <summary>
    /// Levels are passed counting from zero and shown counting from one, so 6 must read "Level 7".
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Showing_a_panel_leaves_exactly_that_one_visible(int which)
    {
        using var host = new GameHost();
        host.Step(2);
        UiController ui = host.Ui;
        Action show = which switch
        {
            0 => () => ui.ShowPanelGame(6),
            1 => () => ui.ShowPanelMenu(6),
            2 => () => ui.ShowPanelWin(6),
            3 => () => ui.ShowPanelDefeat(6),
            _ => ui.ShowPanelSkinWeapon,
        };
        show();
        Component[] panels = Panels(ui);
        for (int i = 0; i < panels.Length; i++) Assert.Equal(i == which, panels[i].SceneObject.ActiveSelf);
        // The array is typed as Component, so the caption is fetched by reflection. The field must
        // stay public and keep this name: a rename still compiles and only fails here at run time.
        if (which < 4) Assert.Equal("Level 7", ((Label)panels[which].GetType().GetField("TextLevel")!.GetValue(panels[which])!).Text);
        Assert.True(ui.StatusBarPlayer.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_menu_shows_the_balance_of_the_moment_it_is_shown()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.BALANCE, 40), devKeys: true);
        host.Step(2);
        Assert.Equal("40", host.Ui.PanelMenu.TextBalance.Text);
        host.Controller.AddCoins(10);
        Assert.Equal(50, host.Store.GetInt(Constants.BALANCE));
        // The store already holds 40 + 10 = 50, but the label keeps the old figure until the menu
        // is shown again, which the R key brings about.
        Assert.Equal("40", host.Ui.PanelMenu.TextBalance.Text);
        host.PressKey(Key.R);
        Assert.Equal("50", host.Ui.PanelMenu.TextBalance.Text);
    }

    [Fact]
    public void The_settings_button_opens_and_closes_the_sub_panel_which_keeps_its_state_across_levels()
    {
        using var host = new GameHost(devKeys: true);
        host.Step(2);
        PanelMenu menu = host.Ui.PanelMenu;
        // Closed means scaled to zero, not deactivated, so the scale is what tells open from
        // closed.
        Assert.Equal(Vector3.Zero, menu.PanelSetting.Transform.LocalScale);
        host.Click(GameHost.ButtonIn(menu, "Button Settings"));
        Assert.Equal(Vector3.One, menu.PanelSetting.Transform.LocalScale);
        Assert.True(menu.SceneObject.ActiveSelf); // the tap area beneath did not start the fight
        Assert.False(host.Controller.IsGame);
        host.PressKey(Key.W);
        Assert.Equal(Vector3.One, menu.PanelSetting.Transform.LocalScale);
        host.Click(GameHost.ButtonIn(menu, "Button Settings"));
        Assert.Equal(Vector3.Zero, menu.PanelSetting.Transform.LocalScale);
    }

    [Fact]
    public void Sound_off_silences_at_once_and_is_remembered_vibration_off_stops_the_ticks()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sweepshot-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first host before the second opens the same directory,
            // so the second can only know the settings from what was saved.
            using (var host = new GameHost(dataDir: dir))
            {
                host.Step(3);
                PanelMenu menu = host.Ui.PanelMenu;
                SoundController sound = host.Controller.ControllerSound;
                Assert.True(sound.AudioSourceOst.IsPlaying);
                host.Click(GameHost.ButtonIn(menu, "Button Settings"));
                host.Click(menu.ToggleSounts);
                Assert.False(menu.ToggleSounts.IsOn);
                Assert.False(host.Controller.IsOnSounds);
                Assert.False(sound.AudioSourceOst.IsPlaying);
                // The fallback of -1 tells a saved 0 from a key that was never written.
                Assert.Equal(0, host.Store.GetInt(Constants.IS_ON_SOUNDS, -1));

                // The recorder goes in before the toggle is clicked, so an empty list covers the
                // switching off itself as well as the headshot that follows.
                var vibration = new RecordingVibrationPlugin();
                Vibration.Plugin = vibration;
                host.Click(menu.ToggleVibro);
                Assert.False(host.Controller.IsOnVibro);
                Assert.Equal(0, host.Store.GetInt(Constants.IS_ON_VIBRO, -1));
                Play.Hit(host, Play.Part(host.CurrentEnemy, "Base HumanHead"));
                Assert.Empty(vibration.Requests);
            }
            using var again = new GameHost(dataDir: dir);
            again.Step(3);
            Assert.False(again.Ui.PanelMenu.ToggleSounts.IsOn);
            // The first host had its music playing after the same three frames, so silence here
            // comes from the saved setting and not from reading too early.
            Assert.False(again.Controller.ControllerSound.AudioSourceOst.IsPlaying);
            Assert.False(again.Ui.PanelMenu.ToggleVibro.IsOn);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The hidden share is one minus current over max, held between 0 and 1: 50 of 100 hides half,
    /// 150 hides nothing and -20 hides the whole bar.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, 0.5f)]
    [InlineData(150f, 100f, 0f)]
    [InlineData(100f, 100f, 0f)]
    [InlineData(0f, 100f, 1f)]
    [InlineData(-20f, 100f, 1f)]
    public void Health_bar_right_inset_hides_the_lost_share(float current, float max, float hiddenShare)
    {
        using var host = new GameHost();
        host.Step(2);
        StatusBar bar = host.Ui.StatusBarEnemy;
        bar.Init(host.CurrentEnemy.PelvisTransform, "Enemy", max, max);
        bar.UpdateHealthBar(max, current);
        // Rect is in screen pixels while the insets are in canvas units, hence the division: a
        // mask 200 pixels wide at scale 2 is 100 units, and half health insets its right side, the
        // third component, by 50.
        float width = bar.RectHealthMask.Rect.Width / bar.RectHealthMask.PixelScale.X;
        Assert.Equal(new Vector4(0f, 0f, hiddenShare * width, 0f), bar.HealthMask.Insets);
    }

    [Fact]
    public void Health_bars_name_their_fighters_and_float_two_units_above_them()
    {
        using var host = new GameHost();
        host.Step(3);
        StatusBar bar = host.Ui.StatusBarPlayer;
        Assert.Equal("Player", bar.TextName.Text);
        Assert.Equal("Enemy", host.Ui.StatusBarEnemy.TextName.Text);
        Assert.Equal(host.Player._startingHP, bar.MaxHealth);
        Camera camera = Camera.Main(host.Scene)!;
        Vector3 expected = camera.WorldToScreenPoint(host.Player.PelvisTransform.Position + new Vector3(0f, 2f, 0f));
        RectTransform rect = bar.StatusBarTransform.SceneObject.GetComponent<RectTransform>()!;
        Vector2 at = rect.ScreenPosition;
        // Sideways the bar keeps whole on the screen (10 reference pixels in): a fighter near the edge keeps a readable bar.
        float half = rect.Rect.Width / 2f + 10f * rect.PixelScale.X;
        // The last argument is a tolerance of one pixel. For a bar 100 pixels wide at scale 1,
        // half is 60, so on a 540-pixel screen its centre stays between 60 and 480; the height is
        // compared unclamped.
        Assert.Equal(Math.Clamp(expected.X, half, host.Scene.Screen.Width - half), at.X, 1f);
        Assert.Equal(expected.Y, at.Y, 1f);
    }

    // The health bar's fill on screens of other sizes than the canvas's reference.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1600)]
    [InlineData(405, 720)]
    public void Half_the_hit_points_show_half_the_fill_whatever_the_screen(int width, int height)
    {
        using var host = new GameHost(screen: (width, height));
        host.StartFight(quiet: true);
        Player player = host.Player;
        // No frame runs between this assignment and the reading of the clip, so the bar has to
        // follow the hit points at once.
        player.CurrentHP = player._startingHP / 2;

        StatusBar bar = host.Ui.StatusBarPlayer;
        float full = bar.RectHealthMask.Rect.Width;
        ScreenRect shown = bar.HealthMask.ClipRect;
        // Multiplying by the float width first keeps the integer hit points from dividing to zero.
        // Both widths are in screen pixels, so no scale enters.
        Assert.Equal(full * player.CurrentHP / player._startingHP, shown.Width, 0.01f);
    }

    // The defeat panel's content appears a second after the panel; hiding it sooner cancels that.
    [Fact]
    public void Hidden_before_the_second_the_content_waits_for_the_next_show()
    {
        using var host = new GameHost();
        host.Step(2);
        PanelDefeat defeat = host.Ui.PanelDefeat;
        host.Ui.ShowPanelDefeat(0);
        host.Seconds(0.5f);
        host.Ui.ShowPanelMenu(0);
        // This ends 1.5 seconds after the show, well past the moment the content would have
        // appeared had hiding not cancelled it.
        host.Seconds(1f);
        Assert.False(defeat.ContainerAll.ActiveSelf);

        // Shown twice in a row: only the second show's second counts.
        host.Ui.ShowPanelDefeat(0);
        host.Seconds(0.5f);
        host.Ui.ShowPanelDefeat(0);
        // Now 1.4 seconds after the first show but 0.9 after the second: a surviving first timer
        // would have revealed the content already. The next 0.15 brings the second to 1.05, just
        // past its due time.
        host.Seconds(0.9f);
        Assert.False(defeat.ContainerAll.ActiveSelf);
        host.Seconds(0.15f);
        Assert.True(defeat.ContainerAll.ActiveSelf);
    }
}
