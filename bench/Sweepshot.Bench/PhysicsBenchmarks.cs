using BenchmarkDotNet.Attributes;

namespace Sweepshot.Bench;

/// <summary>
/// One 0.02 s physics step of the fight (two ragdolls of thirteen bodies, twenty projectiles) through the
/// engine, against the same bodies and constraints on bare Jitter2. The ratio is the engine's overhead.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    /// <summary>Steps run before measuring, so the ragdolls have settled into their swaying stance.</summary>
    public const int SettleSteps = 200;

    private FightRig.EngineFight _engine = null!;
    private FightRig.BareFight _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new FightRig.EngineFight();
        _bare = new FightRig.BareFight();
        for (int i = 0; i < SettleSteps; i++)
        {
            _engine.RunStep();
            _bare.RunStep();
        }
        string e = FightRig.Census(_engine.Jitter), b = FightRig.Census(_bare.World);
        Console.WriteLine($"// engine world: {e}");
        Console.WriteLine($"// bare world:   {b}");
    }

    /// <summary>A scene frame of exactly one physics step: bodies synced, Jitter stepped, poses written back, contacts delivered.</summary>
    [Benchmark]
    public void EngineStep() => _engine.RunStep();

    /// <summary>The same step on a bare Jitter2 world with the same bodies and constraints.</summary>
    [Benchmark(Baseline = true)]
    public void BareJitterStep() => _bare.RunStep();
}
