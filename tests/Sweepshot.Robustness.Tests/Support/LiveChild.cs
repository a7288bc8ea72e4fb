using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Sweepshot.Robustness.Tests.Support;

/// <summary>
/// The app as a running child, for cases that act on it while it plays: its output is gathered as it comes,
/// a test waits for a line (on stderr or in the game's log file) before it acts, sends a signal, and takes the
/// result once the child ends.
/// </summary>
internal sealed class LiveChild : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly string? _logFile;
    private readonly long _logStart;

    /// <param name="dataDir">The run's data folder: its log is read from where it stood before the start, so an earlier run's lines do not count.</param>
    /// <param name="program">What to start instead of the app (xvfb-run, with the app among the arguments).</param>
    public LiveChild(IEnumerable<string> args, string? dataDir = null, string? program = null)
    {
        if (dataDir is not null)
        {
            _logFile = Path.Combine(dataDir, "logs", GameSession.LogFileName);
            _logStart = File.Exists(_logFile) ? new FileInfo(_logFile).Length : 0;
        }
        ProcessStartInfo psi = ChildProcess.StartInfo(program ?? ChildProcess.AppPath, args);
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_stdout) _stdout.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.Start();
        _process.StandardInput.Close();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits until this run's lines in the game's log file hold <paramref name="text"/> (or the child ended); true when they do.</summary>
    public bool WaitForLog(string text)
    {
        string logFile = _logFile ?? throw new InvalidOperationException("no data folder was given");
        while (_clock.Elapsed < ChildProcess.Timeout)
        {
            try
            {
                if (File.Exists(logFile))
                {
                    using var f = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    if (f.Length > _logStart)
                    {
                        f.Position = _logStart;
                        if (new StreamReader(f).ReadToEnd().Contains(text, StringComparison.Ordinal)) return true;
                    }
                }
            }
            catch (IOException) { }
            if (_process.HasExited) return false;
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>The game's first frame has run: from here it plays and saves.</summary>
    public bool WaitForFirstFrame() => WaitForLog("first frame after");

    /// <summary>Waits until a stderr line holds <paramref name="text"/>; true when one does.</summary>
    public bool WaitForStderr(string text)
    {
        while (_clock.Elapsed < ChildProcess.Timeout)
        {
            lock (_stderr) if (_stderr.ToString().Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                lock (_stderr) return _stderr.ToString().Contains(text, StringComparison.Ordinal);
            }
            Thread.Sleep(20);
        }
        return false;
    }

    public void Signal(string name)
    {
        using Process kill = Process.Start("kill", ["-s", name, _process.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>Waits for the end (killing a child that outlives the timeout) and returns what it did.</summary>
    public ChildResult Finish()
    {
        TimeSpan left = ChildProcess.Timeout - _clock.Elapsed;
        bool exited = _process.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        if (!exited)
        {
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
        _process.WaitForExit();
        lock (_stdout) lock (_stderr)
            return new ChildResult(exited ? _process.ExitCode : -1, _stdout.ToString(), _stderr.ToString(), _clock.Elapsed, !exited);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
        _process.Dispose();
    }
}

/// <summary>The summary line a run ends standard output with.</summary>
internal static class Summary
{
    public static JsonObject Of(ChildResult r)
    {
        string? last = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        Assert.True(last is not null && last.StartsWith('{'), $"no summary line on standard output ({r.Said()})");
        return JsonNode.Parse(last)!.AsObject();
    }

    public static int Int(JsonObject summary, string field) =>
        summary[field] is { } v ? v.GetValue<int>() : throw new Xunit.Sdk.XunitException($"the summary has no {field}: {summary.ToJsonString()}");

    public static string[] Unsaved(JsonObject summary) =>
        summary["unsaved"] is JsonArray a ? [.. a.Select(static n => n!.GetValue<string>())] : [];
}
