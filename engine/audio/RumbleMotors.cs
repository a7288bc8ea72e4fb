namespace Sweepshot.Engine.Audio;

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
