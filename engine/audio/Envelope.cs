namespace Sweepshot.Engine.Audio;

/// <summary>
/// Attack (linear rise), then an exponential fall toward the sustain level with time constant Decay,
/// held until the note's length ends, then an exponential release that is faded to exact zero at
/// 5 time constants so no note ends on a click.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain = 0f, float Release = 0.02f)
{
    /// <summary>A struck sound: quick rise, falls away with no sustain.</summary>
    public static Envelope Hit(float decay, float attack = 0.002f) => new(attack, decay, 0f, decay);

    /// <summary>A held tone that rises over attack and sustains at full level.</summary>
    public static Envelope Pad(float attack, float release) => new(attack, 1f, 1f, release);

    /// <summary>How long a note of this length sounds, release included.</summary>
    public float Tail => Release * 5f;

    public float Level(float t, float length)
    {
        if (t < 0f) return 0f;
        if (t < length) return Held(t);
        float r = t - length;
        if (r >= Tail) return 0f;
        // Exponential release, pulled linearly to zero over its last part.
        float fall = MathF.Exp(-r / MathF.Max(Release, 1e-4f));
        float fade = r < Tail * 0.8f ? 1f : (Tail - r) / (Tail * 0.2f);
        return Held(length) * fall * fade;
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        float d = t - Attack;
        return Sustain + (1f - Sustain) * MathF.Exp(-d / MathF.Max(Decay, 1e-4f));
    }
}
