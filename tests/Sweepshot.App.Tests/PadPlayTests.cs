using System.Numerics;
using SDL;
using Sweepshot.App.Audio;
using Sweepshot.App.Input;
using Sweepshot.Engine;
using Sweepshot.Engine.Audio;

namespace Sweepshot.App.Tests;

/// <summary>
/// The real game played with nothing but a virtual SDL gamepad, through the app's pad layer and its
/// vibration plug-in: the pad's buttons drive the game, and the game's hits come back as rumble.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class PadPlayTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly GameSession _session;
    private readonly Scene _scene;
    private readonly Gamepads _pads;
    private readonly VirtualPad _pad;
    private readonly GamepadVibrationPlugin _vibration;
    private readonly AutoplayBot _bot;
    private SDL_GamepadButton? _held;
    private readonly List<(ushort Low, ushort High)> _felt = [];

    public PadPlayTests()
    {
        var log = new Log();
        _pads = Gamepads.Start(log) ?? throw new InvalidOperationException("SDL gamepads did not start");
        _pad = VirtualPad.Attach();
        GameSession? session = null;
        _vibration = new GamepadVibrationPlugin(() => session?.Scene.Time.UnscaledTime ?? 0) { Pads = _pads };
        session = GameSession.Boot(SessionOptions.Local(_dir["data"], log, seed: 2) with { Vibration = _vibration });
        _session = session;
        _scene = session.Scene;
        _bot = new AutoplayBot(_scene, seed: 2, BotKind.Perfect);
    }

    public void Dispose()
    {
        _session.Dispose();
        _pad.Dispose();
        _pads.Dispose();
        _dir.Dispose();
    }

    private static GameController Controller => GameController.Controller;

    /// <summary>One frame as the host runs it: the pad's events become keys, then the scene, then the vibration tick.</summary>
    private void Frame()
    {
        _pads.Feed(_scene.Input);
        _session.RunFrame();
        _vibration.Update();
        // Frames here run far faster than real time: each pulse runs out by the game's clock, as the plugin stops
        // the motors, not by the pad's own timer.
        _felt.AddRange(VirtualPad.TakeRumbles().Where(r => r != (0, 0)));
    }

    /// <summary>A button held for one frame and let go on the next, as a thumb does.</summary>
    private void Press(SDL_GamepadButton button)
    {
        _pad.Button(button, true);
        _held = button;
    }

    private void ReleaseHeld()
    {
        if (_held is not { } b) return;
        _pad.Button(b, false);
        _held = null;
    }

    /// <summary>
    /// Whether the game's own perfect bot would tap this frame. Its pointer never reaches the game (it is fed up and
    /// off the screen at once): only the pad plays, at the moments the bot picks.
    /// </summary>
    private bool BotWouldTap()
    {
        int taps = _bot.Taps;
        _bot.BeforeFrame();
        _scene.Input.FeedPointer(false, new Vector2(-1000f, -1000f));
        return _bot.Taps > taps;
    }

    [Fact]
    public void A_level_played_with_the_pad_alone_reaches_the_win_panel_and_every_hit_rumbles_it()
    {
        UiController ui = Controller.ControllerUI;
        int hits = 0;
        var hp = new Dictionary<Character, int>(ReferenceEqualityComparer.Instance);
        for (int frame = 0; frame < 60 * 240 && GameBoot.Stats.LevelsWon == 0; frame++)
        {
            ReleaseHeld();
            if (BotWouldTap() && _held is null) Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
            Frame();
            Assert.False(ui.PanelDefeat.SceneObject.ActiveSelf, "the pad player lost the level");
            foreach (Character c in _scene.FindAll<Character>())
            {
                if (hp.TryGetValue(c, out int before) && c.CurrentHP < before) hits++;
                hp[c] = c.CurrentHP;
            }
        }
        Assert.Equal(1, GameBoot.Stats.LevelsWon);
        Assert.True(ui.PanelWin.SceneObject.ActiveSelf);

        List<(ushort Low, ushort High)> felt = _felt;
        Assert.True(hits >= 2, $"only {hits} hits");
        Assert.Equal(hits, felt.Count);
        Assert.All(felt, r => Assert.Equal(RumbleMotors.For(20 / 255f), r));

        // The win panel's button is next: the south button goes on to the next level's menu.
        for (int i = 0; i < 40; i++) Frame();
        Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Frame();
        ReleaseHeld();
        Frame();
        Assert.True(ui.PanelMenu.SceneObject.ActiveSelf);
        Assert.Equal(1, Controller.CurrentLevelIndex);
    }

    [Fact]
    public void The_pad_pauses_moves_the_focus_and_confirms_it()
    {
        for (int i = 0; i < 5; i++) Frame();
        UiController ui = Controller.ControllerUI;
        PanelPause pause = ui.PanelPause!;
        void Tap(SDL_GamepadButton b)
        {
            Press(b);
            Frame();
            ReleaseHeld();
            Frame();
        }

        Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
        Assert.True(pause.IsOpen);
        Assert.True(_scene.Time.Paused);

        // Paused from the pad, the focus shows on Resume at once; the d-pad walks down the list.
        Assert.True(pause.ButtonResume.IsFocused);
        Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN);
        Assert.True(pause.ButtonSettings.IsFocused);
        Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.True(pause.IsShowSettings);
        // East backs out of the settings, then out of the overlay.
        Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST);
        Assert.False(pause.IsShowSettings);
        Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST);
        Assert.False(pause.IsOpen);
        Assert.False(_scene.Time.Paused);

        // Start again, then south on the focused Resume.
        Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
        Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.False(pause.IsOpen);
        // East with nothing to go back from drops the focus, so south is the game's again.
        Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST);

        // On the menu with nothing focused, south starts the fight.
        Assert.True(ui.PanelMenu.SceneObject.ActiveSelf);
        Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.True(Controller.IsGame);
    }
}
