namespace Sweepshot.Engine.Audio;

/// <summary>
/// Plays vibration waveforms on a motor that takes (strength 0–1, seconds) and runs for that long by
/// itself, as a gamepad's rumble does. Segments alternate off and on starting with off; with
/// amplitudes each segment's strength is its amplitude / 255 instead. The host ticks it with its clock.
/// </summary>
public sealed class RumblePlayer(Action<float, float> motor)
{
    private long[] _timings = [];
    private int[]? _amplitudes;
    private float _strength;
    private int _repeat = -1;
    private int _segment = -1;
    private double _segmentEnd = double.PositiveInfinity;

    public bool IsPlaying => _segment >= 0;

    /// <summary>Starts a waveform now, replacing any in progress. A repeat index outside the timings plays it once.</summary>
    public void Play(long[] timings, int[]? amplitudes, int repeat, float onStrength, double now)
    {
        if (IsPlaying) motor(0f, 0f);
        _timings = timings;
        _amplitudes = amplitudes is not null && amplitudes.Length == timings.Length ? amplitudes : null;
        _strength = onStrength;
        _repeat = repeat >= 0 && repeat < timings.Length && LoopLength(timings, repeat) > 0 ? repeat : -1;
        _segment = -1;
        _segmentEnd = now;
        Update(now);
    }

    public void PlayOneShot(long milliseconds, float strength, double now) => Play([0, milliseconds], null, -1, strength, now);

    public void Cancel()
    {
        if (!IsPlaying) return;
        _segment = -1;
        _segmentEnd = double.PositiveInfinity;
        motor(0f, 0f);
    }

    /// <summary>Enters every segment that is due by <paramref name="now"/>; starts the motor for the one still running.</summary>
    public void Update(double now)
    {
        while (now >= _segmentEnd)
        {
            int next = _segment + 1;
            if (next >= _timings.Length)
            {
                if (_repeat < 0)
                {
                    _segment = -1;
                    _segmentEnd = double.PositiveInfinity;
                    return;
                }
                next = _repeat;
            }
            double start = _segmentEnd;
            _segment = next;
            _segmentEnd = start + Math.Max(0, _timings[next]) / 1000.0;
            float strength = StrengthOf(next);
            float remaining = (float)(_segmentEnd - now);
            if (strength > 0f && remaining > 0f) motor(strength, remaining);
        }
    }

    private float StrengthOf(int segment) =>
        _amplitudes is { } a ? Math.Clamp(a[segment], 0, 255) / 255f : (segment % 2 == 1 ? _strength : 0f);

    private static long LoopLength(long[] timings, int from)
    {
        long sum = 0;
        for (int i = from; i < timings.Length; i++) sum += Math.Max(0, timings[i]);
        return sum;
    }
}

/// <summary>
/// How a vibration strength becomes a gamepad's two rumble motors. A phone's "faint tick" (amplitude
/// 20 of 255) on a pad's motors would be below what a hand notices, and a pulse shorter than a motor's
/// spin-up (a few tens of ms) never reaches speed: every pulse is felt at a floor strength and lasts at
/// least <see cref="MinimumMilliseconds"/>, and stronger requests climb from that floor to full power.
/// </summary>
public static class RumbleMotors
{
    /// <summary>
    /// The shortest pulse sent: common pad motors reach speed in about 40–60 ms, so 70 ms leaves a short
    /// moment at speed (a tick, not a buzz) and still ends before the next hit of a quick exchange.
    /// </summary>
    public const int MinimumMilliseconds = 70;

    /// <summary>Share of the low-frequency (heavy) motor for the faintest pulse: a soft thud under the buzz.</summary>
    public const float LowFloor = 0.35f;

    /// <summary>Share of the high-frequency (light) motor for the faintest pulse: the crisp part that says "hit".</summary>
    public const float HighFloor = 0.5f;

    /// <summary>Both motors (0–65535) for a strength of 0–1; zero strength is both motors off.</summary>
    public static (ushort Low, ushort High) For(float strength)
    {
        if (!(strength > 0f)) return (0, 0);
        float s = MathF.Min(strength, 1f);
        return (Scale(LowFloor + (1f - LowFloor) * s), Scale(HighFloor + (1f - HighFloor) * s));
    }

    /// <summary>A pulse's length in ms, stretched to at least <see cref="MinimumMilliseconds"/>.</summary>
    public static uint Milliseconds(float seconds) =>
        (uint)Math.Max(MinimumMilliseconds, float.IsFinite(seconds) ? Math.Min(MathF.Round(seconds * 1000f), 600_000f) : MinimumMilliseconds);

    private static ushort Scale(float share) => (ushort)Math.Clamp((int)MathF.Round(share * 65535f), 0, 65535);
}
