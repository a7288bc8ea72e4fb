using System.Diagnostics;
using System.Globalization;
using System.Numerics;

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
        var engine = new FightRig.EngineFight();
        var bare = new FightRig.BareFight();
        for (int i = 0; i < PhysicsBenchmarks.SettleSteps; i++)
        {
            engine.RunStep();
            bare.RunStep();
        }
        Console.WriteLine($"engine world: {FightRig.Census(engine.Jitter)}");
        Console.WriteLine($"bare world:   {FightRig.Census(bare.World)}");
        Console.WriteLine($"pelvis heights after settling: engine {Pelvis(engine):0.000} m, bare {PelvisBare(bare):0.000} m");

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
        double em = engineTicks / steps / Stopwatch.Frequency * 1000, bm = bareTicks / steps / Stopwatch.Frequency * 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fight: engine {em:0.000} ms/step ({engineBytes / (double)steps:0} B), bare Jitter2 {bm:0.000} ms/step ({bareBytes / (double)steps:0} B), ratio {em / bm:0.00} over {steps} steps"));
        return 0;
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
