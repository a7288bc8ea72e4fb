namespace Sweepshot.App.Host;

/// <summary>What the command line asked for, defaults filled in.</summary>
public sealed record AppOptions
{
    public required string DataDirectory { get; init; }
    public required string ResourcesDirectory { get; init; }

    /// <summary>Runs on the scene before the content loads (tests put a fault of their own in the real game this way).</summary>
    internal Action<Sweepshot.Engine.Scene>? BeforeContent { get; init; }
    public int Seed { get; init; }
    /// <summary>False when no --seed was given and <see cref="Seed"/> was drawn at random.</summary>
    public bool SeedGiven { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotFile { get; init; }
    public bool NoAudio { get; init; }
    public string? PingAddress { get; init; }
    public string? InputFile { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>Which bot plays under <see cref="Autoplay"/>.</summary>
    public BotKind Bot { get; init; } = BotKind.Human;
    public int? Levels { get; init; }

    /// <summary>--level N less one: the level to preview (the saved level is neither read nor written); null for the saved one.</summary>
    public int? StartLevel { get; init; }
    public bool Fullscreen { get; init; }
    public StartScene Scene { get; init; } = StartScene.Game;
    public string? BenchFile { get; init; }
    /// <summary>A folder for the screen tour's pictures; the tour drives the game and ends the run.</summary>
    public string? TourDirectory { get; init; }
    /// <summary>--record: the session's input is written there as an --input script.</summary>
    public string? RecordFile { get; init; }
    /// <summary>--verbose: information lines on the console too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>--dev: the developer keys work.</summary>
    public bool DevKeys { get; init; }

    /// <summary>Game seconds a bench session lasts when --frames does not say.</summary>
    public const double DefaultBenchSeconds = 120;
}
