using System.Diagnostics;
using Sweepshot.Engine;

namespace Sweepshot.Bench;

/// <summary>
/// Kills a writing process at random moments and checks after each kill that the store opens as it
/// was left and every key holds either its old or its new value.
/// </summary>
internal static class StoreKillRun
{
    public const string WriterVerb = "store-writer";
    private const int Keys = 8;

    public static int Run(string[] args)
    {
        int kills = Args.Int(args, "--kills", 200);
        string dir = Args.String(args, "--dir") ?? Path.Combine(Path.GetTempPath(), "sweepshot-kill-" + Guid.NewGuid().ToString("N"));
        int failures = Kill(kills, dir, Console.Error);
        Console.WriteLine($"store-kill: {kills - failures} passed, {failures} failed");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The fault-run form: throws with the first bad reopen.</summary>
    public static string Kill(int kills)
    {
        var detail = new StringWriter();
        string dir = FaultRuns.TempDir("kill");
        int failures = Kill(kills, dir, detail, keep: true);
        if (failures > 0) throw new FaultException($"{failures} of {kills} reopens were bad; first: {detail.ToString().Split('\n')[0].Trim()}");
        // The writer must have got somewhere, or the kills tested nothing.
        int rounds;
        using (KeyValueStore store = KeyValueStore.Open(Path.Combine(dir, "progress.db"), new Log())) rounds = store.GetInt("k0");
        FaultRuns.Cleanup(dir);
        if (rounds < kills) throw new FaultException($"the writer reached only round {rounds} in {kills} runs: the kills hardly met a write");
        return $"{kills} kills of a writing process ({rounds} rounds of eight writes in all), the store opened every time with each key at its old or new value";
    }

    private static int Kill(int kills, string dir, TextWriter detail, bool keep = false)
    {
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "progress.db");
        var random = new Random(12345);
        (string self, string[] prefix) = ChildProcess.SelfCommand();
        int failures = 0;

        for (int k = 1; k <= kills; k++)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in prefix) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(WriterVerb);
            psi.ArgumentList.Add(db);
            using Process p = Process.Start(psi)!;
            p.StandardOutput.ReadLine(); // "ready": the writer has opened the store
            Thread.Sleep(random.Next(0, 40));
            p.Kill();
            p.WaitForExit();

            string? fault = Check(db);
            if (fault is not null)
            {
                failures++;
                detail.WriteLine($"kill {k}: {fault}");
            }
        }
        if (failures == 0 && !keep) Directory.Delete(dir, recursive: true);
        return failures;
    }

    /// <summary>Writes key 0 … key 7 with one rising counter, round after round, until killed.</summary>
    public static int Writer(string[] args)
    {
        using KeyValueStore store = KeyValueStore.Open(args[0], new Log());
        // Resume from the lowest key, so each round moves every key from its old value to the next.
        int round = Enumerable.Range(0, Keys).Min(i => store.GetInt($"k{i}"));
        Console.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            round++;
            for (int i = 0; i < Keys; i++) store.SetInt($"k{i}", round);
        }
    }

    /// <summary>Writes go k0 … k7 in order, so a sound store reads n, …, n, n−1, …, n−1.</summary>
    private static string? Check(string db)
    {
        var lines = new MemoryLogSink();
        using KeyValueStore store = KeyValueStore.Open(db, new Log().AddSink(lines));
        if (lines.Entries.Count > 0) return $"reopen said: {lines.Entries[0].Message}";
        int[] v = [.. Enumerable.Range(0, Keys).Select(i => store.GetInt($"k{i}"))];
        for (int i = 1; i < Keys; i++)
        {
            int d = v[i - 1] - v[i];
            if (d is < 0 or > 1 || (d == 1 && v.Skip(i).Any(x => x != v[i])) || v[0] - v[Keys - 1] > 1)
                return $"values out of order: {string.Join(",", v)}";
        }
        return null;
    }
}
