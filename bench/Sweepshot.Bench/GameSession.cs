using Sweepshot.Engine;

namespace Sweepshot.Bench;

/// <summary>
/// The game in-process and headless, booted as the app boots it, in a data folder of its own (deleted on
/// dispose unless given), on fixed 1/60 s frames. The log is kept in memory so a run can be checked for
/// exception lines. The connectivity probe pings loopback only; no vibrator, as the app on a desktop.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const float Frame = global::GameSession.FrameSeconds;

    private readonly bool _ownsDir;
    private readonly global::GameSession _session;

    public GameSession(int seed, string? dataDir = null, string? resourcesDir = null, Action<Scene>? beforeBoot = null, bool devKeys = false)
    {
        _ownsDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "sweepshot-bench-game-" + Guid.NewGuid().ToString("N"));
        Log = new Log();
        Sink = new ProblemLogSink();
        Log.AddSink(Sink);
        _session = global::GameSession.Boot(SessionOptions.Local(DataDir, Log, seed, resourcesDir) with
        {
            DevKeys = devKeys,
            BeforeContent = beforeBoot,
        });
    }

    public string DataDir { get; }
    public Log Log { get; }
    public ProblemLogSink Sink { get; }
    public KeyValueStore Store => _session.Store;
    public Scene Scene => _session.Scene;

    public int LevelsFinished => _session.LevelsFinished;

    /// <summary>Exception-level lines logged so far (the first thousand).</summary>
    public IEnumerable<LogEntry> Exceptions => Sink.Entries.Where(static e => e.Level == LogLevel.Exception);

    /// <summary>The headless loop the lab's worker and the tests' host share: input, frame, stop check.</summary>
    public HeadlessRunner Runner => _runner ??= new HeadlessRunner(_session, Scene.Screen.Width, Scene.Screen.Height);

    private HeadlessRunner? _runner;

    public void Dispose()
    {
        _session.Dispose();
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
