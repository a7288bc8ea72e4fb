namespace Sweepshot.App.Host;

/// <summary>
/// Whole game frames over real time: each drawn frame adds the real seconds it took, and the game runs
/// as many fixed frames as have come due, at most <see cref="MaxFramesPerPresent"/> (beyond that the
/// rest is dropped, so a stall or a window drag never makes the game spiral).
/// </summary>
public sealed class FrameClock
{
    public const int MaxFramesPerPresent = 4;

    // A drawn frame a little short of a game frame still runs one, so 60 Hz with jitter steps once per drawing.
    private const double Slack = 0.25 * GameSession.FrameSeconds;

    private double _accumulator;

    /// <summary>Game frames due after a drawn frame of <paramref name="realSeconds"/>.</summary>
    public int Advance(double realSeconds)
    {
        _accumulator += Math.Clamp(realSeconds, 0, 1);
        int due = (int)((_accumulator + Slack) / GameSession.FrameSeconds);
        if (due > MaxFramesPerPresent)
        {
            _accumulator = 0;
            return MaxFramesPerPresent;
        }
        _accumulator -= due * (double)GameSession.FrameSeconds;
        return due;
    }
}
