using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Sweepshot.Bench;

// Benchmarks and the soak; each verb prints its figures.
return args.FirstOrDefault() switch
{
    "micro" => RunMicro(args[1..]),
    "fight" => FightCheck.Run(args[1..]),
    "figures" => FiguresRun.Run(args[1..]),
    "soak" => SoakRun.Run(args[1..]),
    "allocs" => AllocationProfile.Run(args[1..]),
    HeapCensus.Verb => HeapCensus.Run(args[1..]),
    LabCompare.Verb => LabCompare.Run(args[1..]),
    _ => Usage(),
};

static int RunMicro(string[] rest)
{
    // --quick: every benchmark once, in this process: a smoke check that they run, not a figure.
    bool quick = rest.Contains("--quick");
    if (quick)
        rest = [.. rest.Where(a => a != "--quick"), "--job", "Dry", "--inProcess", .. rest.Contains("--filter") ? Array.Empty<string>() : ["--filter", "*"]];
    // A smoke check may run on a Debug build (CI builds Debug); figures need Release, which is checked otherwise.
    IConfig? config = quick ? DefaultConfig.Instance.WithOptions(ConfigOptions.DisableOptimizationsValidator) : null;
    var summaries = BenchmarkSwitcher.FromAssembly(typeof(EngineBenchmarks).Assembly).Run(rest, config);
    return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
}

static int Usage()
{
    Console.Error.WriteLine("""
        usage: Sweepshot.Bench micro [--quick] [BenchmarkDotNet options, e.g. --filter '*Physics*']
               Sweepshot.Bench fight [--steps N]
               Sweepshot.Bench figures [--app LABEL=PATH ...] [--runs N] [--steps N] [--seed N] [--no-lab]
               Sweepshot.Bench soak [--levels N] [--seed N] [--census] [--joints]
               Sweepshot.Bench allocs [--frames N] [--seed N]
               Sweepshot.Bench lab-compare BEFORE/report.json AFTER/report.json
        """);
    return 2;
}
