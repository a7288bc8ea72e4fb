using Nolt.Client.Integration.Runtime.Utils;
using Sweepshot.Engine;
using Sweepshot.Engine.Audio;

namespace Sweepshot.Bench;

/// <summary>
/// The game in-process and headless, as the app's headless loop runs it: a real store in a data folder of its
/// own, the shipped resources, start-up hooks, GameBoot, fixed 1/60 s frames. The log is kept in memory so a
/// run can be checked for exception lines. The connectivity probe pings loopback only.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly bool _ownsDir;

    public GameSession(int seed, string? dataDir = null, string? resourcesDir = null, Action<Scene>? beforeBoot = null)
    {
        _ownsDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "sweepshot-bench-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        InternetStatusService.PingAddressOverride = "127.0.0.1";
        // The app installs its gamepad plug-in; the engine's default records every request and would grow.
        Vibration.Plugin = NoVibrationPlugin.Instance;
        Log = new Log();
        Sink = new ProblemLogSink();
        Log.AddSink(Sink);
        Store = KeyValueStore.Open(Path.Combine(DataDir, "progress.db"), Log);
        var assets = new AssetLibrary(resourcesDir ?? Path.Combine(AppContext.BaseDirectory, "resources"));
        var app = new AppInfo(AppInfo.LoadOrCreateDeviceId(DataDir, Log)) { DataDirectory = DataDir };
        Scene = new Scene(new SceneServices(Log, Store, assets, app, seed));
        StartupHooks.RunBeforeFirstScene(Scene, GameBoot.StartupHooks);
        beforeBoot?.Invoke(Scene);
        GameBoot.Load(Scene);
    }

    public string DataDir { get; }
    public Log Log { get; }
    public ProblemLogSink Sink { get; }
    public KeyValueStore Store { get; }
    public Scene Scene { get; }

    public int LevelsFinished => GameBoot.Stats.LevelsWon + GameBoot.Stats.LevelsLost;

    /// <summary>Exception-level lines logged so far (the first thousand).</summary>
    public IEnumerable<LogEntry> Exceptions => Sink.Entries.Where(static e => e.Level == LogLevel.Exception);

    public void RunFrame() => Scene.RunFrame(Frame);

    public void Dispose()
    {
        Store.Dispose();
        if (!_ownsDir) return;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Keeps the log's error and exception lines (the first thousand) and only counts the rest, so a long run's
/// information lines do not pile up in memory and read as growth of the game.
/// </summary>
internal sealed class ProblemLogSink : ILogSink
{
    private const int Kept = 1000;
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries => _entries;

    public long Lines { get; private set; }

    public long Problems { get; private set; }

    public void Write(in LogEntry entry)
    {
        Lines++;
        if (entry.Level < LogLevel.Error) return;
        Problems++;
        if (_entries.Count < Kept) _entries.Add(entry);
    }
}
