using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Nolt.Client.Integration.Runtime.Utils;
using Sweepshot.App.Audio;
using Sweepshot.App.Rendering;
using Sweepshot.Engine;

namespace Sweepshot.App;

/// <summary>
/// One run of the app: the services and scene built in start-up order, then the frame loop until a
/// stop condition (frames, finished levels, the bench length, the window closing).
/// </summary>
internal sealed class GameRun : IDisposable
{
    private const float FixedFrameSeconds = 1f / 60f;

    private readonly AppOptions _options;
    private readonly InputScript? _script;
    private readonly TextWriter _stdout;
    private readonly long _started;
    private readonly FileLogSink _fileSink;
    private readonly KeyValueStore _store;
    private readonly Scene _scene;
    private readonly DesktopWindow? _window;
    private readonly FrameRenderer? _renderer;
    private readonly BenchRecorder? _bench;
    private readonly Action? _draw;
    private AudioHost? _audio;
    private AutoplayBot? _bot;
    private Input.Gamepads? _pads;
    private HashSet<Component> _projectiles = new(ReferenceEqualityComparer.Instance);
    private HashSet<Component> _projectilesNow = new(ReferenceEqualityComparer.Instance);

    private GameRun(AppOptions options, InputScript? script, TextWriter stdout, long started, FileLogSink fileSink, string logFile, Log log,
        KeyValueStore store, Scene scene, DesktopWindow? window)
    {
        _options = options;
        _script = script;
        _stdout = stdout;
        _started = started;
        _fileSink = fileSink;
        LogFile = logFile;
        Log = log;
        _store = store;
        _scene = scene;
        _window = window;
        if (window is not null)
        {
            _renderer = new FrameRenderer(log);
            _draw = DrawFrame;
        }
        if (options.BenchFile is not null) _bench = new BenchRecorder(window is not null, BenchFrames(options));
    }

    public Log Log { get; }
    public string LogFile { get; }

    /// <summary>Builds everything in start-up order; null (with the line to print) when the data folder cannot be used.</summary>
    public static GameRun? Start(AppOptions o, InputScript? script, TextWriter stdout, TextWriter stderr, long started, out string? dataProblem)
    {
        dataProblem = null;
        string logFile = Path.Combine(o.DataDirectory, "logs", "sweepshot.log");
        FileLogSink fileSink;
        try
        {
            Directory.CreateDirectory(o.DataDirectory);
            fileSink = new FileLogSink(logFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Without a writable data folder nothing would be saved: stop rather than let progress vanish.
            dataProblem = $"sweepshot: the data folder {o.DataDirectory} cannot be used ({e.Message}); choose a writable one with --data-dir";
            return null;
        }

        var log = new Log();
        log.AddSink(ReferenceEquals(stderr, Console.Error) ? new ConsoleLogSink() : new WriterLogSink(stderr));
        log.AddSink(fileSink);
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"sweepshot starting: data {o.DataDirectory}, resources {o.ResourcesDirectory}, seed {o.Seed}{(o.SeedGiven ? "" : " (random; pass --seed to replay)")}{(o.Headless ? ", headless" : "")}"));
        if (!Directory.Exists(o.ResourcesDirectory)) log.Warning($"the resources folder {o.ResourcesDirectory} does not exist; data assets read as absent");

        KeyValueStore? store = null;
        DesktopWindow? window = null;
        try
        {
            store = KeyValueStore.Open(Path.Combine(o.DataDirectory, "progress.db"), log);
            var assets = new AssetLibrary(o.ResourcesDirectory);
            var app = new AppInfo(AppInfo.LoadOrCreateDeviceId(o.DataDirectory, log)) { DataDirectory = o.DataDirectory };
            var services = new SceneServices(log, store, assets, app, o.Seed);
            var scene = new Scene(services);

            if (!o.Headless)
            {
                window = DesktopWindow.Open(o.Fullscreen, uncapped: o.BenchFile is not null);
                window.UpdateArea(scene.Screen);
            }
            else
            {
                scene.Screen.Width = GameArea.ReferenceWidth;
                scene.Screen.Height = GameArea.ReferenceHeight;
            }

            return new GameRun(o, script, stdout, started, fileSink, logFile, log, store, scene, window);
        }
        catch (Exception e)
        {
            fileSink.Write(new LogEntry(LogLevel.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? ""));
            window?.Dispose();
            store?.Dispose();
            fileSink.Dispose();
            throw;
        }
    }

    /// <summary>Start-up hooks, then the first scene.</summary>
    public void LoadFirstScene()
    {
        try
        {
            StartupHooks.RunBeforeFirstScene(_scene, StartupHooks.WithReferences(typeof(GameBoot).Assembly));
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            AppHost.Rethrow(e);
        }
        switch (_options.Scene)
        {
            case StartScene.PhysicsLab:
                Scenes.PhysicsLab.Build(_scene);
                break;
            default:
                GameBoot.Load(_scene);
                // The tuning file and every level it lists load now, so a malformed one stops the start
                // with its message instead of failing inside a frame, where the scene would only log it.
                _ = Config.Instance;
                if (_options.Autoplay) _bot = new AutoplayBot(_scene, _options.Seed);
                break;
        }
        _pads = _window is not null ? Input.Gamepads.Start(Log) : null;
        _audio = AudioHost.Start(_scene, deviceWanted: _window is not null && !_options.NoAudio, Log, _pads);
    }

    /// <summary>Runs frames until a stop condition; returns the exit code.</summary>
    public int Loop()
    {
        bool fixedFrames = _window is null || _bench is not null;
        long frameLimit = _options.Frames ?? (_bench is not null ? BenchFrames(_options) : long.MaxValue);
        long frame = 0;
        _bench?.LoopStarted();
        while (frame < frameLimit)
        {
            if (_window is { CloseRequested: true } || _scene.App.QuitRequested) break;
            frame++;
            long frameStart = Stopwatch.GetTimestamp();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

            FeedInput((int)Math.Min(frame, int.MaxValue));
            float dt = fixedFrames ? FixedFrameSeconds : _window!.FrameTime;
            _scene.RunFrame(dt, _draw);

            _audio?.Update();

            if (frame == 1) MarkFirstFrame();
            if (_bench is not null)
            {
                long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                // Looked for after the frame's figures are taken, so the search's own lists are not charged to the frame.
                _bench.RecordFrame(_scene.FrameStats, ms, allocated, shot: NewProjectileAppeared());
            }
            if (_options.Levels is { } levels && _options.Scene == StartScene.Game && GameBoot.Stats.LevelsWon + GameBoot.Stats.LevelsLost >= levels) break;
        }

        if (_window is not null && _options.ScreenshotFile is { } shot)
        {
            // The scene as it stands after its last frame, drawn once more and read back before presenting.
            _renderer!.Draw(_scene, _window.Area);
            FrameRenderer.SaveScreenshot(shot);
            FrameRenderer.EndFrame();
            Log.Info($"screenshot written to {shot}");
        }
        _bench?.Write(_options.BenchFile!, frame * (double)FixedFrameSeconds, _options.Seed);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"sweepshot stopped after {frame} frames ({_scene.Time.UnscaledTime:0.##} s)"));
        if (_options.Headless) _stdout.WriteLine(Summary(frame));
        return AppHost.ExitOk;
    }

    /// <summary>True when a projectile exists that did not exist after the previous frame (a shot was fired).</summary>
    private bool NewProjectileAppeared()
    {
        List<Component> now = _options.Scene == StartScene.Game
            ? [.. _scene.FindAll<Projectile>()]
            : [.. _scene.FindAll<Scenes.LabProjectile>()];
        bool fresh = false;
        _projectilesNow.Clear();
        foreach (Component p in now)
        {
            _projectilesNow.Add(p);
            fresh |= !_projectiles.Contains(p);
        }
        (_projectiles, _projectilesNow) = (_projectilesNow, _projectiles);
        return fresh;
    }

    private void FeedInput(int frame)
    {
        long start = Stopwatch.GetTimestamp();
        InputState input = _scene.Input;
        if (_window is not null)
        {
            _window.UpdateArea(_scene.Screen);
            bool background = _window.InBackground;
            if (background != _scene.App.IsPaused)
            {
                Log.Info(background ? "window in the background: paused" : "window back in front: resumed");
                _scene.SetApplicationPaused(background);
            }
            DesktopWindow.FeedKeys(input);
            _pads?.Feed(input);
        }
        if (_script is not null) _script.Apply(frame, input, _scene.Screen);
        else if (_bot is not null) _bot.BeforeFrame();
        else if (_window is not null) _window.FeedPointer(input);
        _scene.FrameStats.SetInput(Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    private void DrawFrame()
    {
        _renderer!.Draw(_scene, _window!.Area);
        FrameRenderer.EndFrame();
    }

    private void MarkFirstFrame()
    {
        double ms = Stopwatch.GetElapsedTime(_started).TotalMilliseconds;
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

    /// <summary>The headless run's last line: one JSON object.</summary>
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
                w.WriteNumber("levelsWon", GameBoot.Stats.LevelsWon);
                w.WriteNumber("levelsLost", GameBoot.Stats.LevelsLost);
                if (GameController.Controller is { } controller)
                {
                    w.WriteNumber("levelIndex", controller.CurrentLevelIndex);
                    // A win saves the next index while the one in play stays until "next": both are worth seeing.
                    w.WriteNumber("savedLevelIndex", _scene.Store.GetInt(Constants.CURRENT_LEVEL, 0));
                    w.WriteNumber("balance", controller.Balance);
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static int BenchFrames(AppOptions o) => o.Frames ?? (int)Math.Round(AppOptions.DefaultBenchSeconds / FixedFrameSeconds);

    /// <summary>A line for the log file alone (the caller prints its own line on stderr).</summary>
    public void WriteToLogFile(LogLevel level, string message, string stackTrace)
    {
        try { _fileSink.Write(new LogEntry(level, message, stackTrace)); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        _audio?.Dispose();
        _pads?.Dispose();
        _renderer?.Dispose();
        _window?.Dispose();
        _store.Dispose();
        _fileSink.Dispose();
    }
}
