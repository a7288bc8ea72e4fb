/*
 * Checks the app's pad layer end to end by attaching a virtual SDL gamepad, changing its state and
 * reading back keys, log lines and motor strengths. SDL changes reach the code under test only
 * through Feed, so a test attaches a pad, feeds once to have it opened, and feeds again after a
 * change to see its effect. Rumble takes the other way: GamepadVibrationPlugin drives the pads in
 * _pads, and VirtualPad.TakeRumbles hands over what has arrived since the last take. xUnit builds
 * a new instance for each test, so the Gamepads and the log start afresh.
 */
using SDL;
using Sweepshot.App.Audio;
using Sweepshot.App.Input;
using Sweepshot.Engine;
using Sweepshot.Engine.Audio;

namespace Sweepshot.App.Tests;

/// <summary>A virtual SDL gamepad against the app's pad layer: hot-plug, buttons as keys, the stick, rumble.</summary>
[Collection(HostCollection.Name)]
public sealed class GamepadTests : IDisposable
{
    private readonly Log _log = new();
    /// <summary>
    /// Keeps the log entries in memory so that the hot-plug test can count them.
    /// </summary>
    private readonly MemoryLogSink _sink = new();
    private readonly Gamepads _pads;

    public GamepadTests()
    {
        // The sink goes in before Start so that lines logged while the pad layer starts are caught
        // too.
        _log.AddSink(_sink);
        // A null from Start fails the test here with a clear message, rather than later as a null
        // reference.
        _pads = Gamepads.Start(_log) ?? throw new InvalidOperationException("SDL gamepads did not start");
    }

    public void Dispose() => _pads.Dispose();

    /// <summary>
    /// Plays one frame of input. The InputState is new on each call, so KeysDown holds just what
    /// this frame pressed and nothing carried over from an earlier one.
    /// </summary>
    private InputState Feed()
    {
        var input = new InputState();
        _pads.Feed(input);
        return input;
    }

    [Theory]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, Key.Enter)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, Key.Backspace)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, Key.Escape)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, Key.Up)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, Key.Down)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, Key.Left)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, Key.Right)]
    public void A_button_going_down_presses_its_key_once(SDL_GamepadButton button, Key key)
    {
        using var pad = VirtualPad.Attach();
        // Opens the pad that was just attached. Without this frame the count below would still be
        // 0.
        Feed();
        Assert.Equal(1, _pads.Count);

        pad.Button(button, true);
        Assert.Equal([key], Feed().KeysDown);
        // Held: no repeat. Released: nothing.
        Assert.Empty(Feed().KeysDown);
        pad.Button(button, false);
        Assert.Empty(Feed().KeysDown);
    }

    [Fact]
    public void Buttons_without_a_meaning_press_nothing()
    {
        using var pad = VirtualPad.Attach();
        Feed();
        pad.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, true);
        pad.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, true);
        Assert.Empty(Feed().KeysDown);
    }

    /// <summary>
    /// The steps bracket two thresholds. 17000 presses from rest, so the push threshold is at or
    /// below it; 13000 after a push does not release, so going back up to 17000 presses nothing;
    /// 2000 does release, and the same 17000 then presses again. With a single threshold, a stick
    /// trembling around it would press the arrow over and over.
    /// </summary>
    [Fact]
    public void Left_stick_presses_an_arrow_once_per_push_and_ignores_a_stick_resting_near_the_threshold()
    {
        using var pad = VirtualPad.Attach();
        Feed();
        (SDL_GamepadAxis Axis, short Value, Key[] Keys)[] steps =
        [
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 20000, [Key.Right]),
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 30000, []),
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 13000, []),   // between the two thresholds: still pushed
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 17000, []),
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 2000, []),    // back to rest
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 17000, [Key.Right]),
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, -20000, [Key.Left]), // straight across
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 0, []),
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, -20000, [Key.Up]),   // SDL's y grows downwards
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 0, []),
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 25000, [Key.Down]),
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, 30000, []),  // the right stick does not navigate
        ];
        // The order of the steps matters, because each one starts from the stick state the step
        // before it left behind.
        foreach (var (axis, value, keys) in steps)
        {
            pad.Axis(axis, value);
            Assert.Equal(keys, Feed().KeysDown);
        }
    }

    [Fact]
    public void Pads_plugged_in_and_out_while_running_are_opened_and_closed_with_one_line_each()
    {
        Feed();
        Assert.Equal(0, _pads.Count);
        using (var pad = VirtualPad.Attach())
        {
            Feed();
            Assert.Equal(1, _pads.Count);
            // Detaches by hand inside the using block, so Dispose runs later on a pad that is
            // already gone.
            pad.Detach();
            Feed();
            Assert.Equal(0, _pads.Count);
        }
        using (var again = VirtualPad.Attach())
        {
            Feed();
            Assert.Equal(1, _pads.Count);
            // Shows that the second pad is really opened and read, not just counted.
            again.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
            Assert.Equal([Key.Enter], Feed().KeysDown);
        }
        // The second pad is unplugged by Dispose alone. This frame is what notices it; without it
        // only one disconnect line would have been logged.
        Feed();
        Assert.Equal(2, _sink.Entries.Count(e => e.Message.StartsWith("gamepad connected", StringComparison.Ordinal)));
        Assert.Equal(2, _sink.Entries.Count(e => e.Message.StartsWith("gamepad disconnected", StringComparison.Ordinal)));

        // With no pad, frames log nothing.
        int lines = _sink.Entries.Count;
        for (int i = 0; i < 100; i++) Feed();
        Assert.Equal(lines, _sink.Entries.Count);
    }

    /// <summary>
    /// The name picks the call in the test's switch, and the number is the strength it should come
    /// to: an amplitude out of 255 as a fraction, so 20 gives about 0.078 and 128 about 0.502. The
    /// one-shot call passes no amplitude and takes the plugin's default.
    /// </summary>
    public static TheoryData<string, float> Requests => new()
    {
        { "hit tick", 20 / 255f },
        { "half", 128 / 255f },
        { "full", 1f },
        { "one-shot", GamepadVibrationPlugin.DefaultStrength },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Vibration_requests_reach_the_pad_motors_at_the_mapped_strengths(string request, float strength)
    {
        using var pad = VirtualPad.Attach();
        Feed();
        // The clock stands still at 0, so no pulse can run out and add a stop to the rumbles taken
        // below.
        var plugin = new GamepadVibrationPlugin(() => 0) { Pads = _pads };
        switch (request)
        {
            case "hit tick": plugin.VibrateWaveform([0, 20], [0, 20], -1); break;
            case "half": plugin.VibrateWaveform([0, 40], [0, 128], -1); break;
            case "full": plugin.VibrateWaveform([0, 40], [0, 255], -1); break;
            default: plugin.VibrateOneShot(40); break;
        }
        (ushort low, ushort high) = Assert.Single(VirtualPad.TakeRumbles());
        Assert.Equal(RumbleMotors.For(strength), (low, high));
        // Even the faintest tick drives both motors well above nothing.
        Assert.True(low >= 0.35 * 65535 - 1 && high >= 0.5 * 65535 - 1, $"{low} {high}");
    }

    // A tick is stretched to the motors' shortest pulse and stopped when it has run out by the plugin's clock, so a
    // second tick of the same strength right after is a new pulse the pad feels, not one it merges into the first.
    [Fact]
    public void A_tick_runs_out_by_the_plugins_clock_and_the_next_one_is_felt_again()
    {
        using var pad = VirtualPad.Attach();
        Feed();
        double now = 0;
        // The lambda captures the variable, so assigning now moves the plugin's clock. It counts
        // in seconds, hence the division by 1000 below.
        var plugin = new GamepadVibrationPlugin(() => now) { Pads = _pads };
        (ushort, ushort) tick = RumbleMotors.For(20 / 255f);
        plugin.VibrateWaveform([0, 20], [0, 20], -1);
        Assert.Equal([tick], VirtualPad.TakeRumbles());

        // One millisecond before the stretched pulse ends, although the 20 ms asked for may be
        // long over, Update must not stop it.
        now = (RumbleMotors.MinimumMilliseconds - 1) / 1000.0;
        plugin.Update();
        Assert.Empty(VirtualPad.TakeRumbles());
        now = (RumbleMotors.MinimumMilliseconds + 1) / 1000.0;
        plugin.Update();
        Assert.Equal([(0, 0)], VirtualPad.TakeRumbles());
        // The stop is sent once. A further Update with nothing playing must leave the motors
        // alone.
        plugin.Update();
        Assert.Empty(VirtualPad.TakeRumbles());

        plugin.VibrateWaveform([0, 20], [0, 20], -1);
        Assert.Equal([tick], VirtualPad.TakeRumbles());
    }

    [Fact]
    public void Cancel_stops_the_motors_and_no_pad_means_no_rumble_and_no_fault()
    {
        using (var pad = VirtualPad.Attach())
        {
            Feed();
            var plugin = new GamepadVibrationPlugin(() => 0) { Pads = _pads };
            plugin.VibrateWaveform([0, 1000, 1000, 1000], 0);
            plugin.Cancel();
            // Looks at the last rumble only, since the waveform has sent its own before the stop.
            // Taking them also clears the list for the check at the end.
            Assert.Equal((0, 0), VirtualPad.TakeRumbles()[^1]);
            pad.Detach();
            Feed();
        }
        var alone = new GamepadVibrationPlugin(() => 0) { Pads = _pads };
        alone.VibrateWaveform([0, 20], [0, 20], -1);
        alone.Pop();
        Assert.Empty(VirtualPad.TakeRumbles());
    }
}
