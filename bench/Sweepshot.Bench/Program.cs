using BenchmarkDotNet.Running;
using Sweepshot.Bench;

// Benchmarks and fault runs. Micro figures: `micro` (BenchmarkDotNet); fault runs: see FaultRuns.
return args.FirstOrDefault() switch
{
    "micro" => RunMicro(args[1..]),
    "store-kill" => StoreKillRun.Run(args[1..]),
    StoreKillRun.WriterVerb => StoreKillRun.Writer(args[1..]),
    _ => Usage(),
};

static int RunMicro(string[] rest)
{
    BenchmarkSwitcher.FromAssembly(typeof(EngineBenchmarks).Assembly).Run(rest);
    return 0;
}

static int Usage()
{
    Console.Error.WriteLine("""
        usage: Sweepshot.Bench micro [BenchmarkDotNet options, e.g. --filter '*']
               Sweepshot.Bench store-kill [--kills N] [--dir DIR]
        """);
    return 2;
}
