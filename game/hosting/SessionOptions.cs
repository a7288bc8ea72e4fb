using Sweepshot.Engine;
using Sweepshot.Engine.Audio;

/// <summary>What one game session is booted with; every host (the app, tests, the bench) fills one in.</summary>
public sealed record SessionOptions
{
    /// <summary>
    /// An in-process session of a test or a tool: the resources shipped beside the executable (unless given)
    /// and the connectivity probe on loopback. Add the rest with <c>with { … }</c>.
    /// </summary>
    public static SessionOptions Local(string dataDirectory, Log log, int seed = 1, string? resourcesDirectory = null) => new()
    {
        DataDirectory = dataDirectory,
        ResourcesDirectory = resourcesDirectory ?? Path.Combine(AppContext.BaseDirectory, "resources"),
        Seed = seed,
        PingAddress = "127.0.0.1",
        Log = log,
    };

    /// <summary>Saves, logs, outboxes and the device id; made when absent, and held by this session alone.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The data assets (Config.json, levels, skins).</summary>
    public required string ResourcesDirectory { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>The connectivity probe's address; null keeps the integration package's own.</summary>
    public string? PingAddress { get; init; }

    /// <summary>Where the session logs; null makes one that writes to standard error. The data folder's log file is added either way.</summary>
    public Log? Log { get; init; }

    /// <summary>Runs once the store is open and before the game boots (a test can start on a given level).</summary>
    public Action<KeyValueStore>? PrepareStore { get; init; }

    /// <summary>
    /// A preview of one level: the zero-based index in the configured list to start at instead of the saved level,
    /// which the session then neither reads nor writes (a preview is not progress). Null plays the saved level.
    /// </summary>
    public int? StartLevel { get; init; }

    /// <summary>The developer keys (time scale, level jumps, skin reset, pins) work only when this is set.</summary>
    public bool DevKeys { get; init; }

    /// <summary>The device's vibrator; null is a device without one.</summary>
    public IVibrationPlugin? Vibration { get; init; }

    /// <summary>Runs after the start-up hooks and before the content is built (a profiler can put its probes first).</summary>
    public Action<Scene>? BeforeContent { get; init; }

    /// <summary>What fills the scene; null is the game itself.</summary>
    public Action<Scene>? Content { get; init; }
}
