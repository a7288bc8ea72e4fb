using System.Diagnostics;
using Sweepshot.Engine;
using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Robustness;

/// <summary>
/// A process writing eight keys in a loop is killed at random moments; after each kill the store opens without a
/// word and every key holds its old or its new value.
/// </summary>
public sealed class StoreKillTests
{
    private const int Keys = 8;

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_writer_killed_30_times_leaves_every_key_old_or_new() => KillAndCheck(30);

    [LongFact, Trait(Forms.Trait, Forms.Long)]
    public void A_writer_killed_200_times_leaves_every_key_old_or_new() => KillAndCheck(200);

    private static void KillAndCheck(int kills)
    {
        using var dir = new TempDir();
        string db = dir.File("progress.db");
        var random = new Random(12345);
        var bad = new List<string>();
        for (int k = 1; k <= kills; k++)
        {
            using (Process p = Process.Start(ChildProcess.StartInfo(ChildProcess.ChildPath, ["store-writer", db]))!)
            {
                Assert.Equal("ready", p.StandardOutput.ReadLine()); // the writer's first round is on disk
                Thread.Sleep(random.Next(0, 40));
                p.Kill();
                p.WaitForExit();
            }
            if (Check(db) is { } fault) bad.Add($"kill {k}: {fault}");
        }
        Assert.True(bad.Count == 0, $"{bad.Count} of {kills} reopens were bad; first: {bad.FirstOrDefault()}");

        // The writer must have got somewhere, or the kills tested nothing.
        using KeyValueStore store = KeyValueStore.Open(db, new Log());
        int rounds = store.GetInt("k0");
        Assert.True(rounds >= kills, $"the writer reached only round {rounds} in {kills} runs: the kills hardly met a write");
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
