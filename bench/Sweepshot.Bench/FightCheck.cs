using System.Diagnostics;
using System.Globalization;

namespace Sweepshot.Bench;

/// <summary>
/// A quick side-by-side of the physics benchmark's fight without BenchmarkDotNet: both builds' census, where
/// the fighters stand, and the mean step time and bytes allocated per step, interleaved so both see the same
/// machine load.
/// </summary>
internal static class FightCheck
{
    public static int Run(string[] args)
    {
        int steps = Args.Int(args, "--steps", 3000);
        var (engine, bare) = Settled();
        Console.WriteLine($"engine world: {FightRig.Census(engine.Jitter)}");
        Console.WriteLine($"bare world:   {FightRig.Census(bare.World)}");
        Console.WriteLine($"pelvis heights after settling: engine {Pelvis(engine):0.000} m, bare {PelvisBare(bare):0.000} m");

        FightFigures f = Measure(engine, bare, steps);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fight: engine {f.EngineMs:0.000} ms/step ({f.EngineBytes:0} B), bare Jitter2 {f.BareMs:0.000} ms/step ({f.BareBytes:0} B), ratio {f.Ratio:0.00} over {steps} steps"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"floor: the two fighters alone on bare Jitter2, {BareFloorMs(steps) * 1000:0.0} µs/step"));
        return 0;
    }

    /// <summary>Mean step time (ms) and bytes per step of both builds, stepped in turn so both see the same machine load.</summary>
    public static FightFigures Measure(FightRig.EngineFight engine, FightRig.BareFight bare, int steps)
    {
        double engineTicks = 0, bareTicks = 0;
        long engineBytes = 0, bareBytes = 0;
        for (int i = 0; i < steps; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            engine.RunStep();
            long t2 = Stopwatch.GetTimestamp();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            bare.RunStep();
            long t3 = Stopwatch.GetTimestamp();
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            engineTicks += t2 - t;
            bareTicks += t3 - t2;
            engineBytes += a2 - a;
            bareBytes += a3 - a2;
        }
        double ms = 1000.0 / Stopwatch.Frequency / steps;
        return new FightFigures(engineTicks * ms, bareTicks * ms, engineBytes / (double)steps, bareBytes / (double)steps);
    }

    /// <summary>
    /// The floor under a step of the game's fight: the two fighters alone on bare Jitter2 (no shots), settled,
    /// then the mean time (ms) of <paramref name="steps"/> steps.
    /// </summary>
    public static double BareFloorMs(int steps)
    {
        var bare = new FightRig.BareFight(projectiles: 0);
        for (int i = 0; i < PhysicsBenchmarks.SettleSteps; i++) bare.RunStep();
        long t = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) bare.RunStep();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds / steps;
    }

    /// <summary>A fight after the settling steps, as both benchmarks start it.</summary>
    public static (FightRig.EngineFight Engine, FightRig.BareFight Bare) Settled()
    {
        var engine = new FightRig.EngineFight();
        var bare = new FightRig.BareFight();
        for (int i = 0; i < PhysicsBenchmarks.SettleSteps; i++)
        {
            engine.RunStep();
            bare.RunStep();
        }
        return (engine, bare);
    }

    private static float Pelvis(FightRig.EngineFight f) =>
        f.Scene.Roots.First(r => r.Name == "fighter0").Transform.GetChild(0).Position.Y;

    private static float PelvisBare(FightRig.BareFight f)
    {
        foreach (var b in f.World.RigidBodies)
            if (b.Tag is 10) return b.Position.Y;
        return float.NaN;
    }
}

internal readonly record struct FightFigures(double EngineMs, double BareMs, double EngineBytes, double BareBytes)
{
    public double Ratio => EngineMs / BareMs;
}

/// <summary>Command-line values by name.</summary>
internal static class Args
{
    public static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    public static string? String(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static bool Flag(string[] args, string name) => Array.IndexOf(args, name) >= 0;
}
