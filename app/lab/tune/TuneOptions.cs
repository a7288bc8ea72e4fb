namespace Sweepshot.App.Lab.Tune;

/// <summary>What `lab tune` was asked to do, defaults filled in.</summary>
public sealed record TuneOptions
{
    public const int DefaultRuns = 200;
    public const double DefaultTolerance = 0.04;
    public const int DefaultBudget = 8;

    /// <summary>
    /// How every lab of the tune plays: its runs of each candidate (all candidates of a level play the same seeds),
    /// workers, seed, the levels tuned, resume; its output folder is the tune's and its resources the ones tuned.
    /// A round's lab is this one with the round's resources, folder and levels.
    /// </summary>
    public required LabOptions Lab { get; init; }

    /// <summary>How close to its target a level's win rate must come, as a fraction (0.04 = four points).</summary>
    public double Tolerance { get; init; } = DefaultTolerance;

    /// <summary>Candidates one level may try, the authored numbers among them, before the search stops at its best.</summary>
    public int Budget { get; init; } = DefaultBudget;

    /// <summary>Write the proposed level files over the ones in the resources folder too.</summary>
    public bool Apply { get; init; }

    /// <summary>Target win rate per level of the list, from the first; null for the designed ramp.</summary>
    public IReadOnlyList<double>? Targets { get; init; }

    /// <summary>
    /// A program that plays each round's lab elsewhere (packaging/slurm/tune-round.sh: the lab's Slurm job array and
    /// its merge) instead of on this machine's workers; null to play it here.
    /// </summary>
    public string? RoundCommand { get; init; }

    /// <summary>The designed ramp's target for a level: the lab report's line from its first to its last level.</summary>
    public static double RampTarget(int index, int listLength) =>
        listLength <= 1 ? LabReport.RampFirst : LabReport.RampFirst + (LabReport.RampLast - LabReport.RampFirst) * index / (listLength - 1);
}
