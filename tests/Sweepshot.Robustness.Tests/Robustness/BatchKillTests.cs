using System.Diagnostics;
using System.Globalization;
using Sweepshot.Engine;
using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Robustness;

/// <summary>
/// The game's batches killed mid-save: a process saving won levels (the reward and the next level) or skin unlocks
/// (ownership, charge and equip) one batch after another is killed at random moments, and at every fsync it
/// makes. After each kill the store opens without a word and holds a whole number of batches: the state before
/// or after the batch it was saving, never a part of one.
/// </summary>
public sealed class BatchKillTests
{
    private const int StartBalance = 1_000_000;

    public static TheoryData<string> Kinds => ["win", "unlock"];

    [Theory, Trait(Forms.Trait, Forms.Short)]
    [MemberData(nameof(Kinds))]
    public void A_batch_writer_killed_30_times_leaves_whole_batches(string kind) => KillAtRandom(kind, 30);

    [LongTheory, Trait(Forms.Trait, Forms.Long)]
    [MemberData(nameof(Kinds))]
    public void A_batch_writer_killed_200_times_leaves_whole_batches(string kind) => KillAtRandom(kind, 200);

    [NeedsTheory(Need.Strace), Trait(Forms.Trait, Forms.Short)]
    [MemberData(nameof(Kinds))]
    public void A_batch_writer_killed_at_every_fsync_leaves_whole_batches(string kind)
    {
        const int rounds = 3;
        using var dir = new TempDir();
        string db = Prepare(dir, kind);
        var bad = new List<string>();
        int kills = 0, before = Batches(db, kind, out _);
        // The n-th fsync (or fdatasync) of a run of three batches is answered with SIGKILL, for n = 1, 2, …
        // until a run gets through all of its fsyncs and finishes.
        for (int n = 1; ; n++)
        {
            Assert.True(n <= 400, "a run of three batches never got through its fsyncs");
            ChildResult r = ChildProcess.Run(ChildProcess.Strace!,
                ["-f", "-o", "/dev/null", "-e", "trace=fsync,fdatasync", "-e", $"inject=fsync,fdatasync:signal=KILL:when={n.ToString(CultureInfo.InvariantCulture)}",
                 ChildProcess.ChildPath, "batch-writer", db, kind, rounds.ToString(CultureInfo.InvariantCulture)]);
            bool finished = r.Stdout.Contains("done", StringComparison.Ordinal);
            if (Check(db, kind) is { } fault) bad.Add($"killed at fsync {n}: {fault}");
            if (finished) break;
            kills++;
        }
        Assert.True(bad.Count == 0, $"{bad.Count} of {kills} kills left a part of a batch; first: {bad.FirstOrDefault()}");
        // Three batches make several fsyncs each: a handful of kills means the injection did not bite.
        Assert.True(kills >= rounds, $"only {kills} kills at fsyncs: strace's injection did not meet the writes");
        int after = Batches(db, kind, out _);
        Assert.True(after > before, $"no batch reached the disk in {kills + 1} runs");
    }

    private static void KillAtRandom(string kind, int kills)
    {
        using var dir = new TempDir();
        string db = Prepare(dir, kind);
        var random = new Random(kind.Length * 7919 + kills);
        var bad = new List<string>();
        for (int k = 1; k <= kills; k++)
        {
            using (Process p = Process.Start(ChildProcess.StartInfo(ChildProcess.ChildPath, ["batch-writer", db, kind]))!)
            {
                Assert.Equal("ready", p.StandardOutput.ReadLine()); // the writer's first batch is on disk
                Thread.Sleep(random.Next(0, 40));
                p.Kill();
                p.WaitForExit();
            }
            if (Check(db, kind) is { } fault) bad.Add($"kill {k}: {fault}");
        }
        Assert.True(bad.Count == 0, $"{bad.Count} of {kills} reopens held a part of a batch; first: {bad.FirstOrDefault()}");
        int batches = Batches(db, kind, out _);
        Assert.True(batches >= kills, $"only {batches} batches in {kills} runs: the kills hardly met a save");
    }

    /// <summary>A store to save into: an unlocker starts rich enough for every unlock it will make.</summary>
    private static string Prepare(TempDir dir, string kind)
    {
        string db = dir.File("progress.db");
        using KeyValueStore store = KeyValueStore.Open(db, new Log());
        if (kind == "unlock") store.SetInt(Constants.BALANCE, StartBalance);
        return db;
    }

    /// <summary>How many whole batches the store holds, and what it holds besides if that is not a whole number.</summary>
    private static int Batches(string db, string kind, out string? torn)
    {
        using KeyValueStore store = KeyValueStore.Open(db, new Log());
        int balance = store.GetInt(Constants.BALANCE);
        if (kind == "win")
        {
            int level = store.GetInt(Constants.CURRENT_LEVEL);
            torn = balance == level * BatchWriter.Reward ? null : $"level {level} with balance {balance}, not {level * BatchWriter.Reward}";
            return level;
        }
        int owned = BatchWriter.Owned(store);
        int equipped = store.GetInt(Constants.CURRENT_SKIN_NUMBER);
        int expected = StartBalance - owned * BatchWriter.Price;
        torn = balance == expected && equipped == owned ? null : $"{owned} skins owned, skin {equipped} equipped, balance {balance} (whole: skin {owned} equipped, balance {expected})";
        return owned;
    }

    private static string? Check(string db, string kind)
    {
        var lines = new MemoryLogSink();
        using (KeyValueStore store = KeyValueStore.Open(db, new Log().AddSink(lines)))
            if (lines.Entries.Count > 0) return $"reopen said: {lines.Entries[0].Message}";
        Batches(db, kind, out string? torn);
        return torn;
    }
}
