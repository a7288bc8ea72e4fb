using System.Diagnostics;
using System.Globalization;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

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
        // Frame times in a fixed histogram (10 µs buckets up to 200 ms): a list of every frame would itself grow the heap.
        var frameTimes = new FrameHistogram();
        // --census: which types pile up between level 100 and the end (live objects counted by a child process).
        bool census = Args.Flag(args, "--census");
        var censuses = new Dictionary<int, Dictionary<string, (long Count, long Bytes)>>();
        // --joints: every frame, the ragdolls' joints are checked for a solver blow-up.
        JointWatch? joints = Args.Flag(args, "--joints") ? new JointWatch() : null;
        Console.WriteLine($"soak: {levels} levels, seed {seed}, data {session.DataDir}");
        long t = 0;
        session.Runner.Input = _ =>
        {
            bot.BeforeFrame();
            t = Stopwatch.GetTimestamp();
        };
        session.Runner.Run(_ =>
        {
            frameTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            frames++;
            joints?.AfterFrame(session.Scene, session.LevelsFinished + 1);
            if (next < checkpoints.Length && session.LevelsFinished >= checkpoints[next])
            {
                int level = checkpoints[next++];
                double ws = WorkingSetMiB();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                figures[level] = (ws, WorkingSetMiB(), GC.GetTotalMemory(false) / 1048576.0);
                if (census && (level == Math.Min(100, levels) || level == levels))
                    censuses[level] = HeapCensus.OfThisProcess(Path.Combine(session.DataDir, $"census-{level}.txt"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  level {level,5}: working set {ws:0.0} MiB ({figures[level].WsAfterGc:0.0} after a full GC), managed heap {figures[level].Heap:0.0} MiB, {Native(session.Scene)}, {frames} frames, {wall.Elapsed.TotalSeconds:0.0} s wall"));
            }
            return session.LevelsFinished >= levels;
        }, maxFrames);
        wall.Stop();
        int code = Report(session, levels, frames, wall.Elapsed, frameTimes, figures, censuses);
        joints?.Report();
        return joints is { Failed: true } ? 1 : code;
    }

    /// <summary>Prints the run's figures; 0 when every level finished without an exception line or growth over 10%.</summary>
    private static int Report(GameSession session, int levels, long frames, TimeSpan wall, FrameHistogram frameTimes,
        Dictionary<int, (double Ws, double WsAfterGc, double Heap)> figures, Dictionary<int, Dictionary<string, (long Count, long Bytes)>> censuses)
    {
        var exceptions = session.Exceptions.ToList();
        var errors = session.Sink.Entries.Where(static e => e.Level == LogLevel.Error).ToList();
        double gameSeconds = session.Scene.Time.UnscaledTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {session.LevelsFinished} levels ({GameBoot.Stats.LevelsWon} won, {GameBoot.Stats.LevelsLost} lost) in {frames} frames, {gameSeconds:0} game s in {wall.TotalSeconds:0.0} wall s ({gameSeconds / wall.TotalSeconds:0} simulated s per wall s); frame median {frameTimes.Percentile(0.5):0.00} ms, p99 {frameTimes.Percentile(0.99):0.00} ms, max {frameTimes.Max:0.0} ms"));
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
        if (censuses.Count == 2)
        {
            int first = censuses.Keys.Min(), last = censuses.Keys.Max();
            Console.WriteLine($"soak: live objects that grew from level {first} to level {last}:");
            foreach (string g in HeapCensus.Growth(censuses[first], censuses[last])) Console.WriteLine($"  {g}");
        }
        bool finished = session.LevelsFinished >= levels;
        if (!finished) Console.WriteLine($"soak: stuck: only {session.LevelsFinished} of {levels} levels finished in {frames} frames");
        return finished && exceptions.Count == 0 && !grew ? 0 : 1;
    }

    /// <summary>The unmanaged memory we can name: Jitter2's simulation arrays, SQLite's heap, live scene objects.</summary>
    private static string Native(Scene scene)
    {
        var world = (Jitter2.World)typeof(PhysicsWorld).GetProperty("Jitter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(PhysicsWorld.Of(scene))!;
        long jitter = world.RawData.TotalBytesAllocated;
        long sqlite = SQLitePCL.raw.sqlite3_memory_used();
        int objects = scene.AllObjects().Count();
        return string.Create(CultureInfo.InvariantCulture, $"Jitter2 {jitter / 1048576.0:0.0} MiB ({world.RigidBodies.Count} bodies), SQLite {sqlite / 1048576.0:0.00} MiB, {objects} scene objects");
    }

    internal static double WorkingSetMiB()
    {
        using Process p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64 / 1048576.0;
    }

}

/// <summary>Frame times in 10 µs buckets up to 200 ms (longer ones in the last): fixed memory however long the run.</summary>
internal sealed class FrameHistogram
{
    private const double Bucket = 0.01;
    private readonly long[] _counts = new long[20000];
    private long _total;

    public double Max { get; private set; }

    public void Add(double ms)
    {
        _counts[Math.Clamp((int)(ms / Bucket), 0, _counts.Length - 1)]++;
        _total++;
        Max = Math.Max(Max, ms);
    }

    /// <summary>The upper edge of the bucket holding the q-th frame.</summary>
    public double Percentile(double q)
    {
        long rank = (long)Math.Ceiling(q * _total), seen = 0;
        for (int i = 0; i < _counts.Length; i++)
            if ((seen += _counts[i]) >= rank && rank > 0) return (i + 1) * Bucket;
        return Max;
    }
}
