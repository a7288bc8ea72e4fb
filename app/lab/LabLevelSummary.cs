namespace Sweepshot.App.Lab;

/// <summary>One level's figures over its runs.</summary>
public sealed class LabLevelSummary
{
    public required LabLevel Level { get; init; }
    public int Runs { get; init; }
    public int Wins { get; init; }
    public double WinRate => Runs == 0 ? 0 : Wins / (double)Runs;
    public (double Low, double High) Interval { get; init; }
    public double MedianSeconds { get; init; }
    public double P90Seconds { get; init; }

    /// <summary>Both sides' counts over the human-like runs.</summary>
    public SideTally Player { get; init; } = new();
    public SideTally Enemy { get; init; } = new();
    public int FallOffs { get; init; }

    /// <summary>Runs (of either bot) that ended exactly once, and those that did not.</summary>
    public int EndedOnce { get; init; }
    public int EndedOtherwise { get; init; }
    public int Exceptions { get; init; }
    public int Failures { get; init; }
    public int PerfectRuns { get; init; }
    public int PerfectWins { get; init; }
    public double RampTarget { get; init; }
}
