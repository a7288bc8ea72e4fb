using System.Diagnostics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>
/// The app's entry, callable in-process (tests run it without spawning processes). Exit codes:
/// 0 a clean run; 1 an unexpected fault; 2 a bad command line or input script; 3 no display
/// without --headless; 4 a malformed data asset; 5 a data folder that cannot be used; 6 a data
/// folder another live game is using; 5 also when the run ends with values it could not save; 7 a run that
/// logged an exception; 8 an output file (--screenshot, --bench, --record) that could not be written.
/// </summary>
public static class AppHost
{
    public const int ExitOk = 0;
    public const int ExitFault = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitBadAsset = 4;
    public const int ExitDataDirectory = 5;
    public const int ExitDataInUse = 6;
    public const int ExitNotSaved = ExitDataDirectory;
    public const int ExitFrameFault = 7;
    public const int ExitOutputNotWritten = 8;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, Environment.GetEnvironmentVariable);

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment, Action<Scene>? beforeContent = null)
    {
        long started = Stopwatch.GetTimestamp();
        AppCommandLine.Result parsed = AppCommandLine.Parse(args, stdout, stderr, environment);
        if (parsed.Options is not { } options) return parsed.ExitCode;
        if (beforeContent is not null) options = options with { BeforeContent = beforeContent };

        // raylib crashes the process when it cannot reach a display: ask before opening a window.
        if (!options.Headless && DisplayCheck.Problem(environment) is { } noDisplay)
        {
            stderr.WriteLine(noDisplay);
            return ExitNoDisplay;
        }
        // Caught from here on: a signal while the script loads or the game boots ends the start within a second.
        using var signals = new StopSignals(stdout, stderr) { Fallback = () => GameRun.StartSummary(options, null) };
        if (OutputProblem(options) is { } badOutput)
        {
            stderr.WriteLine(LogEntry.Escape($"sweepshot: {badOutput}"));
            return ExitUsage;
        }
        if (LoadScript(options, stderr, out InputScript? script) is { } badScript) return badScript;
        if (OpenRecorder(options, stderr, out InputRecorder? recorder) is { } badRecord) return badRecord;
        return RunGame(options, script, recorder, stdout, stderr, started, signals);
    }

    /// <summary>
    /// The output files, checked before anything is played: a folder, a FIFO or a device in their place, or a
    /// place where no file can be made, would fail only after the whole session.
    /// </summary>
    private static string? OutputProblem(AppOptions o)
    {
        foreach ((string flag, string? path) in new[] { ("--record", o.RecordFile), ("--bench", o.BenchFile), ("--screenshot", o.ScreenshotFile) })
        {
            if (path is null) continue;
            if (Directory.Exists(path)) return $"{flag}: {path} is a folder; give a file name";
            if (FileIdentity.Of(path) is { Kind: not FileKind.Regular } id) return $"{flag}: {path} is {FileIdentity.Describe(id.Kind)}, not a regular file";
            bool existed = File.Exists(path);
            try
            {
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Opened for writing without truncating: an old file stays as it is until the run writes it.
                using (File.Open(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
                if (!existed) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return $"{flag}: {path} cannot be written ({e.Message.TrimEnd('.')})";
            }
        }
        return null;
    }

    /// <summary>The --input script, if one is given; an exit code when it is malformed or cannot be read.</summary>
    private static int? LoadScript(AppOptions options, TextWriter stderr, out InputScript? script)
    {
        script = null;
        if (options.InputFile is not { } inputFile) return null;
        try { script = InputScript.Load(inputFile); }
        catch (FormatException e) { stderr.WriteLine(LogEntry.Escape(e.Message)); return ExitUsage; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine(LogEntry.Escape($"{inputFile}: the input script cannot be read ({e.Message})"));
            return ExitUsage;
        }
        return null;
    }

    /// <summary>The --record file's writer, if one is given; an exit code when the file cannot be written.</summary>
    private static int? OpenRecorder(AppOptions options, TextWriter stderr, out InputRecorder? recorder)
    {
        recorder = null;
        if (options.RecordFile is not { } recordFile) return null;
        try { recorder = new InputRecorder(recordFile, options.Seed); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine(LogEntry.Escape($"{recordFile}: the input cannot be recorded there ({e.Message})"));
            return ExitUsage;
        }
        return null;
    }

    /// <summary>Plays the session to its end and turns what stopped it into an exit code; owns <paramref name="recorder"/>.</summary>
    private static int RunGame(AppOptions options, InputScript? script, InputRecorder? recorder, TextWriter stdout, TextWriter stderr, long started, StopSignals signals)
    {
        GameRun? run = null;
        try
        {
            run = GameRun.Start(options, script, recorder, stdout, stderr, started, signals);
            return run.Loop();
        }
        catch (StartLevelException e)
        {
            stderr.WriteLine($"sweepshot: --level: {e.Message}");
            return ExitUsage;
        }
        catch (DataFolderInUseException e)
        {
            stderr.WriteLine(LogEntry.Escape($"sweepshot is already running: {e.Message}; close it or choose another folder with --data-dir"));
            return ExitDataInUse;
        }
        catch (DataFolderException e)
        {
            // Without a writable data folder nothing would be saved: stop rather than let progress vanish.
            stderr.WriteLine(LogEntry.Escape($"sweepshot: {e.Message}; choose a writable one with --data-dir"));
            return ExitDataDirectory;
        }
        catch (Exception e) when (Unwrap(e) is AssetException asset)
        {
            // One message naming file, line and field: the designer's fix is in the data, not the code.
            run?.WriteToLogFile(LogLevel.Error, asset.Message, "");
            stderr.WriteLine(LogEntry.Escape(asset.Message));
            return ExitBadAsset;
        }
        catch (Exception e)
        {
            Exception inner = Unwrap(e);
            run?.WriteToLogFile(LogLevel.Exception, $"{inner.GetType().Name}: {inner.Message}", inner.StackTrace ?? "");
            string where = run?.LogFile is { } f ? $" (details in {f})" : "";
            stderr.WriteLine(LogEntry.Escape($"sweepshot: unexpected fault: {inner.GetType().Name}: {inner.Message}{where}"));
            return ExitFault;
        }
        finally
        {
            if (run is not null) run.Dispose();
            else recorder?.Dispose();
        }
    }

    private static Exception Unwrap(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e;
    }

    internal static void Rethrow(Exception e) => ExceptionDispatchInfo.Capture(Unwrap(e)).Throw();
}
