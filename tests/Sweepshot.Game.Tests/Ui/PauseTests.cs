using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>The pause overlay stops the game clock for real and resuming carries on from the same state.</summary>
public class PauseTests
{
    /// <summary>Everything that moves or counts in a fight, rounded so equal means "did not move".</summary>
    private static string Snapshot(GameHost host)
    {
        var parts = new List<string>
        {
            $"player hp {host.Player.CurrentHP}", $"enemy hp {host.CurrentEnemy.CurrentHP}",
            $"game time {host.Scene.Time.Time:0.0000}", $"enemy timer {host.CurrentEnemy.ShotTimer:0.0000}",
            $"player aim {host.Player.AimRate:0.0000}", $"enemy aim {host.CurrentEnemy.AimRate:0.0000}",
            $"projectiles {host.Scene.FindAll<Projectile>().Count}",
        };
        foreach (SceneObject o in host.Scene.AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<RectTransform>() is null)
                parts.Add($"{o.Name} {o.Transform.Position.X:0.0000} {o.Transform.Position.Y:0.0000} {o.Transform.Position.Z:0.0000}");
        return string.Join("\n", parts);
    }

    /// <summary>A fight a second in, with the player's shot in flight, so there is plenty that would move.</summary>
    private static GameHost FightUnderWay()
    {
        var host = new GameHost(seed: 3);
        host.StartFight();
        host.Seconds(1f);
        host.TapScreen();
        Assert.NotEmpty(host.Scene.FindAll<Projectile>());
        return host;
    }

    // Below the overlay's buttons, on its dimmed background.
    private static readonly Vector2 OffTheButtons = new(270f, 60f);

    public static TheoryData<string> Ways => new() { "escape", "p", "focus" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Twenty_seconds_paused_nothing_moves_and_no_hit_lands_then_the_fight_goes_on(string way)
    {
        using GameHost host = FightUnderWay();
        PanelPause pause = host.Ui.PanelPause!;
        switch (way)
        {
            case "escape": host.PressKey(Key.Escape); break;
            case "p": host.PressKey(Key.P); break;
            default: host.Scene.SetApplicationPaused(true); host.Step(); break;
        }
        Assert.True(pause.IsOpen);
        Assert.True(host.Scene.Time.Paused);
        // Followers drawn from other objects (weapons from the camera, shadows from the weapons) trail by
        // a frame each; the first paused frames let them catch up.
        host.Step(3);
        string before = Snapshot(host);
        int hitsBefore = host.Player.CurrentHP + host.CurrentEnemy.CurrentHP;

        // Taps and Enter on the overlay's background fire nothing either.
        for (int i = 0; i < 20; i++)
        {
            host.Seconds(1f);
            host.Tap(OffTheButtons);
            host.PressKey(Key.Enter);
        }
        Assert.Equal(before, Snapshot(host));
        Assert.Equal(hitsBefore, host.Player.CurrentHP + host.CurrentEnemy.CurrentHP);

        if (way == "focus")
        {
            // Coming back to the window leaves the overlay up until the player resumes.
            host.Scene.SetApplicationPaused(false);
            host.Step(5);
            Assert.True(pause.IsOpen);
            Assert.Equal(before, Snapshot(host));
            host.Click(pause.ButtonResume);
        }
        else
        {
            host.PressKey(way == "p" ? Key.P : Key.Escape);
        }
        Assert.False(pause.IsOpen);
        Assert.False(host.Scene.Time.Paused);
        host.Seconds(0.5f);
        Assert.NotEqual(before, Snapshot(host));
        Assert.True(host.Controller.IsGame);
    }

    [Fact]
    public void Resumed_fight_is_the_fight_that_never_paused()
    {
        // The same seed and the same taps, one with a long pause in the middle: the same game afterwards.
        string Play(bool pause)
        {
            using GameHost host = FightUnderWay();
            if (pause)
            {
                host.PressKey(Key.Escape);
                host.Seconds(20f);
                host.PressKey(Key.Escape);
            }
            else
            {
                // The frame that opens the overlay still runs; the one that closes it runs paused.
                host.Step(1);
            }
            host.Seconds(3f);
            return Snapshot(host).Replace($"game time {host.Scene.Time.Time:0.0000}", "");
        }

        Assert.Equal(Play(pause: false), Play(pause: true));
    }

    [Fact]
    public void Without_the_pause_the_same_twenty_seconds_see_hits()
    {
        // The control for the test above: the fight left alone lands hits in that time.
        using GameHost host = FightUnderWay();
        int before = host.Player.CurrentHP + host.CurrentEnemy.CurrentHP;
        host.Seconds(20f);
        Assert.True(host.Player.CurrentHP + host.CurrentEnemy.CurrentHP < before || !host.Controller.IsGame);
    }

    [Fact]
    public void Buttons_resume_open_settings_quit_to_menu_and_quit_the_game()
    {
        using GameHost host = FightUnderWay();
        PanelPause pause = host.Ui.PanelPause!;
        host.PressKey(Key.Escape);

        host.Click(pause.ButtonSettings);
        Assert.True(pause.IsShowSettings);
        bool sounds = host.Controller.IsOnSounds;
        host.Click(pause.ToggleSounts);
        Assert.Equal(!sounds, host.Controller.IsOnSounds);
        Assert.Equal(sounds ? 0 : 1, host.Store.GetInt(Constants.IS_ON_SOUNDS, -1));
        host.PressKey(Key.Backspace);
        Assert.False(pause.IsShowSettings);
        Assert.True(pause.IsOpen);

        host.Click(pause.ButtonQuitToMenu);
        Assert.False(pause.IsOpen);
        Assert.False(host.Scene.Time.Paused);
        Assert.False(host.Controller.IsGame);
        host.Step();
        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);

        Assert.False(host.Scene.App.QuitRequested);
        host.PressKey(Key.P);
        host.Click(pause.ButtonQuitGame);
        Assert.True(host.Scene.App.QuitRequested);
    }

    [Fact]
    public void Overlay_opens_on_the_menu_too_and_blocks_its_tap_to_start()
    {
        using var host = new GameHost();
        host.Until(() => host.Ui.PanelMenu.SceneObject.ActiveSelf, 2f);
        host.PressKey(Key.Escape);
        host.Tap(OffTheButtons);
        host.PressKey(Key.Space);
        Assert.False(host.Controller.IsGame);
        host.PressKey(Key.Backspace);
        Assert.False(host.Ui.PanelPause!.IsOpen);
        host.TapScreen();
        Assert.True(host.Controller.IsGame);
    }

    [Fact]
    public void Opened_from_the_keys_the_focus_is_on_resume_so_enter_resumes()
    {
        using GameHost host = FightUnderWay();
        PanelPause pause = host.Ui.PanelPause!;
        host.PressKey(Key.Escape);
        Assert.True(pause.ButtonResume.IsFocused);
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        Assert.True(pause.ButtonQuitToMenu.IsFocused);
        host.PressKey(Key.Up);
        host.PressKey(Key.Up);
        host.PressKey(Key.Enter);
        Assert.False(pause.IsOpen);
        Assert.False(host.Scene.Time.Paused);
        Assert.True(host.Controller.IsGame);
    }

    // The pause's settings card reads as the menu's: a title on top, then rows and the back button, none overlapping.
    [Fact]
    public void The_pause_settings_card_has_a_title_over_rows_that_do_not_overlap()
    {
        using GameHost host = FightUnderWay();
        PanelPause pause = host.Ui.PanelPause!;
        host.PressKey(Key.Escape);
        host.Click(pause.ButtonSettings);
        host.Step();

        ScreenRect card = pause.ContainerSettings.GetComponent<RectTransform>()!.Rect;
        Label title = pause.ContainerSettings.GetComponentsInChildren<Label>().Single(l => l.Text == "SETTINGS");
        ScreenRect[] stack =
        [
            title.GetComponent<RectTransform>()!.Rect,
            pause.ToggleSounts.GetComponent<RectTransform>()!.Rect,
            pause.ToggleVibro.GetComponent<RectTransform>()!.Rect,
            pause.ButtonBack.GetComponent<RectTransform>()!.Rect,
        ];
        // The caption's box is wider than its text: its centre stands for it across.
        foreach (ScreenRect r in stack)
            Assert.True(r.Y >= card.Y && r.YMax <= card.YMax && MathF.Abs(r.X + r.Width * 0.5f - (card.X + card.Width * 0.5f)) < 1f, $"{r} leaves the card {card}");
        foreach (ScreenRect r in stack[1..])
            Assert.True(r.X >= card.X && r.XMax <= card.XMax, $"{r} leaves the card {card}");
        // Screen y grows upwards: each piece sits wholly above the next, with a gap.
        for (int i = 1; i < stack.Length; i++)
            Assert.True(stack[i].YMax + 8f <= stack[i - 1].Y, $"{stack[i]} crowds {stack[i - 1]}");
    }

    [Fact]
    public void Resumed_the_health_bars_are_back_at_full_opacity_at_once_and_the_quit_button_is_the_quietest()
    {
        using var host = new GameHost(seed: 3);
        host.StartFight(quiet: true);
        host.Seconds(1f);
        var bars = new[] { host.Ui.StatusBarPlayer, host.Ui.StatusBarEnemy }.Select(b => b.GetComponent<Sweepshot.Engine.UI.CanvasGroup>()!).ToList();
        Assert.All(bars, g => Assert.Equal(1f, g.Alpha));
        host.PressKey(Key.Escape);
        host.Step(5);
        Assert.All(bars, g => Assert.Equal(0f, g.Alpha));
        PanelPause pause = host.Ui.PanelPause!;
        // The way out of the game is the smallest button, apart from the others.
        Sweepshot.Engine.UI.ScreenRect quit = pause.ButtonQuitGame.SceneObject.GetComponent<Sweepshot.Engine.UI.RectTransform>()!.Rect;
        foreach (Sweepshot.Engine.UI.Button other in new[] { pause.ButtonResume, pause.ButtonSettings, pause.ButtonQuitToMenu })
            Assert.True(quit.Width * quit.Height < other.SceneObject.GetComponent<Sweepshot.Engine.UI.RectTransform>()!.Rect.Width * other.SceneObject.GetComponent<Sweepshot.Engine.UI.RectTransform>()!.Rect.Height, $"{other.Name} is not louder");
        host.Click(pause.ButtonResume);
        Assert.All(bars, g => Assert.Equal(1f, g.Alpha));
    }
}
