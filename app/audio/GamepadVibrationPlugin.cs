using System.Diagnostics;
using Sweepshot.App.Input;
using Sweepshot.Engine.Audio;

namespace Sweepshot.App.Audio;

/// <summary>
/// The desktop's vibrator: rumble on every open gamepad, nothing while none is plugged in. Strength
/// comes from the amplitude (or a fixed default strength without amplitudes) and reaches the motors
/// through <see cref="RumbleMotors"/>, so the faint hit tick is still felt; length comes from the
/// timings. The presets are those of a phone's plug-in. Ticked once per frame by the audio host.
/// </summary>
public sealed class GamepadVibrationPlugin : IVibrationPlugin
{
    /// <summary>Strength of "on" segments that carry no amplitude, like a phone's fixed-strength motor.</summary>
    public const float DefaultStrength = 0.8f;
    /// <summary>Length of the platform's standard vibration.</summary>
    public const long DefaultMilliseconds = 300;

    private readonly RumblePlayer _player;
    private readonly Func<double> _now;
    // When the pulse sent last runs out, by this plugin's clock; the motors are stopped then rather than left to
    // the pad's own timer, so the next pulse of the same strength is felt however soon it follows.
    private double _motorsEnd = double.PositiveInfinity;

    /// <param name="clock">Seconds, for tests; a stopwatch otherwise.</param>
    public GamepadVibrationPlugin(Func<double>? clock = null)
    {
        long start = Stopwatch.GetTimestamp();
        _now = clock ?? (() => Stopwatch.GetElapsedTime(start).TotalSeconds);
        _player = new RumblePlayer(Rumble);
    }

    /// <summary>The open pads the rumble goes to; none: requests are kept in step but reach no motor.</summary>
    public Gamepads? Pads { get; set; }

    public void Initialize() { }

    public void VibrateDefault() => _player.PlayOneShot(DefaultMilliseconds, DefaultStrength, _now());

    public void VibrateOneShot(long milliseconds) => _player.PlayOneShot(milliseconds, DefaultStrength, _now());

    public void VibrateWaveform(long[] timings, int repeat) => _player.Play(timings, null, repeat, DefaultStrength, _now());

    public void VibrateWaveform(long[] timings, int[] amplitudes, int repeat) => _player.Play(timings, amplitudes, repeat, DefaultStrength, _now());

    public void Cancel() => _player.Cancel();

    public void Pop() => VibrateOneShot(50);

    public void Peek() => VibrateOneShot(100);

    public void Nope() => VibrateWaveform([0, 50, 50, 50], -1);

    /// <summary>Starts the segments that have come due (patterns longer than one segment).</summary>
    public void Update()
    {
        double now = _now();
        _player.Update(now);
        if (now < _motorsEnd) return;
        _motorsEnd = double.PositiveInfinity;
        Pads?.Rumble(0, 0, 0);
    }

    private void Rumble(float strength, float seconds)
    {
        (ushort low, ushort high) = RumbleMotors.For(strength);
        uint ms = strength > 0f ? RumbleMotors.Milliseconds(seconds) : 0;
        _motorsEnd = ms > 0 ? _now() + ms / 1000.0 : double.PositiveInfinity;
        Pads?.Rumble(low, high, ms);
    }
}
