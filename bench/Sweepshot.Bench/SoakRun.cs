using System.Diagnostics;
using System.Globalization;
using Sweepshot.Engine;

namespace Sweepshot.Bench;

/// <summary>
/// The soak: the game played headless by the autoplay bot for many levels in one process. Reports the working
/// set at level 100 and at the last level (raw, and after a full collection so garbage not yet collected does
/// not count as growth), the managed heap, the speed, and every exception line the log saw.
/// </summary>
internal static class SoakRun
{
    public static int Run(string[] args)
    {
        int levels = Args.Int(args, "--levels", 1000);
        int seed = Args.Int(args, "--seed", 1);
        // A level takes well under a minute of game time; a run that stops finishing levels is stuck.
        long maxFrames = Args.Int(args, "--max-frames", levels * 60 * 60 * 3);
        int[] checkpoints = [.. new[] { 10, 100, 250, 500, 750, levels }.Where(l => l <= levels).Distinct().Order()];

        using var session = new GameSession(seed);
        var bot = new AutoplayBot(session.Scene, seed);
        var wall = Stopwatch.StartNew();
        long frames = 0;
        int next = 0;
        var figures = new Dictionary<int, (double Ws, double WsAfterGc, double Heap)>();
        var simMs = new List<double>(1 << 20);
        Console.WriteLine($"soak: {levels} levels, seed {seed}, data {session.DataDir}");
        while (session.LevelsFinished < levels && frames < maxFrames)
        {
            bot.BeforeFrame();
            long t = Stopwatch.GetTimestamp();
            session.RunFrame();
            simMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            frames++;
            if (next < checkpoints.Length && session.LevelsFinished >= checkpoints[next])
            {
                int level = checkpoints[next++];
                double ws = WorkingSetMiB();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                figures[level] = (ws, WorkingSetMiB(), GC.GetTotalMemory(false) / 1048576.0);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  level {level,5}: working set {ws:0.0} MiB ({figures[level].WsAfterGc:0.0} after a full GC), managed heap {figures[level].Heap:0.0} MiB, {frames} frames, {wall.Elapsed.TotalSeconds:0.0} s wall"));
            }
        }
        wall.Stop();

        var exceptions = session.Exceptions.ToList();
        var errors = session.Sink.Entries.Where(static e => e.Level == LogLevel.Error).ToList();
        double gameSeconds = session.Scene.Time.UnscaledTime;
        simMs.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {session.LevelsFinished} levels ({GameBoot.Stats.LevelsWon} won, {GameBoot.Stats.LevelsLost} lost) in {frames} frames, {gameSeconds:0} game s in {wall.Elapsed.TotalSeconds:0.0} wall s ({gameSeconds / wall.Elapsed.TotalSeconds:0} simulated s per wall s); frame median {Pct(simMs, 0.5):0.000} ms, p99 {Pct(simMs, 0.99):0.000} ms, max {simMs[^1]:0.0} ms"));
        Console.WriteLine($"soak: {exceptions.Count} exception lines, {errors.Count} error lines in the log ({session.Sink.Lines} lines in all; problems kept up to 1000)");
        foreach (var group in exceptions.Concat(errors).GroupBy(static e => e.Message).Take(10))
            Console.WriteLine($"  {group.Count()}× [{group.First().Level}] {group.Key}");
        bool grew = false;
        if (figures.TryGetValue(100, out var at100) && figures.TryGetValue(levels, out var atEnd) && levels > 100)
        {
            double growth = (atEnd.WsAfterGc - at100.WsAfterGc) / at100.WsAfterGc;
            grew = growth > 0.10;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: working set after a full GC {at100.WsAfterGc:0.0} MiB at level 100, {atEnd.WsAfterGc:0.0} MiB at level {levels} ({growth * 100:+0.0;-0.0}%, target within 10%); raw {at100.Ws:0.0} → {atEnd.Ws:0.0} MiB; heap {at100.Heap:0.0} → {atEnd.Heap:0.0} MiB"));
        }
        bool finished = session.LevelsFinished >= levels;
        if (!finished) Console.WriteLine($"soak: stuck: only {session.LevelsFinished} of {levels} levels finished in {frames} frames");
        return finished && exceptions.Count == 0 && !grew ? 0 : 1;
    }

    internal static double WorkingSetMiB()
    {
        using Process p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64 / 1048576.0;
    }

    internal static double Pct(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
