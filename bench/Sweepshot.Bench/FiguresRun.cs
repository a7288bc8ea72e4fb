using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Sweepshot.Bench;

/// <summary>
/// The headline figures in one run, one table: engine physics against bare Jitter2 on the same bodies, the
/// headless real-time factor of a whole process in a 120 s and a 600 s session, start-up to the first frame,
/// and bytes allocated per frame. Game executables are measured as child processes, several of them
/// interleaved run by run (say "before" and "after"), so all see the same machine load; medians are shown.
/// Lab throughput is the executable's own `lab` as a whole process: levels played per wall second with one
/// worker (one run of each level), and the default lab with a worker per core: wall time, levels per wall second and per CPU second.
/// </summary>
internal static class FiguresRun
{
    /// <summary>
    /// At 60 frames per game second, 7200 frames make the 120 s session and 36000 the 600 s one;
    /// the row names in Run state those lengths and must change with these.
    /// </summary>
    private const int ShortFrames = 7200, LongFrames = 36000;

    public static int Run(string[] args)
    {
        int runs = Args.Int(args, "--runs", 5);
        int steps = Args.Int(args, "--steps", 3000);
        int seed = Args.Int(args, "--seed", 1);
        bool lab = !args.Contains("--no-lab");
        int cores = Environment.ProcessorCount;
        List<(string Label, string Path)> apps = Apps(args);
        foreach (var (label, path) in apps)
            if (!File.Exists(path)) { Console.Error.WriteLine($"figures: no executable for {label} at {path}"); return 2; }

        var (engine, bare) = FightCheck.Settled();
        FightFigures fight = FightCheck.Measure(engine, bare, steps);
        // Taken before and after the sessions, so the floor sees the machine as they did.
        var floorMs = new List<double> { FightCheck.BareFloorMs(steps) };

        var samples = apps.ToDictionary(static a => a.Label, static _ => new Samples());
        for (int r = 0; r < runs; r++)
        {
            foreach (var (label, path) in apps)
            {
                Samples s = samples[label];
                Session shortRun = Play(path, ShortFrames, seed), longRun = Play(path, LongFrames, seed);
                if ((shortRun.Error ?? longRun.Error) is { } error) { Console.Error.WriteLine($"figures: {label}: {error}"); return 1; }
                s.ShortFactor.Add(shortRun.Factor);
                s.LongFactor.Add(longRun.Factor);
                s.StepUs.Add(longRun.StepUs);
                s.StartupMs.Add(shortRun.FirstFrameMs);
                s.StartupMs.Add(longRun.FirstFrameMs);
                s.BytesPerFrame.Add(longRun.BytesPerFrame);
                if (!lab) continue;
                Lab one = PlayLab(path, workers: 1, runsPerLevel: 1, seed), all = PlayLab(path, cores, runsPerLevel: null, seed);
                if ((one.Error ?? all.Error) is { } labError) { Console.Error.WriteLine($"figures: {label}: lab: {labError}"); return 1; }
                s.LabOne.Add(one.LevelsPerSecond);
                s.LabWall.Add(all.WallSeconds);
                s.LabAll.Add(all.LevelsPerSecond);
                s.LabCpu.Add(all.LevelsPerCpuSecond);
            }
            floorMs.Add(FightCheck.BareFloorMs(steps));
            Console.Error.WriteLine($"figures: run {r + 1} of {runs} done");
        }
        double floorUs = Median(floorMs) * 1000;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"Figures, medians of {runs} whole-process runs per executable (seed {seed}), {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores"));
        Console.WriteLine();
        Console.WriteLine(string.Create(inv, $"| figure | {string.Join(" | ", apps.Select(static a => a.Label))} |"));
        Console.WriteLine($"|---|{string.Concat(apps.Select(static _ => "---|"))}");
        Row("headless, 120 s session (× real time)", s => s.ShortFactor, "0");
        Row("headless, 600 s session (× real time)", s => s.LongFactor, "0");
        Row("600 s session: whole process per physics step (µs)", s => s.StepUs, "0");
        Row(string.Create(inv, $"… against the bare-Jitter2 two-fighter floor of {floorUs:0} µs (×)"), s => [.. s.StepUs.Select(u => u / floorUs)], "0.00");
        Row("start-up to the first frame (ms)", s => s.StartupMs, "0");
        Row("bytes allocated per frame between shots (mean)", s => s.BytesPerFrame, "0");
        if (lab)
        {
            Row("lab, 1 worker (levels per wall second)", s => s.LabOne, "0.0");
            Row(string.Create(inv, $"default lab, {cores} workers: wall time (s)"), s => s.LabWall, "0.00");
            Row("default lab: levels per wall second", s => s.LabAll, "0.0");
            Row("default lab: levels per CPU second (lab and workers)", s => s.LabCpu, "0.0");
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(inv,
            $"physics step, two 13-body ragdolls and 20 CCD projectiles, {steps} steps in turn: engine {fight.EngineMs * 1000:0} µs, bare Jitter2 {fight.BareMs * 1000:0} µs, ratio {fight.Ratio:0.00}; {fight.EngineBytes:0} / {fight.BareBytes:0} B per step"));
        return 0;

        void Row(string name, Func<Samples, List<double>> pick, string format) =>
            Console.WriteLine($"| {name} | {string.Join(" | ", apps.Select(a => Median(pick(samples[a.Label])).ToString(format, inv)))} |");
    }

    /// <summary>"--app LABEL=PATH", repeatable; by default the app built beside this program.</summary>
    private static List<(string, string)> Apps(string[] args)
    {
        var apps = new List<(string, string)>();
        // Stops one short of the end because the value is read from the next argument; a trailing
        // --app without one is ignored.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] != "--app") continue;
            string v = args[i + 1];
            int eq = v.IndexOf('=', StringComparison.Ordinal);
            // "before=out/a/game" gives the label "before"; a bare "out/after/game" is labelled by
            // its folder, "after". Paths are made absolute because the children run in another
            // working directory.
            apps.Add(eq > 0 ? (v[..eq], Path.GetFullPath(v[(eq + 1)..])) : (Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(v))) ?? v, Path.GetFullPath(v)));
        }
        if (apps.Count == 0) apps.Add(("built app", Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "sweepshot.exe" : "sweepshot")));
        return apps;
    }

    private sealed class Samples
    {
        public readonly List<double> ShortFactor = [], LongFactor = [], StepUs = [], StartupMs = [], BytesPerFrame = [], LabOne = [], LabWall = [], LabAll = [], LabCpu = [];
    }

    private readonly record struct Session(double Factor, double FirstFrameMs, double BytesPerFrame, double StepUs, string? Error);

    // One headless --bench session as its own process: the factor is game time over the whole process's wall time.
    private static Session Play(string app, int frames, int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sweepshot-figures", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string benchFile = Path.Combine(dir, "bench.json");
            var psi = new ProcessStartInfo(app)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = dir,
            };
            foreach (string a in (string[])["--headless", "--bench", benchFile, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                         "--no-audio", "--ping-address", "127.0.0.1", "--data-dir", Path.Combine(dir, "data")])
                psi.ArgumentList.Add(a);
            long start = Stopwatch.GetTimestamp();
            using Process p = Process.Start(psi)!;
            Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(entireProcessTree: true); return new Session(0, 0, 0, 0, "hung"); }
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            Task.WaitAll(stdout, stderr);
            if (p.ExitCode != 0 || !File.Exists(benchFile)) return new Session(0, 0, 0, 0, $"exit {p.ExitCode}: {stderr.Result.Split('\n').LastOrDefault(static l => l.Length > 0)}");
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(benchFile));
            JsonElement root = doc.RootElement;
            double gameSeconds = root.GetProperty("gameSeconds").GetDouble();
            // Builds from before the step count was written step at the fixed rate (slow motion aside).
            double physicsSteps = root.TryGetProperty("physicsSteps", out JsonElement n) ? n.GetDouble() : gameSeconds / 0.02;
            return new Session(gameSeconds / wall, root.GetProperty("processStartToFirstFrameMs").GetDouble(),
                root.GetProperty("allocatedBytesPerFrame").GetProperty("betweenShots").GetProperty("mean").GetDouble(), wall / physicsSteps * 1e6, null);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private readonly record struct Lab(double WallSeconds, double LevelsPerSecond, double LevelsPerCpuSecond, string? Error);

    /// <summary>
    /// The app's lab as its own process; every run it played (a line of its runs file) over the whole process's
    /// wall time and over the CPU time of it and its workers. <paramref name="runsPerLevel"/> null plays the
    /// default lab (human-like and perfect runs as the lab itself sets them, a worker per core).
    /// </summary>
    private static Lab PlayLab(string app, int workers, int? runsPerLevel, int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sweepshot-figures", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var psi = new ProcessStartInfo(app)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = dir,
            };
            List<string> args = ["lab", "--workers", workers.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--ping-address", "127.0.0.1", "--out", Path.Combine(dir, "lab")];
            if (runsPerLevel is { } n) args.AddRange(["--runs", n.ToString(CultureInfo.InvariantCulture), "--perfect-runs", "0"]);
            foreach (string a in args) psi.ArgumentList.Add(a);
            double cpuBefore = ChildrenCpuSeconds();
            long start = Stopwatch.GetTimestamp();
            using Process p = Process.Start(psi)!;
            Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(10))) { p.Kill(entireProcessTree: true); return new Lab(0, 0, 0, "hung"); }
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            double cpu = ChildrenCpuSeconds() - cpuBefore;
            Task.WaitAll(stdout, stderr);
            string runs = Path.Combine(dir, "lab", "runs.jsonl");
            if (p.ExitCode != 0 || !File.Exists(runs)) return new Lab(0, 0, 0, $"exit {p.ExitCode}: {stderr.Result.Split('\n').LastOrDefault(static l => l.Length > 0)}");
            int played = File.ReadLines(runs).Count(static l => l.Length > 0);
            return new Lab(wall, played / wall, cpu > 0 ? played / cpu : double.NaN, null);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>User and system seconds of every child process waited for so far (a lab and its workers, once it has reaped them); NaN off Linux.</summary>
    private static double ChildrenCpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        // struct rusage: ru_utime and ru_stime (seconds, microseconds each), then fourteen longs.
        long[] usage = new long[18];
        if (GetRusage(RusageChildren, usage) != 0) return double.NaN;
        return usage[0] + usage[1] / 1e6 + usage[2] + usage[3] / 1e6;
    }

    private const int RusageChildren = -1;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, long[] usage);

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        // Sorts a copy, leaving the samples in the order they were taken.
        double[] sorted = [.. values.Order()];
        int n = sorted.Length;
        // 1, 2, 10 gives the middle value 2; 1, 2, 3, 10 gives the mean of the middle pair, 2.5.
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
