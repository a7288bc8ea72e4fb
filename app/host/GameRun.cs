using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Sweepshot.App.Audio;
using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>
/// One run of the app: a booted session and a front end, then the host loop in whole game frames until
/// a stop condition: the frame or level limit, the bench length, the window closing, the game asking
/// to quit, or Ctrl+C / SIGTERM.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly AppOptions _options;
    private readonly InputScript? _script;
    private readonly TextWriter _stdout;
    private readonly long _started;
    private readonly GameSession _session;
    private readonly Scene _scene;
    private readonly IFrontEnd _frontEnd;
    private readonly BenchRecorder? _bench;
    private readonly AutoplayBot? _bot;
    private readonly InputRecorder? _recorder;
    private readonly Action _present;
    private readonly StopSignals _signals;
    private readonly ResourceWatcher? _watcher;
    /// <summary>
    /// The lab projectiles seen at the previous look, compared by reference; the second set is
    /// filled during the current look and the two then trade places.
    /// </summary>
    private HashSet<Component> _projectiles = new(ReferenceEqualityComparer.Instance);
    private HashSet<Component> _projectilesNow = new(ReferenceEqualityComparer.Instance);
    private int _shotsCounted;

    private GameRun(AppOptions options, InputScript? script, InputRecorder? recorder, TextWriter stdout, long started, StopSignals signals, GameSession session, IFrontEnd frontEnd)
    {
        _recorder = recorder;
        _signals = signals;
        _options = options;
        _script = script;
        _stdout = stdout;
        _started = started;
        _session = session;
        _scene = session.Scene;
        _frontEnd = frontEnd;
        _present = () => _frontEnd.Present(_scene);
        if (options.BenchFile is not null)
        {
            _bench = new BenchRecorder(frontEnd.Mode, BenchFrames(options));
            // The physics lab has no fight to split its bodies by.
            if (options.Scene == StartScene.Game)
                _bench.WatchPhysics(Engine.Physics.PhysicsWorld.Of(_scene), FightCensus.OwnerOf, [.. FightCensus.Owners.Select(static o => JsonNamingPolicy.CamelCase.ConvertName(o.ToString()))]);
            else
                _bench.WatchPhysics(Engine.Physics.PhysicsWorld.Of(_scene), null, []);
        }
        // A preview of one level plays it as the lab does: the fight starts at once and the bot leaves the ending's panel alone.
        if (options.Autoplay && options.Scene == StartScene.Game) _bot = new AutoplayBot(_scene, options.Seed, options.Bot) { OneLevel = options.StartLevel is not null };
        if (options.TourDirectory is { } tour && frontEnd is DesktopFrontEnd desktop)
            _tour = new Rendering.ScreenTour(tour, _scene, options.Seed, path => desktop.SaveScreenshot(_scene, path, Rendering.ScreenTour.PlaceScreenBars));
        if (options.DevKeys && !options.Headless && options.Scene == StartScene.Game) _watcher = ResourceWatcher.Start(options.ResourcesDirectory, session.Log);
    }

    private readonly Rendering.ScreenTour? _tour;

    public Log Log => _session.Log;
    public string LogFile => _session.LogFile;

    /// <summary>Boots the session (see <see cref="GameSession.Boot"/> for what it throws), then opens the front end.</summary>
    /// <param name="recorder">Owned by the run once it starts.</param>
    /// <param name="signals">Owned by the caller; a signal before the loop ends the start with <see cref="StartSummary"/>.</param>
    public static GameRun Start(AppOptions o, InputScript? script, InputRecorder? recorder, TextWriter stdout, TextWriter stderr, long started, StopSignals signals)
    {
        var log = new Log();
        KeyValueStore? opened = null;
        signals.Fallback = () => StartSummary(o, opened);
        log.AddSink(new WriterLogSink(stderr, o.Verbose ? LogLevel.Information : LogLevel.Warning));
        GamepadVibrationPlugin? vibration = o.Headless ? null : new GamepadVibrationPlugin();
        GameSession session = GameSession.Boot(new SessionOptions
        {
            DataDirectory = o.DataDirectory,
            ResourcesDirectory = o.ResourcesDirectory,
            Seed = o.Seed,
            PingAddress = o.PingAddress,
            Log = log,
            Vibration = vibration,
            DevKeys = o.DevKeys,
            PrepareStore = store => opened = store,
            BeforeContent = o.BeforeContent,
            StartLevel = o.StartLevel,
            Content = o.Scene == StartScene.PhysicsLab ? scene => Scenes.Physicslab.PhysicsLab.Build(scene) : null,
        });
        IFrontEnd? frontEnd = null;
        try
        {
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"sweepshot starting: seed {o.Seed}{(o.SeedGiven ? "" : " (random; pass --seed to replay)")}{(o.Headless ? ", headless" : "")}"));
            frontEnd = o.Headless
                ? new HeadlessFrontEnd(session.Scene)
                : DesktopFrontEnd.Open(session, vibration!, o.Fullscreen, paced: o.BenchFile is null, audio: !o.NoAudio);
            return new GameRun(o, script, recorder, stdout, started, signals, session, frontEnd);
        }
        catch (Exception e)
        {
            session.WriteToLogFile(LogLevel.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
            frontEnd?.Dispose();
            session.Dispose();
            throw;
        }
    }

    /// <summary>Runs game frames until a stop condition; returns the exit code.</summary>
    public int Loop()
    {
        long frameLimit = _options.Frames ?? (_bench is not null ? BenchFrames(_options) : long.MaxValue);
        long frame = 0;
        string? stop = null;
        // The boot's own faults (a malformed integration settings file) are logged and played past; what
        // throws inside the frames is what makes a run unclean.
        _exceptionsBeforeLoop = Log.ExceptionCount;
        _bench?.LoopStarted();
        while (stop is null)
        {
            stop = StopReason(frame, frameLimit);
            if (stop is not null) break;
            int due = _frontEnd.FramesDue();
            if (due == 0) _frontEnd.Present(_scene);
            for (int i = 0; i < due && stop is null; i++)
            {
                frame++;
                RunGameFrame(frame, present: i == due - 1);
                stop = StopReason(frame, frameLimit);
                // A batch cut short still shows its last frame.
                if (stop is not null && i < due - 1) _frontEnd.Present(_scene);
            }
            _frontEnd.AfterPresent();
        }
        // From here the run closes itself, whatever signal comes.
        _signals.Take();

        if (_tour is not null)
        {
            foreach (string written in _tour.Written) Log.Info($"tour: {written}");
            if (_tour.Missing.Any())
            {
                Log.Error($"tour: not reached: {string.Join(", ", _tour.Missing)}");
                return 1;
            }
        }
        // Output files fail here with one line each, never with a trace: the run's summary still follows.
        List<string> lostOutputs = [];
        if (_options.ScreenshotFile is { } shot)
        {
            try
            {
                _frontEnd.SaveScreenshot(_scene, shot);
                Log.Info($"screenshot written to {shot}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lostOutputs.Add($"--screenshot {shot}: {e.Message.TrimEnd('.')}");
            }
        }
        if (_bench is not null)
        {
            try { _bench.Write(_options.BenchFile!, frame * (double)GameSession.FrameSeconds, _options.Seed); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lostOutputs.Add($"--bench {_options.BenchFile}: {e.Message.TrimEnd('.')}");
            }
        }
        if (_recorder is not null && !_recorder.Finish())
            lostOutputs.Add($"--record {_options.RecordFile}: {_recorder.Problem}");

        Log.ReportRepeats();
        // A save that failed gets its last try now, so the summary and the exit code tell what is on disk.
        KeyValueStore store = _session.Store;
        store.Flush();
        string summary = Summary(frame);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"sweepshot closing ({stop}) after {frame} frames ({_scene.Time.UnscaledTime:0.##} s): {summary}"));
        _stdout.WriteLine(summary);
        foreach (string lost in lostOutputs) Log.Error($"not written: {lost}");
        if (store.UnsavedKeys.Count > 0)
        {
            Log.Error($"not saved: {string.Join(", ", store.UnsavedKeys.Select(k => UnsavedValue(store, k)))}; {store.SaveProblem ?? $"{store.Path} could not be written"}");
            return AppHost.ExitNotSaved;
        }
        if (lostOutputs.Count > 0) return AppHost.ExitOutputNotWritten;
        if (FrameExceptions > 0)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"the game's frames threw {FrameExceptions} exception(s) (details in {LogFile}); it is not a clean run"));
            return AppHost.ExitFrameFault;
        }
        return _signals.Code;
    }

    private long _exceptionsBeforeLoop;

    private long FrameExceptions => Log.ExceptionCount - _exceptionsBeforeLoop;

    private static string UnsavedValue(KeyValueStore store, string key) =>
        string.Create(CultureInfo.InvariantCulture, $"{key} {store.GetInt(key)} ({(store.HasSavedKey(key) ? $"last saved {store.GetSavedInt(key)}" : "never saved")})");

    private string? StopReason(long frame, long frameLimit)
    {
        if (_signals.Code != 0)
        {
            _signals.Take();
            return _signals.Code == 130 ? "interrupted" : "terminated";
        }
        if (frame >= frameLimit) return "frame limit";
        if (_script?.EndFrame is { } end && frame >= end) return "script end";
        if (_tour is { Done: true }) return "tour done";
        if (_options.Levels is { } levels && _options.Scene == StartScene.Game && _session.LevelsFinished >= levels) return "level limit";
        if (_scene.App.QuitRequested) return "quit";
        if (_frontEnd.CloseRequested) return "window closed";
        return null;
    }

    private void RunGameFrame(long frame, bool present)
    {
        long frameStart = Stopwatch.GetTimestamp();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        FeedInput((int)Math.Min(frame, int.MaxValue));
        if (_watcher?.TakeSettled() == true) GameController.Controller?.ReloadFromFiles();
        _session.RunFrame(present ? _present : null);
        _tour?.AfterFrame();

        if (frame == 1) MarkFirstFrame();
        if (_bench is not null)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            // Looked for after the frame's figures are taken, so the search's own lists are not charged to the frame.
            _bench.RecordFrame(_scene.FrameStats, ms, allocated, shot: ShotFired());
        }
    }

    /// <summary>
    /// Devices come first, then at most one driver: the script, else the tour, else the bot. With a
    /// tour or bot the person's keys still reach the game but the pointer does not; with a script
    /// neither does.
    /// </summary>
    private void FeedInput(int frame)
    {
        long start = Stopwatch.GetTimestamp();
        _frontEnd.FeedInput(_scene, keys: _script is null, pointer: _script is null && _bot is null && _tour is null);
        if (_script is not null) _script.Apply(frame, _scene);
        else if (_tour is not null) _tour.BeforeFrame();
        else _bot?.BeforeFrame();
        // Must follow the driver, so that the recording holds the input the game is about to see,
        // whatever its source.
        _recorder?.Capture(frame, _scene);
        _scene.FrameStats.SetInput(Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    /// <summary>True when a shot was fired this frame. The game counts its shots (every projectile comes from one),
    /// so no frame of the game walks the scene for projectiles; the physics lab's projectiles are looked up.</summary>
    private bool ShotFired()
    {
        if (_options.Scene == StartScene.Game)
        {
            int shots = _session.Stats.Shots;
            bool fired = shots != _shotsCounted;
            _shotsCounted = shots;
            return fired;
        }
        bool fresh = false;
        _projectilesNow.Clear();
        foreach (Component p in _scene.FindAll<Scenes.Physicslab.LabProjectile>())
        {
            _projectilesNow.Add(p);
            fresh |= !_projectiles.Contains(p);
        }
        (_projectiles, _projectilesNow) = (_projectilesNow, _projectiles);
        return fresh;
    }

    private void MarkFirstFrame()
    {
        double ms = Stopwatch.GetElapsedTime(_started).TotalMilliseconds;
        // Falls back to the time since _started when the system will not give the process's start
        // time; otherwise it also covers what ran before _started was taken.
        double processMs = ms;
        try
        {
            using Process p = Process.GetCurrentProcess();
            processMs = (DateTime.Now - p.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        if (_bench is not null)
        {
            _bench.StartupMs = ms;
            _bench.ProcessStartupMs = processMs;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame after {ms:0} ms"));
    }

    /// <summary>The run's last line on standard output: one JSON object, the same for a replay windowed or headless.</summary>
    private string Summary(long frames)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            w.WriteNumber("gameSeconds", Math.Round(_scene.Time.Time, 3));
            w.WriteNumber("seed", _options.Seed);
            w.WriteString("scene", _options.Scene == StartScene.PhysicsLab ? "physics-lab" : "game");
            if (_options.Scene == StartScene.Game)
            {
                w.WriteNumber("levelsWon", _session.Stats.LevelsWon);
                w.WriteNumber("levelsLost", _session.Stats.LevelsLost);
                w.WriteNumber("endings", _session.Stats.Endings);
                w.WriteNumber("fallOffs", _session.Stats.FallOffs);
                KeyValueStore store = _scene.Store;
                // Before the first frame the controller has read nothing yet: the values are the stored ones.
                bool started = frames > 0;
                if (GameController.Controller is { } controller)
                {
                    w.WriteNumber("levelIndex", started ? controller.CurrentLevelIndex : Math.Max(0, store.GetSavedInt(Constants.CURRENT_LEVEL)));
                    // A win saves the next index while the one in play stays until "next": both are worth seeing.
                    // What is on disk, not what the game meant to save.
                    w.WriteNumber("savedLevelIndex", store.GetSavedInt(Constants.CURRENT_LEVEL, 0));
                    w.WriteNumber("balance", started ? controller.Balance : store.GetSavedInt(Constants.BALANCE));
                    if (store.UnsavedKeys.Contains(Constants.BALANCE)) w.WriteNumber("savedBalance", store.GetSavedInt(Constants.BALANCE));
                    // Hit points as they stand: a replay that drifted shows here first.
                    if (controller.ControllerLevel?.Player is { IsLive: true } player)
                    {
                        w.WriteNumber("playerHp", player.CurrentHP);
                        if (player.Enemy is { IsLive: true } enemy) w.WriteNumber("enemyHp", enemy.CurrentHP);
                    }
                }
            }
            w.WriteNumber("exceptions", FrameExceptions);
            if (_scene.Store.UnsavedKeys is { Count: > 0 } unsaved)
            {
                w.WriteStartArray("unsaved");
                foreach (string key in unsaved) w.WriteStringValue(key);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The summary of a run stopped before its first frame: no frame played, the values as stored (when the store is open yet).</summary>
    internal static string StartSummary(AppOptions o, KeyValueStore? store)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", 0);
            w.WriteNumber("gameSeconds", 0);
            w.WriteNumber("seed", o.Seed);
            w.WriteString("scene", o.Scene == StartScene.PhysicsLab ? "physics-lab" : "game");
            if (o.Scene == StartScene.Game && store is not null)
            {
                int level = Math.Max(0, store.GetSavedInt(Constants.CURRENT_LEVEL));
                w.WriteNumber("levelIndex", level);
                w.WriteNumber("savedLevelIndex", store.GetSavedInt(Constants.CURRENT_LEVEL));
                w.WriteNumber("balance", store.GetSavedInt(Constants.BALANCE));
            }
            w.WriteNumber("exceptions", 0);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Used for both the recorder and the loop limit, so the two agree. Rounding keeps a quotient
    /// such as 599.99 from losing a frame.
    /// </summary>
    private static int BenchFrames(AppOptions o) => o.Frames ?? (int)Math.Round(AppOptions.DefaultBenchSeconds / GameSession.FrameSeconds);

    /// <summary>A line for the log file alone (the caller prints its own line on stderr).</summary>
    public void WriteToLogFile(LogLevel level, string message, string stackTrace) => _session.WriteToLogFile(level, message, stackTrace);

    public void Dispose()
    {
        _watcher?.Dispose();
        _recorder?.Dispose();
        _frontEnd.Dispose();
        _session.Dispose();
    }
}
