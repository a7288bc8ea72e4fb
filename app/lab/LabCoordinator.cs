using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Sweepshot.App.Lab;

/// <summary>
/// Hands the lab's runs to worker processes, one run at a time each, and collects the answers in a file
/// as they come (so a killed lab can resume). A worker that dies or stays silent past the time limit is
/// ended, its run reported as failed with the last lines of its log, and a fresh worker takes its place.
/// </summary>
public sealed class LabCoordinator
{
    public const string RunsFile = "runs.jsonl";
    private const int LogTailLines = 12;

    private readonly LabOptions _options;
    private readonly Action<LabProgressInfo> _progress;
    private readonly Action<string> _note;
    private readonly Channel<(Worker Worker, string? Line)> _lines = Channel.CreateUnbounded<(Worker, string?)>();
    private readonly Func<double> _now;
    private int _nextWorkerId;
    private double _workerCpuSeconds;

    /// <summary>Processor seconds the workers used, taken from each as it is let go (a worker that crashed counts what it had used when last seen).</summary>
    public double WorkerCpuSeconds => _workerCpuSeconds;

    public LabCoordinator(LabOptions options, Action<LabProgressInfo> progress, Action<string> note)
    {
        _options = options;
        long start = Stopwatch.GetTimestamp();
        _now = options.Clock ?? (() => Stopwatch.GetElapsedTime(start).TotalSeconds);
        _progress = progress;
        _note = note;
    }

    /// <summary>Every job of the lab, level by level, perfect-bot runs first in each level.</summary>
    public static List<LabJob> Jobs(LabOptions o, IReadOnlyList<int> levels)
    {
        var jobs = new List<LabJob>();
        foreach (int level in levels)
        {
            // SeedOf has to give the same seed for the same arguments, because a resumed lab finds
            // its finished runs by the key of level, seed and bot.
            for (int r = 0; r < o.PerfectRuns; r++) jobs.Add(new LabJob(level, o.SeedOf(level, r, BotKind.Perfect), BotKind.Perfect));
            for (int r = 0; r < o.Runs; r++) jobs.Add(new LabJob(level, o.SeedOf(level, r, BotKind.Human), BotKind.Human));
        }
        return jobs;
    }

    /// <summary>
    /// Results kept from an earlier lab in the same folder: runs that finished cleanly. A run the lab failed to play is
    /// played again, and so is one that logged an exception: runs are deterministic, so a fault of the level comes back,
    /// while a passing fault of the machine does not.
    /// </summary>
    public static Dictionary<string, LabRunResult> LoadFinished(string runsFile)
    {
        var done = new Dictionary<string, LabRunResult>(StringComparer.Ordinal);
        if (!File.Exists(runsFile)) return done;
        foreach (string line in File.ReadLines(runsFile))
        {
            if (LabRunResult.FromJsonLine(line) is { Failure: null, Exceptions: 0 } r) done[r.Job.Key] = r;
        }
        return done;
    }

    // The state of one RunAsync: a coordinator plays one lab.
    private readonly Dictionary<string, LabRunResult> _results = new(StringComparer.Ordinal);
    private readonly Queue<LabJob> _pending = new();
    private readonly List<Worker> _workers = [];
    private Dictionary<int, int> _perLevelLeft = [];
    private readonly Stopwatch _clock = new();
    private StreamWriter? _runsFile;
    private int _jobsTotal, _runsDone, _runsDoneBefore;

    /// <summary>Plays every job not in <paramref name="finished"/>; returns the results of all jobs, in job order.</summary>
    public async Task<List<LabRunResult>> RunAsync(List<LabJob> jobs, Dictionary<string, LabRunResult> finished, CancellationToken cancel = default)
    {
        if (_jobsTotal > 0) throw new InvalidOperationException("a coordinator plays one lab");
        Plan(jobs, finished);
        string runsPath = Path.Combine(_options.OutputDirectory, RunsFile);
        await using (_runsFile = new StreamWriter(new FileStream(runsPath, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true })
        {
            try
            {
                await StartWorkersAsync();
                Report();
                var sinceCheck = Stopwatch.StartNew();
                while (_workers.Any(static w => w.Job is not null))
                {
                    cancel.ThrowIfCancellationRequested();
                    // Looked at on a clock of its own: answers from busy workers must not keep a silent one from being seen.
                    if (sinceCheck.ElapsedMilliseconds >= 250)
                    {
                        sinceCheck.Restart();
                        await EndHungWorkersAsync();
                        if (!_workers.Any(static w => w.Job is not null)) break;
                    }
                    if (await NextMessageAsync(cancel) is not { } message) continue;
                    if (message.Worker.Ended) continue;
                    if (message.Line is null) await WorkerExitedAsync(message.Worker);
                    else await AnswerAsync(message.Worker, message.Line);
                }
            }
            finally
            {
                foreach (Worker w in _workers) Release(w);
                _workers.Clear();
            }
        }
        Report();
        return [.. jobs.Select(j => _results[j.Key])];
    }

    /// <summary>What is left to play, and the counts the progress is told in.</summary>
    private void Plan(List<LabJob> jobs, Dictionary<string, LabRunResult> finished)
    {
        foreach ((string key, LabRunResult r) in finished) _results[key] = r;
        foreach (LabJob j in jobs.Where(j => !finished.ContainsKey(j.Key))) _pending.Enqueue(j);
        _perLevelLeft = jobs.GroupBy(static j => j.Level).ToDictionary(static g => g.Key, g => g.Count(j => !finished.ContainsKey(j.Key)));
        _jobsTotal = jobs.Count;
        _runsDoneBefore = _runsDone = jobs.Count - _pending.Count;
        _clock.Restart();
    }

    private async Task StartWorkersAsync()
    {
        int wanted = Math.Min(Math.Max(1, _options.Workers), _pending.Count);
        for (int i = 0; i < wanted; i++) _workers.Add(StartWorker());
        foreach (Worker w in _workers) await AssignAsync(w, _pending);
    }

    /// <summary>The next line from any worker, or null when a quarter of a second passed without one (the progress is told then).</summary>
    private async Task<(Worker Worker, string? Line)?> NextMessageAsync(CancellationToken cancel)
    {
        using var tick = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        tick.CancelAfter(TimeSpan.FromMilliseconds(250));
        try
        {
            return await _lines.Reader.ReadAsync(tick.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            Report();
            return null;
        }
    }

    /// <summary>The worker's output ended: it exited. With a run in hand that run is lost with it; a fresh worker goes on.</summary>
    private async Task WorkerExitedAsync(Worker worker)
    {
        worker.Ended = true;
        if (worker.Job is { } lost)
        {
            worker.Process.WaitForExit(2000);
            string code = worker.Process.HasExited ? worker.Process.ExitCode.ToString(CultureInfo.InvariantCulture) : "unknown";
            await RecordAsync(Failed(lost, LabRunResult.CrashFailure, worker, $"worker {worker.Id} exited with code {code} during the run"));
            worker.Job = null;
        }
        await ReplaceAsync(worker);
    }

    /// <summary>A line from a worker: the answer to its run records it and hands it the next.</summary>
    private async Task AnswerAsync(Worker worker, string line)
    {
        if (!LabProtocol.IsResult(line) || worker.Job is not { } job) return;
        LabRunResult? result = LabProtocol.ParseResult(line);
        if (result is null || result.Job != job)
            result = Failed(job, LabRunResult.CrashFailure, worker, $"worker {worker.Id} answered with something that is not this run's result");
        worker.Job = null;
        await RecordAsync(result);
        await AssignAsync(worker, _pending);
        Report();
    }

    /// <summary>Ends every worker that has been silent on its run past the time limit, and records that run as hung.</summary>
    private async Task EndHungWorkersAsync()
    {
        foreach (Worker w in _workers.ToList())
        {
            if (w.Job is not { } job || _now() - w.Since <= _options.TimeoutSeconds) continue;
            w.Ended = true;
            w.Kill();
            await RecordAsync(Failed(job, LabRunResult.HangFailure, w, string.Create(CultureInfo.InvariantCulture, $"worker {w.Id} gave no answer within {_options.TimeoutSeconds:0.#} s and was ended")));
            w.Job = null;
            await ReplaceAsync(w);
        }
    }

    /// <summary>Lets a worker go and, while runs are left, starts a fresh one in its place.</summary>
    private async Task ReplaceAsync(Worker gone)
    {
        Release(gone);
        _workers.Remove(gone);
        if (_pending.Count == 0) return;
        Worker fresh = StartWorker();
        _workers.Add(fresh);
        await AssignAsync(fresh, _pending);
    }

    private async Task RecordAsync(LabRunResult r)
    {
        _results[r.Job.Key] = r;
        _runsDone++;
        if (_perLevelLeft.TryGetValue(r.Job.Level, out int left)) _perLevelLeft[r.Job.Level] = left - 1;
        await _runsFile!.WriteLineAsync(r.ToJsonLine());
        if (r.Failure is not null)
            _note($"lab failure: level {r.Job.Level + 1}, seed {r.Job.Seed} ({LabJob.BotName(r.Job.Bot)} bot): {r.FailureText}; its last log lines:{Environment.NewLine}  {string.Join(Environment.NewLine + "  ", r.LastLogLines)}");
    }

    private void Report()
    {
        double seconds = _clock.Elapsed.TotalSeconds;
        int played = _runsDone - _runsDoneBefore;
        double rate = seconds > 0 ? played / seconds : 0;
        TimeSpan? left = rate > 0 ? TimeSpan.FromSeconds((_jobsTotal - _runsDone) / rate) : null;
        _progress(new LabProgressInfo(_runsDone, _jobsTotal, _perLevelLeft.Count(static p => p.Value == 0), _perLevelLeft.Count, rate, left));
    }

    private void Release(Worker w)
    {
        w.Dispose();
        _workerCpuSeconds += w.CpuSeconds;
    }

    private static LabRunResult Failed(LabJob job, string kind, Worker worker, string what)
    {
        // The reason comes first, then up to 12 log lines and up to 5 from stderr.
        var lines = new List<string> { what };
        lines.AddRange(worker.LogTail(LogTailLines));
        lines.AddRange(worker.ErrorTail().Select(static l => "stderr: " + l));
        return new LabRunResult { Job = job, Failure = kind, LastLogLines = [.. lines] };
    }

    private async Task AssignAsync(Worker w, Queue<LabJob> pending)
    {
        // Between runs, and before its input closes and it exits: a process that has exited has no times to read.
        w.SampleCpu();
        if (pending.Count == 0)
        {
            w.Job = null;
            w.CloseInput();
            return;
        }
        LabJob job = pending.Dequeue();
        w.Job = job;
        w.Since = _now();
        try
        {
            await w.Process.StandardInput.WriteLineAsync(LabProtocol.JobLine(job));
            await w.Process.StandardInput.FlushAsync();
        }
        catch (IOException)
        {
            // The worker is already gone; its end of output reports the run.
        }
    }

    private Worker StartWorker()
    {
        int id = ++_nextWorkerId;
        string dir = Path.Combine(_options.OutputDirectory, "workers", string.Create(CultureInfo.InvariantCulture, $"w{id:00}"));
        Directory.CreateDirectory(dir);
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        // A worker lives for many runs: compiling its hot code at once, rather than after the runtime's
        // usual delay, brings it to full speed within its first run.
        start.Environment["DOTNET_TC_CallCountingDelayMs"] = "0";
        IReadOnlyList<string> command = _options.WorkerCommand ?? SelfCommand();
        start.FileName = command[0];
        foreach (string a in command.Skip(1)) start.ArgumentList.Add(a);
        foreach (string a in new[]
        {
            LabWorker.Command, "--data-dir", dir, "--resources", _options.ResourcesDirectory, "--ping-address", _options.PingAddress,
            "--max-fight-seconds", _options.MaxFightSeconds.ToString(CultureInfo.InvariantCulture),
        }) start.ArgumentList.Add(a);
        Process p = Process.Start(start) ?? throw new InvalidOperationException($"the worker {command[0]} did not start");
        var w = new Worker(id, p, dir);
        _ = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is { } line) await _lines.Writer.WriteAsync((w, line));
            await _lines.Writer.WriteAsync((w, null));
        });
        // stderr has to be read all the time, or a worker could block on a full pipe and look
        // hung.
        _ = Task.Run(async () =>
        {
            while (await p.StandardError.ReadLineAsync() is { } line) w.AddError(line);
        });
        return w;
    }

    /// <summary>This very program: the app's executable, or the host running its assembly.</summary>
    internal static IReadOnlyList<string> SelfCommand()
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("the lab cannot tell its own executable");
        if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase))
            // Only a framework-dependent build runs under the dotnet host, and it keeps its dll beside it.
            return [exe, Path.Combine(AppContext.BaseDirectory, typeof(LabWorker).Assembly.GetName().Name + ".dll")];
        return [exe];
    }

    private sealed class Worker(int id, Process process, string dataDirectory) : IDisposable
    {
        private readonly Queue<string> _errors = new();

        public int Id { get; } = id;
        public Process Process { get; } = process;
        public LabJob? Job { get; set; }
        /// <summary>When its run was handed over, on the coordinator's clock.</summary>
        public double Since { get; set; }
        public bool Ended { get; set; }
        public double CpuSeconds { get; private set; }

        public void SampleCpu()
        {
            try { CpuSeconds = Math.Max(CpuSeconds, Process.TotalProcessorTime.TotalSeconds); }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        }

        public void AddError(string line)
        {
            lock (_errors)
            {
                _errors.Enqueue(line);
                while (_errors.Count > 5) _errors.Dequeue();
            }
        }

        public string[] ErrorTail()
        {
            lock (_errors) return [.. _errors];
        }

        public IEnumerable<string> LogTail(int count)
        {
            string path = Path.Combine(dataDirectory, "logs", "sweepshot.log");
            if (!File.Exists(path)) return ["(the worker wrote no log)"];
            try
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                long from = Math.Max(0, f.Length - 32 * 1024);
                f.Seek(from, SeekOrigin.Begin);
                using var reader = new StreamReader(f, Encoding.UTF8);
                string[] lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                return lines.Skip(Math.Max(0, lines.Length - count)).Select(static l => l.TrimEnd('\r'));
            }
            catch (IOException e)
            {
                return [$"(the worker's log cannot be read: {e.Message})"];
            }
        }

        public void CloseInput()
        {
            try { Process.StandardInput.Close(); }
            catch (IOException) { }
        }

        public void Kill()
        {
            try { Process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }

        public void Dispose()
        {
            // Taken while the process still runs: once it has exited its times can no longer be read.
            SampleCpu();
            CloseInput();
            if (!Process.WaitForExit(Ended ? 2000 : 10000)) Kill();
            Process.Dispose();
        }
    }
}
