namespace Sweepshot.App.Lab;

/// <summary>What the lab was asked to do, defaults filled in.</summary>
public sealed record LabOptions
{
    public const int DefaultRuns = 40;
    public const int DefaultPerfectRuns = 3;
    public const double DefaultTimeoutSeconds = 60;
    public const double DefaultMaxFightSeconds = 600;

    /// <summary>Human-bot runs per level; the level's difficulty is their win rate.</summary>
    public int Runs { get; init; } = DefaultRuns;

    /// <summary>Perfect-bot runs per level: a level none of them wins is not winnable.</summary>
    public int PerfectRuns { get; init; } = DefaultPerfectRuns;

    public int Workers { get; init; } = Environment.ProcessorCount;

    /// <summary>First seed; run r of level L (zero-based) plays seed Seed + L × 10000 + r, so every run of the lab has its own.</summary>
    public int Seed { get; init; } = 1;

    public required string OutputDirectory { get; init; }
    public required string ResourcesDirectory { get; init; }

    /// <summary>The connectivity probe's address in every worker; loopback unless told otherwise.</summary>
    public string PingAddress { get; init; } = "127.0.0.1";

    /// <summary>Finish only the runs that an earlier, interrupted lab with the same settings did not.</summary>
    public bool Resume { get; init; }

    /// <summary>Wall seconds one run may take before its worker counts as hung and is ended.</summary>
    public double TimeoutSeconds { get; init; } = DefaultTimeoutSeconds;

    /// <summary>Seconds the hang check measures <see cref="TimeoutSeconds"/> on; wall time unless a test gives its own.</summary>
    public Func<double>? Clock { get; init; }

    /// <summary>Game seconds a fight may last before the run counts as one without an ending.</summary>
    public double MaxFightSeconds { get; init; } = DefaultMaxFightSeconds;

    /// <summary>The levels to play as --levels names them ("1,4-6", numbered from 1); null for the whole configured list.</summary>
    public string? Levels { get; init; }

    /// <summary>This lab's slice of the runs: the jobs whose place in the full list leaves <see cref="ShardIndex"/> on division by <see cref="ShardCount"/>.</summary>
    public int ShardIndex { get; init; }

    /// <summary>Slices the runs are cut into (1: the whole lab).</summary>
    public int ShardCount { get; init; } = 1;

    /// <summary>The program and leading arguments that start a worker; null for this executable.</summary>
    public IReadOnlyList<string>? WorkerCommand { get; init; }

    /// <summary>Seed of a run: distinct across the whole lab for fewer than 5000 runs of each bot per level.</summary>
    public int SeedOf(int level, int run, BotKind bot) => Seed + level * 10000 + (bot == BotKind.Perfect ? 5000 : 0) + run;
}
