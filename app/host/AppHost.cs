using System.Diagnostics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>
/// The app's entry, callable in-process (tests run it without spawning processes). Exit codes:
/// 0 a clean run; 1 an unexpected fault; 2 a bad command line or input script; 3 no display
/// without --headless; 4 a malformed data asset; 5 a data folder that cannot be used; 6 a data
/// folder another live game is using.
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

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, Environment.GetEnvironmentVariable);

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment)
    {
        long started = Stopwatch.GetTimestamp();
        AppCommandLine.Result parsed = AppCommandLine.Parse(args, stdout, stderr, environment);
        if (parsed.Options is not { } options) return parsed.ExitCode;

        // raylib crashes the process when it cannot reach a display: ask before opening a window.
        if (!options.Headless && DisplayCheck.Problem(environment) is { } noDisplay)
        {
            stderr.WriteLine(noDisplay);
            return ExitNoDisplay;
        }
        if (LoadScript(options, stderr, out InputScript? script) is { } badScript) return badScript;
        if (OpenRecorder(options, stderr, out InputRecorder? recorder) is { } badRecord) return badRecord;
        return RunGame(options, script, recorder, stdout, stderr, started);
    }

    /// <summary>The --input script, if one is given; an exit code when it is malformed or cannot be read.</summary>
    private static int? LoadScript(AppOptions options, TextWriter stderr, out InputScript? script)
    {
        script = null;
        if (options.InputFile is not { } inputFile) return null;
        try { script = InputScript.Load(inputFile); }
        catch (FormatException e) { stderr.WriteLine(e.Message); return ExitUsage; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{inputFile}: the input script cannot be read ({e.Message})");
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
            stderr.WriteLine($"{recordFile}: the input cannot be recorded there ({e.Message})");
            return ExitUsage;
        }
        return null;
    }

    /// <summary>Plays the session to its end and turns what stopped it into an exit code; owns <paramref name="recorder"/>.</summary>
    private static int RunGame(AppOptions options, InputScript? script, InputRecorder? recorder, TextWriter stdout, TextWriter stderr, long started)
    {
        GameRun? run = null;
        try
        {
            run = GameRun.Start(options, script, recorder, stdout, stderr, started);
            return run.Loop();
        }
        catch (StartLevelException e)
        {
            stderr.WriteLine($"sweepshot: --level: {e.Message}");
            return ExitUsage;
        }
        catch (DataFolderInUseException e)
        {
            stderr.WriteLine($"sweepshot: {e.Message}; close it or choose another folder with --data-dir");
            return ExitDataInUse;
        }
        catch (DataFolderException e)
        {
            // Without a writable data folder nothing would be saved: stop rather than let progress vanish.
            stderr.WriteLine($"sweepshot: {e.Message}; choose a writable one with --data-dir");
            return ExitDataDirectory;
        }
        catch (Exception e) when (Unwrap(e) is AssetException asset)
        {
            // One message naming file, line and field: the designer's fix is in the data, not the code.
            run?.WriteToLogFile(LogLevel.Error, asset.Message, "");
            stderr.WriteLine(asset.Message);
            return ExitBadAsset;
        }
        catch (Exception e)
        {
            Exception inner = Unwrap(e);
            run?.WriteToLogFile(LogLevel.Exception, $"{inner.GetType().Name}: {inner.Message}", inner.StackTrace ?? "");
            string where = run?.LogFile is { } f ? $" (details in {f})" : "";
            stderr.WriteLine($"sweepshot: unexpected fault: {inner.GetType().Name}: {inner.Message}{where}");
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
