using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using Sweepshot.Engine;

namespace Sweepshot.Bench;

/// <summary>
/// Where the game allocates per frame. Plays the game in-process with the autoplay bot and, for every frame of
/// a running fight, counts the bytes this thread allocated in each part of the frame: the components'
/// physics-step calls, the physics world's step, and the rest (every-frame calls, sequences, end of frame).
/// Probes step with physics and a component placed around the game's own. Frames in which a projectile appeared
/// are counted apart (a shot). The runtime's sampled allocation events (about one per 100 KB) name the types
/// allocated during quiet fight frames.
/// </summary>
internal static class AllocationProfile
{
    private sealed class Probe(Action at) : IPhysicsStepped
    {
        public void PhysicsStep(float dt) => at();
    }

    /// <summary>Created before the game, so its every-frame call comes first: the end of the physics phase.</summary>
    private sealed class FirstFrameCall : Component
    {
        public static Action? At;
        protected override void OnFrame() => At?.Invoke();
    }

    private sealed class Sampler : EventListener
    {
        public readonly ConcurrentDictionary<string, long> QuietTypes = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<string, long> AllTypes = new(StringComparer.Ordinal);
        private readonly ConcurrentQueue<(DateTime From, DateTime To)> _quietSpans = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // GC keyword, verbose: AllocationTick names the type of about one allocation in every 100 KB.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            AllTypes.AddOrUpdate(type, 1, static (_, n) => n + 1);
            if (IsQuiet(e.TimeStamp)) QuietTypes.AddOrUpdate(type, 1, static (_, n) => n + 1);
        }

        public void AddQuietSpan(DateTime from, DateTime to) => _quietSpans.Enqueue((from, to));

        private bool IsQuiet(DateTime t) => _quietSpans.Any(s => t >= s.From && t <= s.To);
    }

    /// <summary>A network that answers at once and allocates nothing, to look past the real probe's cost.</summary>
    private sealed class QuietNetwork : INetworkProbe, IPingProbe
    {
        public NetworkReachability Reachability => NetworkReachability.ReachableViaLocalAreaNetwork;
        public IPingProbe StartPing(string address) => this;
        public string Address => "127.0.0.1";
        public bool IsDone => true;
        public int Time => 0;
    }

    public static int Run(string[] args)
    {
        if (Args.Flag(args, "--quiet-network")) Nolt.Client.Integration.Runtime.Utils.InternetStatusService.NetworkProbe = new QuietNetwork();
        int frames = Args.Int(args, "--frames", 60 * 60 * 20);
        int seed = Args.Int(args, "--seed", 1);
        using var sampler = new Sampler();
        using AllocationStacks? stacks = Args.Flag(args, "--stacks") ? new AllocationStacks() : null;
        var spans = new List<(DateTime From, DateTime To)>();

        var meter = new PhaseMeter();
        GameSession session = Boot(seed, meter);
        Tally t = Play(session, seed, frames, meter, sampler, spans);
        Thread.Sleep(500); // the runtime's events arrive on their own thread, a little late
        session.Dispose();

        Print(t, frames, seed, sampler, stacks, spans);
        return 0;
    }

    /// <summary>Bytes this thread allocated in each part of the current frame: 0 the components' physics-step calls, 1 the physics world, 2 the rest.</summary>
    private sealed class PhaseMeter
    {
        public readonly long[] Bytes = new long[3];
        private long _mark;

        /// <summary>Starts a frame's count; the thread's allocated bytes at the start.</summary>
        public long Start()
        {
            Array.Clear(Bytes);
            _mark = GC.GetAllocatedBytesForCurrentThread();
            return _mark;
        }

        public void Mark(int part)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            Bytes[part] += now - _mark;
            _mark = now;
        }
    }

    // Probes around the game's systems: the first runs after the components' physics-step calls, the last after the world.
    private static GameSession Boot(int seed, PhaseMeter meter)
    {
        var session = new GameSession(seed, beforeBoot: scene =>
        {
            scene.AddPhysicsStepped(new Probe(() => meter.Mark(0)));
            scene.CreateObject("allocation probe").AddComponent<FirstFrameCall>();
        });
        session.Scene.AddPhysicsStepped(new Probe(() => meter.Mark(1)));
        FirstFrameCall.At = () => meter.Mark(1);
        return session;
    }

    private static bool InFight() =>
        GameController.Controller is { IsLive: true, IsGame: true } c && c.ControllerLevel.CurrentLevel is { IsBetweenArenas: false };

    /// <summary>Plays <paramref name="frames"/> frames with the bot and sorts each frame's bytes by kind of frame.</summary>
    private static Tally Play(GameSession session, int seed, int frames, PhaseMeter meter, Sampler sampler, List<(DateTime From, DateTime To)> spans)
    {
        var bot = new AutoplayBot(session.Scene, seed);
        Scene scene = session.Scene;
        int debugShown = 0;

        var t = new Tally();
        DateTime spanStart = default;
        bool inSpan = false;
        int shotsBefore = 0;
        bool fight = false;
        long start = 0;
        session.Runner.Input = _ =>
        {
            bot.BeforeFrame();
            // The game counts every shot it fires: no walk of the scene for projectiles, which allocates.
            shotsBefore = GameBoot.Stats.Shots;
            fight = InFight();
            start = meter.Start();
            if (fight && !inSpan) { spanStart = DateTime.UtcNow; inSpan = true; }
        };
        session.Runner.Run(frame =>
        {
            long f = frame - 1;
            meter.Mark(2);
            long total = GC.GetAllocatedBytesForCurrentThread() - start;
            bool shot = GameBoot.Stats.Shots != shotsBefore;
            bool stillFight = InFight();
            if (fight && stillFight && !shot)
            {
                CountQuiet(t, meter, total);
                if (total > 50000 && Environment.GetEnvironmentVariable("BENCH_DEBUG") is not null && debugShown++ < 5)
                    Console.WriteLine($"  debug: frame {f} allocated {total} B; projectiles now {scene.FindAll<Projectile>().Count}, all {scene.FindAll<Projectile>(true).Count}; roots {string.Join(",", scene.Roots.TakeLast(4).Select(static r => r.Name + (r.IsLive ? "" : "(dead)")))}");
            }
            else
            {
                if (inSpan) { EndSpan(sampler, spans, spanStart); inSpan = false; }
                if (fight && shot) { t.ShotFrames++; t.ShotBytes += total; }
                else { t.OtherFrames++; t.OtherBytes += total; }
            }
            return false;
        }, frames);
        if (inSpan) EndSpan(sampler, spans, spanStart);
        return t;
    }

    private static void CountQuiet(Tally t, PhaseMeter meter, long total)
    {
        t.QuietFrames++;
        for (int p = 0; p < 3; p++) t.QuietBytes[p] += meter.Bytes[p];
        if (total > 0) { t.QuietAllocating++; t.QuietSizes[total] = t.QuietSizes.GetValueOrDefault(total) + 1; }
        t.QuietMax = Math.Max(t.QuietMax, total);
    }

    // A run of quiet fight frames is over: the runtime's events are stamped in UTC, the trace's in local time.
    private static void EndSpan(Sampler sampler, List<(DateTime From, DateTime To)> spans, DateTime spanStart)
    {
        sampler.AddQuietSpan(spanStart, DateTime.UtcNow);
        spans.Add((spanStart.ToLocalTime(), DateTime.Now));
    }

    /// <summary>Bytes by kind of frame, counted over the run.</summary>
    private sealed class Tally
    {
        public long QuietFrames, QuietAllocating, ShotFrames, OtherFrames, ShotBytes, OtherBytes, QuietMax;
        public readonly long[] QuietBytes = new long[3];
        public readonly Dictionary<long, int> QuietSizes = [];
    }

    private static void Print(Tally t, int frames, int seed, Sampler sampler, AllocationStacks? stacks, List<(DateTime From, DateTime To)> spans)
    {
        static string B(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        Console.WriteLine($"allocs: {frames} frames, seed {seed}: {t.QuietFrames} quiet fight frames, {t.ShotFrames} shot frames, {t.OtherFrames} others (menus, between arenas, level loads)");
        Console.WriteLine($"  quiet fight frames: {B((t.QuietBytes[0] + t.QuietBytes[1] + t.QuietBytes[2]) / (double)Math.Max(1, t.QuietFrames))} B/frame mean, {t.QuietAllocating} of them allocate ({B(100.0 * t.QuietAllocating / Math.Max(1, t.QuietFrames))}%), max {t.QuietMax} B");
        Console.WriteLine($"    by part: components' physics-step calls {B(t.QuietBytes[0] / (double)Math.Max(1, t.QuietFrames))} B/frame, physics world {B(t.QuietBytes[1] / (double)Math.Max(1, t.QuietFrames))}, every-frame calls + sequences + end of frame {B(t.QuietBytes[2] / (double)Math.Max(1, t.QuietFrames))}");
        Console.WriteLine($"    commonest sizes: {string.Join(", ", t.QuietSizes.OrderByDescending(static p => p.Value).Take(8).Select(static p => $"{p.Key} B ×{p.Value}"))}");
        Console.WriteLine($"  shot frames: {B(t.ShotBytes / (double)Math.Max(1, t.ShotFrames))} B/shot frame mean");
        Console.WriteLine($"  other frames: {B(t.OtherBytes / (double)Math.Max(1, t.OtherFrames))} B/frame mean");
        Console.WriteLine($"  sampled types in quiet fight frames: {string.Join(", ", sampler.QuietTypes.OrderByDescending(static p => p.Value).Take(15).Select(static p => $"{p.Key} ×{p.Value}"))}");
        if (stacks is not null)
        {
            Console.WriteLine("  allocation sites in quiet fight frames (sampled ticks, type in first frames of ours):");
            foreach ((string site, int ticks) in stacks.Sites(spans)) Console.WriteLine($"    {ticks,4}× {site}");
        }
        Console.WriteLine($"  sampled types over the run: {string.Join(", ", sampler.AllTypes.OrderByDescending(static p => p.Value).Take(15).Select(static p => $"{p.Key} ×{p.Value}"))}");
    }
}
