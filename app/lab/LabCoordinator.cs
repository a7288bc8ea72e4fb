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
    private int _nextWorkerId;
    private double _workerCpuSeconds;

    /// <summary>Processor seconds the workers used, taken from each as it is let go (a worker that crashed counts what it had used when last seen).</summary>
    public double WorkerCpuSeconds => _workerCpuSeconds;

    public LabCoordinator(LabOptions options, Action<LabProgressInfo> progress, Action<string> note)
    {
        _options = options;
        _progress = progress;
        _note = note;
    }

    /// <summary>Every job of the lab, level by level, perfect-bot runs first in each level.</summary>
    public static List<LabJob> Jobs(LabOptions o, IReadOnlyList<int> levels)
    {
        var jobs = new List<LabJob>();
        foreach (int level in levels)
        {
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

    /// <summary>Plays every job not in <paramref name="finished"/>; returns the results of all jobs, in job order.</summary>
    public async Task<List<LabRunResult>> RunAsync(List<LabJob> jobs, Dictionary<string, LabRunResult> finished, CancellationToken cancel = default)
    {
        var results = new Dictionary<string, LabRunResult>(finished, StringComparer.Ordinal);
        var pending = new Queue<LabJob>(jobs.Where(j => !finished.ContainsKey(j.Key)));
        var perLevelLeft = jobs.GroupBy(j => j.Level).ToDictionary(g => g.Key, g => g.Count(j => !finished.ContainsKey(j.Key)));
        int levelsTotal = perLevelLeft.Count;
        int runsDoneBefore = jobs.Count - pending.Count;
        int runsDone = runsDoneBefore;
        var clock = Stopwatch.StartNew();

        string runsPath = Path.Combine(_options.OutputDirectory, RunsFile);
        await using var runsFile = new StreamWriter(new FileStream(runsPath, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };

        var workers = new List<Worker>();
        try
        {
            int wanted = Math.Min(Math.Max(1, _options.Workers), pending.Count);
            for (int i = 0; i < wanted; i++) workers.Add(StartWorker());
            foreach (Worker w in workers) await AssignAsync(w, pending);

            Report();
            var sinceCheck = Stopwatch.StartNew();
            while (workers.Any(static w => w.Job is not null))
            {
                cancel.ThrowIfCancellationRequested();
                // Looked at on a clock of its own: answers from busy workers must not keep a silent one from being seen.
                if (sinceCheck.ElapsedMilliseconds >= 250)
                {
                    sinceCheck.Restart();
                    await CheckHungAsync(workers, pending, Record);
                    if (!workers.Any(static w => w.Job is not null)) break;
                }
                using var tick = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                tick.CancelAfter(TimeSpan.FromMilliseconds(250));
                (Worker Worker, string? Line) message;
                try
                {
                    message = await _lines.Reader.ReadAsync(tick.Token);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    Report();
                    continue;
                }

                Worker worker = message.Worker;
                if (worker.Ended) continue;
                if (message.Line is null)
                {
                    // The worker's output ended: it exited. With a run in hand that run is lost with it.
                    worker.Ended = true;
                    if (worker.Job is { } lost)
                    {
                        worker.Process.WaitForExit(2000);
                        string code = worker.Process.HasExited ? worker.Process.ExitCode.ToString(CultureInfo.InvariantCulture) : "unknown";
                        await Record(Failed(lost, LabRunResult.CrashFailure, worker, $"worker {worker.Id} exited with code {code} during the run"));
                        worker.Job = null;
                    }
                    Release(worker);
                    workers.Remove(worker);
                    if (pending.Count > 0)
                    {
                        Worker fresh = StartWorker();
                        workers.Add(fresh);
                        await AssignAsync(fresh, pending);
                    }
                    continue;
                }
                if (!message.Line.StartsWith("result ", StringComparison.Ordinal) || worker.Job is not { } job) continue;
                LabRunResult? result = LabRunResult.FromJsonLine(message.Line["result ".Length..]);
                if (result is null || result.Job != job)
                    result = Failed(job, LabRunResult.CrashFailure, worker, $"worker {worker.Id} answered with something that is not this run's result");
                worker.Job = null;
                await Record(result);
                await AssignAsync(worker, pending);
                Report();
            }
        }
        finally
        {
            foreach (Worker w in workers) Release(w);
        }
        Report();
        return [.. jobs.Select(j => results[j.Key])];

        async Task Record(LabRunResult r)
        {
            results[r.Job.Key] = r;
            runsDone++;
            if (perLevelLeft.TryGetValue(r.Job.Level, out int left)) perLevelLeft[r.Job.Level] = left - 1;
            await runsFile.WriteLineAsync(r.ToJsonLine());
            if (r.Failure is not null)
                _note($"lab failure: level {r.Job.Level + 1}, seed {r.Job.Seed} ({LabJob.BotName(r.Job.Bot)} bot): {r.FailureText}; its last log lines:{Environment.NewLine}  {string.Join(Environment.NewLine + "  ", r.LastLogLines)}");
        }

        void Report()
        {
            double seconds = clock.Elapsed.TotalSeconds;
            int played = runsDone - runsDoneBefore;
            double rate = seconds > 0 ? played / seconds : 0;
            TimeSpan? left = rate > 0 ? TimeSpan.FromSeconds((jobs.Count - runsDone) / rate) : null;
            _progress(new LabProgressInfo(runsDone, jobs.Count, perLevelLeft.Count(static p => p.Value == 0), levelsTotal, rate, left));
        }
    }

    private async Task CheckHungAsync(List<Worker> workers, Queue<LabJob> pending, Func<LabRunResult, Task> record)
    {
        foreach (Worker w in workers.ToList())
        {
            if (w.Job is not { } job || w.Since.Elapsed.TotalSeconds <= _options.TimeoutSeconds) continue;
            w.Ended = true;
            w.Kill();
            await record(Failed(job, LabRunResult.HangFailure, w, string.Create(CultureInfo.InvariantCulture, $"worker {w.Id} gave no answer within {_options.TimeoutSeconds:0.#} s and was ended")));
            w.Job = null;
            Release(w);
            workers.Remove(w);
            if (pending.Count > 0)
            {
                Worker fresh = StartWorker();
                workers.Add(fresh);
                await AssignAsync(fresh, pending);
            }
        }
    }

    private void Release(Worker w)
    {
        w.Dispose();
        _workerCpuSeconds += w.CpuSeconds;
    }

    private static LabRunResult Failed(LabJob job, string kind, Worker worker, string what)
    {
        var lines = new List<string> { what };
        lines.AddRange(worker.LogTail(LogTailLines));
        lines.AddRange(worker.ErrorTail().Select(static l => "stderr: " + l));
        return new LabRunResult { Job = job, Failure = kind, LastLogLines = [.. lines] };
    }

    private static async Task AssignAsync(Worker w, Queue<LabJob> pending)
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
        w.Since.Restart();
        try
        {
            await w.Process.StandardInput.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"run {job.Level} {job.Seed} {LabJob.BotName(job.Bot)}"));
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
        public Stopwatch Since { get; } = new();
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
