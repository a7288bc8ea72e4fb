namespace Sweepshot.App.Lab.Tune;

/// <summary>What `lab tune` was asked to do, defaults filled in.</summary>
public sealed record TuneOptions
{
    public const int DefaultRuns = 200;
    public const double DefaultTolerance = 0.04;
    public const int DefaultBudget = 8;

    /// <summary>Human-bot runs of every candidate; the candidates of one level play the same seeds.</summary>
    public int Runs { get; init; } = DefaultRuns;

    /// <summary>How close to its target a level's win rate must come, as a fraction (0.04 = four points).</summary>
    public double Tolerance { get; init; } = DefaultTolerance;

    /// <summary>Candidates one level may try, the authored numbers among them, before the search stops at its best.</summary>
    public int Budget { get; init; } = DefaultBudget;

    public int Workers { get; init; } = Environment.ProcessorCount;
    public int Seed { get; init; } = 1;
    public required string OutputDirectory { get; init; }
    public required string ResourcesDirectory { get; init; }
    public string PingAddress { get; init; } = "127.0.0.1";
    public bool Resume { get; init; }

    /// <summary>Write the proposed level files over the ones in the resources folder too.</summary>
    public bool Apply { get; init; }

    /// <summary>Target win rate per level of the list, from the first; null for the designed ramp.</summary>
    public IReadOnlyList<double>? Targets { get; init; }

    /// <summary>The levels to tune as --levels names them ("1,4-6", numbered from 1); null for the whole list.</summary>
    public string? Levels { get; init; }

    public double TimeoutSeconds { get; init; } = LabOptions.DefaultTimeoutSeconds;
    public double MaxFightSeconds { get; init; } = LabOptions.DefaultMaxFightSeconds;

    /// <summary>
    /// A program that plays each round's lab elsewhere (packaging/slurm/tune-round.sh: the lab's Slurm job array and
    /// its merge) instead of on this machine's workers; null to play it here.
    /// </summary>
    public string? RoundCommand { get; init; }

    /// <summary>The program and leading arguments that start a lab worker; null for this executable.</summary>
    public IReadOnlyList<string>? WorkerCommand { get; init; }

    /// <summary>The designed ramp's target for a level: the lab report's line from its first to its last level.</summary>
    public static double RampTarget(int index, int listLength) =>
        listLength <= 1 ? LabReport.RampFirst : LabReport.RampFirst + (LabReport.RampLast - LabReport.RampFirst) * index / (listLength - 1);
}
