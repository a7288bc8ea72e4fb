using Nolt.Client.Integration.Runtime.Utils;
using Sweepshot.Engine;
using Sweepshot.Engine.Audio;

/// <summary>
/// One game session, booted in one place for every host: the data folder's lock, the log file, the
/// store, the device id, the scene's services, the probe address, the vibrator, the start-up hooks,
/// then the content (the game and its tuning, checked now). The host drives it frame by frame.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>One game frame: the game always advances in whole frames of this length.</summary>
    public const float FrameSeconds = 1f / 60f;

    public const string LogFileName = "sweepshot.log";

    private readonly DataFolderLock _lock;
    private readonly SessionLogFile _fileSink;
    private readonly IVibrationPlugin _vibration;
    private bool _disposed;

    private GameSession(SessionOptions options, DataFolderLock folderLock, SessionLogFile fileSink, string logFile, Log log, KeyValueStore store, Scene scene, IVibrationPlugin vibration)
    {
        Options = options;
        _lock = folderLock;
        _fileSink = fileSink;
        LogFile = logFile;
        Log = log;
        Store = store;
        Scene = scene;
        _vibration = vibration;
    }

    public SessionOptions Options { get; }
    public Scene Scene { get; }
    public KeyValueStore Store { get; }
    public Log Log { get; }

    /// <summary>The data folder's log file.</summary>
    public string LogFile { get; }

    /// <summary>This session's counters (levels won and lost, endings).</summary>
    public GameStats Stats => GameBoot.Stats;

    /// <summary>Levels that ended, won or lost.</summary>
    public int LevelsFinished => Stats.LevelsWon + Stats.LevelsLost;

    /// <exception cref="DataFolderInUseException">Another live game holds the data folder; nothing in it was touched.</exception>
    /// <exception cref="DataFolderException">The data folder, its log or its store cannot be made or opened.</exception>
    /// <exception cref="AssetException">A malformed data asset (the message names file, line and field).</exception>
    public static GameSession Boot(SessionOptions o)
    {
        string dir = Path.GetFullPath(o.DataDirectory);
        // The lock comes first: a second game must leave every file of the first alone.
        DataFolderLock folderLock = DataFolderLock.Acquire(dir);
        SessionLogFile? fileSink = null;
        KeyValueStore? store = null;
        GameSession? session = null;
        try
        {
            string logPath = Path.Combine(dir, "logs", LogFileName);
            fileSink = InDataFolder(dir, () => new SessionLogFile(new FileLogSink(logPath)));
            Log log = o.Log ?? new Log().AddSink(new ConsoleLogSink());
            log.AddSink(fileSink);
            log.Info($"session starting: data {dir}, resources {o.ResourcesDirectory}, seed {o.Seed}{(o.DevKeys ? ", developer keys on" : "")}");
            if (!Directory.Exists(o.ResourcesDirectory)) log.Warning($"the resources folder {o.ResourcesDirectory} does not exist; data assets read as absent");

            store = InDataFolder(dir, () => KeyValueStore.Open(Path.Combine(dir, "progress.db"), log));
            // Each save first makes sure the folder is still this game's: one deleted and made again under a
            // running game may already belong to another.
            store.WriteGuard = folderLock.Check;
            o.PrepareStore?.Invoke(store);

            var app = new AppInfo(InDataFolder(dir, () => AppInfo.LoadOrCreateDeviceId(dir, log))) { DataDirectory = dir };
            var scene = new Scene(new SceneServices(log, store, new AssetLibrary(o.ResourcesDirectory), app, o.Seed));

            // Process-wide, so set on every boot: a session without an address goes back to the package's own.
            InternetStatusService.PingAddressOverride = o.PingAddress;
            IVibrationPlugin vibration = o.Vibration ?? NoVibrationPlugin.Instance;
            Vibration.Plugin = vibration;

            session = new GameSession(o, folderLock, fileSink, logPath, log, store, scene, vibration);
            StartupHooks.RunBeforeFirstScene(scene, GameBoot.StartupHooks);
            o.BeforeContent?.Invoke(scene);
            if (o.Content is { } content) content(scene);
            else LoadGame(scene, o.DevKeys, o.StartLevel);
            return session;
        }
        catch (Exception e)
        {
            if (session is not null)
            {
                session.WriteToLogFile(LogLevel.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
                session.Dispose();
            }
            else
            {
                store?.Dispose();
                fileSink?.Dispose();
                folderLock.Dispose();
            }
            throw;
        }
    }

    /// <summary>Opens something in the data folder; a failure to is the folder's, reported as one.</summary>
    private static T InDataFolder<T>(string dir, Func<T> open)
    {
        try { return open(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not DataFolderException)
        {
            throw new DataFolderException(dir, e.Message, e);
        }
    }

    private static void LoadGame(Scene scene, bool devKeys, int? startLevel)
    {
        GameBoot.Load(scene);
        GameController.Controller.DevKeys = devKeys;
        // The tuning file and every level it lists load now, so a malformed one stops the start with its
        // message instead of failing inside a frame, where the scene would only log it.
        int levels = Config.Instance.ListLevels.Count;
        if (startLevel is { } start && (start < 0 || start >= levels)) throw new StartLevelException(start, levels);
        GameController.Controller.PreviewLevel = startLevel;
    }

    /// <summary>One game frame of <see cref="FrameSeconds"/>; the host feeds input before and may draw inside it.</summary>
    public void RunFrame(Action? draw = null) => Scene.RunFrame(FrameSeconds, draw);

    /// <summary>A line for the log file alone (the host prints its own line on the console).</summary>
    public void WriteToLogFile(LogLevel level, string message, string stackTrace)
    {
        try { _fileSink.Write(new LogEntry(level, message, stackTrace)); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Log.ReportRepeats();
        _vibration.Cancel();
        if (ReferenceEquals(Vibration.Plugin, _vibration)) Vibration.Plugin = NoVibrationPlugin.Instance;
        Store.Dispose();
        _fileSink.Dispose();
        _lock.Dispose();
    }

    /// <summary>The data folder's log file; once the session ends it takes no more lines, though the caller's log may live on.</summary>
    private sealed class SessionLogFile(FileLogSink file) : ILogSink, IDisposable
    {
        private bool _closed;

        public void Write(in LogEntry entry)
        {
            if (!_closed) file.Write(entry);
        }

        public void Dispose()
        {
            _closed = true;
            file.Dispose();
        }
    }
}
