using System.Diagnostics;

namespace Sweepshot.Engine;

/// <summary>CPU time per phase of the last frame, for benchmarks; measuring only, never driving the game.</summary>
public sealed class FrameStats
{
    private readonly double[] _seconds = new double[5];
    private long _mark;

    public double this[FramePhase phase] => _seconds[(int)phase];

    /// <summary>Input time is measured by the host and handed in here.</summary>
    public void SetInput(double seconds) => _seconds[(int)FramePhase.Input] = seconds;

    internal void Begin()
    {
        for (int i = 1; i < _seconds.Length; i++) _seconds[i] = 0;
        _mark = Stopwatch.GetTimestamp();
    }

    internal void Mark(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _seconds[(int)phase] += (now - _mark) / (double)Stopwatch.Frequency;
        _mark = now;
    }
}
