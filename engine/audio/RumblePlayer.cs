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
