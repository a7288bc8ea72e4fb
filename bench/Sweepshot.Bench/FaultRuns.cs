using System.Diagnostics;

namespace Sweepshot.Bench;

/// <summary>A fault the case found: the case fails with this line.</summary>
internal sealed class FaultException(string message) : Exception(message);

/// <summary>The case cannot run on this machine; it is skipped with this reason.</summary>
internal sealed class FaultSkipped(string reason) : Exception(reason);

/// <summary>One fault case: runs (short or full) and returns what it saw, or throws a fault.</summary>
internal sealed record FaultCase(string Name, Func<bool, string> Run);

/// <summary>
/// The fault runs, one line per case and a final tally: store kills, damaged store files, mutated data assets,
/// unusable data folders, no sound device, no display, and a monkey run. <c>--short</c> is the CI form.
/// Exit 1 when any case fails.
/// </summary>
internal static class FaultRuns
{
    /// <summary>This run's folders: one per run, so two runs at once never clean up each other's.</summary>
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "sweepshot-faults", $"run-{Environment.ProcessId}-{Guid.NewGuid():N}"[..24]);

    /// <summary>--verbose: every mutation's outcome on stderr.</summary>
    public static bool Verbose { get; private set; }

    public static int Run(string[] args)
    {
        bool quick = Args.Flag(args, "--short");
        Verbose = Args.Flag(args, "--verbose");
        string[] only = [.. args.Where(static a => !a.StartsWith("--", StringComparison.Ordinal))];
        List<FaultCase> cases =
        [
            new("store-kill", s => StoreKillRun.Kill(s ? 30 : 200)),
            .. StoreFileFaults.Cases(),
            new("assets", s => AssetMutations.Run(s ? 24 : 140)),
            .. EnvironmentFaults.Cases(),
            new("monkey", s => MonkeyRun.Run(seed: 7, seconds: s ? 60 : 10 * 60)),
        ];
        if (only.Length > 0)
        {
            string[] unknown = [.. only.Where(o => !cases.Any(c => Matches(c, o)))];
            if (unknown.Length > 0)
            {
                Console.Error.WriteLine($"faults: no case named {string.Join(", ", unknown)}; cases: {string.Join(" ", cases.Select(static c => c.Name))}");
                return 2;
            }
            cases = [.. cases.Where(c => only.Any(o => Matches(c, o)))];
        }
        if (!File.Exists(ChildProcess.AppPath))
        {
            Console.Error.WriteLine($"faults: the app is not built beside this program ({ChildProcess.AppPath})");
            return 2;
        }

        int passed = 0, failed = 0, skipped = 0;
        var total = Stopwatch.StartNew();
        foreach (FaultCase c in cases)
        {
            var sw = Stopwatch.StartNew();
            string line;
            try
            {
                string detail = c.Run(quick);
                line = $"PASS {c.Name}: {detail}";
                passed++;
            }
            catch (FaultSkipped s)
            {
                line = $"SKIP {c.Name}: {s.Message}";
                skipped++;
            }
            catch (FaultException f)
            {
                line = $"FAIL {c.Name}: {f.Message}";
                failed++;
            }
            catch (Exception e)
            {
                line = $"FAIL {c.Name}: the run itself failed: {e.GetType().Name}: {e.Message}";
                failed++;
            }
            Console.WriteLine($"{line} [{sw.Elapsed.TotalSeconds:0.0} s]");
        }
        Console.WriteLine($"faults: {passed} passed, {failed} failed{(skipped > 0 ? $", {skipped} skipped" : "")} in {total.Elapsed.TotalSeconds:0} s{(quick ? " (short form)" : "")}");
        if (failed == 0) Cleanup(Root);
        else Console.WriteLine($"faults: folders of failed cases kept under {Root}");
        return failed == 0 ? 0 : 1;
    }

    // A case by its full name, or a group by its prefix ("store-file" runs every store-file/…).
    private static bool Matches(FaultCase c, string name) => c.Name == name || c.Name.StartsWith(name + "/", StringComparison.Ordinal);

    public static string TempDir(string what)
    {
        string dir = Path.Combine(Root, $"{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Cleanup(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The app's headless arguments for a fault run: seeded, silent, loopback-only probe.</summary>
    public static List<string> HeadlessArgs(string dataDir, int frames = 60, bool autoplay = false, string? resources = null)
    {
        List<string> a = ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1", "--no-audio", "--ping-address", "127.0.0.1", "--data-dir", dataDir];
        if (autoplay) a.Add("--autoplay");
        if (resources is not null) a.AddRange(["--resources", resources]);
        return a;
    }
}
