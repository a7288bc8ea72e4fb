using Microsoft.Data.Sqlite;
using Sweepshot.Engine;
using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Robustness;

/// <summary>
/// progress.db made unusable as a disk or a user does it: truncated, filled with garbage (whole file, or the pages
/// after an intact header), made read-only. A broken file is kept aside byte for byte and the game starts (headless,
/// 60 frames) on a new one, saying so in one line naming the file; a read-only one, where nothing could be saved,
/// stops the game with the data folder's exit code and one line naming the file, and is left as it was.
/// </summary>
public sealed class StoreFileTests
{
    public static TheoryData<string> Damages => ["truncated", "garbage", "garbage-pages"];

    [Theory, Trait(Forms.Trait, Forms.Short)]
    [MemberData(nameof(Damages))]
    public void A_broken_store_is_kept_aside_whole_and_the_game_starts_on_a_new_one(string damage)
    {
        using var dir = new TempDir();
        string db = StoreFiles.Prepare(dir.Path);
        byte[] original = File.ReadAllBytes(db);
        byte[] broken = damage switch
        {
            "truncated" => original[..(original.Length / 2)],
            "garbage" => RandomBytes(original.Length, 7),
            // The 100-byte header stays, so SQLite opens the file and only the integrity check can tell.
            _ => [.. original[..100], .. RandomBytes(original.Length - 100, 8)],
        };
        File.WriteAllBytes(db, broken);
        foreach (string s in new[] { "-wal", "-shm" }) File.Delete(db + s);

        ChildResult r = ChildProcess.App(ChildProcess.HeadlessArgs(dir.Path));
        StoreFiles.OneLineAbout(r, "progress.db");
        string[] aside = [.. Directory.GetFiles(dir.Path, "progress.db.corrupt-*").Where(static f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))];
        string kept = Assert.Single(aside);
        Assert.True(File.ReadAllBytes(kept).AsSpan().SequenceEqual(broken), $"the copy kept aside ({Path.GetFileName(kept)}) differs from the broken file");
        var reopened = new MemoryLogSink();
        using (KeyValueStore fresh = KeyValueStore.Open(db, new Log().AddSink(reopened)))
            Assert.True(reopened.Entries.Count == 0, $"the new store does not reopen cleanly: {reopened.Entries.FirstOrDefault().Message}");
        SqliteConnection.ClearAllPools();
    }

    [NeedsFact(Need.BindingFileModes), Trait(Forms.Trait, Forms.Short)]
    public void A_read_only_store_stops_the_game_with_one_line_and_stays_as_it_was()
    {
        bool root = ChildProcess.IsRoot;
        using var dir = new TempDir();
        string db = StoreFiles.Prepare(dir.Path);
        IReadOnlyDictionary<string, int> saved = StoreFiles.Read(db);
        byte[] before = File.ReadAllBytes(db);
        if (root) ChildProcess.GiveToNobody(dir.Path);
        ChildProcess.SetMode(db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // As root, modes do not bind: the game runs as nobody, for whom they do.
        ChildResult r = ChildProcess.App(ChildProcess.HeadlessArgs(dir.Path), asNobody: root);
        StoreFiles.RefusedInOneLine(r, "progress.db");
        Assert.True(File.ReadAllBytes(db).AsSpan().SequenceEqual(before), "the read-only store was changed");

        ChildProcess.SetMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        StoreFiles.Unchanged(db, saved);
    }

    private static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }
}

/// <summary>Stores as a real run leaves them, and the checks the store-file cases share.</summary>
internal static class StoreFiles
{
    /// <summary>A data folder whose store holds what a short autoplay run saved plus eight marked keys; returns the store's path.</summary>
    public static string Prepare(string dir)
    {
        ChildResult seed = ChildProcess.App(ChildProcess.HeadlessArgs(dir, frames: 900, autoplay: true));
        Assert.True(seed.ExitCode == 0, $"preparing the store: the app's autoplay run gave {seed.Said()}");
        string db = Path.Combine(dir, "progress.db");
        using (KeyValueStore store = KeyValueStore.Open(db, new Log()))
            for (int i = 0; i < 8; i++) store.SetInt($"kept{i}", 1000 + i);
        SqliteConnection.ClearAllPools();
        return db;
    }

    public static IReadOnlyDictionary<string, int> Read(string db)
    {
        using KeyValueStore store = KeyValueStore.Open(db, new Log());
        IReadOnlyDictionary<string, int> all = store.Snapshot();
        SqliteConnection.ClearAllPools();
        return all;
    }

    /// <summary>A clean start that reported the problem in exactly one line naming the file; returns that line.</summary>
    public static string OneLineAbout(ChildResult r, string file)
    {
        Assert.True(r.ExitCode == 0, $"the game did not start cleanly: {r.Said()}");
        Assert.True(r.EscapedFault is null, $"a fault escaped: {r.EscapedFault}");
        string[] about = [.. r.ProblemLines.Where(l => l.Contains(file, StringComparison.Ordinal))];
        Assert.True(about.Length == 1, $"expected one line about {file}, got {about.Length}: {string.Join(" | ", r.ProblemLines.Take(4))}");
        return about[0];
    }

    /// <summary>The data folder's exit code and exactly one line, naming the file; no fault escaped.</summary>
    public static void RefusedInOneLine(ChildResult r, string file)
    {
        Assert.True(r.ExitCode == ExitDataDirectory, $"expected exit {ExitDataDirectory} (data folder unusable), got {r.Said()}");
        Assert.True(r.EscapedFault is null, $"a fault escaped: {r.EscapedFault}");
        string line = Assert.Single(r.ProblemLines);
        Assert.Contains(file, line, StringComparison.Ordinal);
    }

    public const int ExitDataDirectory = 5;

    public static void Unchanged(string db, IReadOnlyDictionary<string, int> saved)
    {
        IReadOnlyDictionary<string, int> now = Read(db);
        string[] changed = [.. saved.Where(p => !now.TryGetValue(p.Key, out int v) || v != p.Value).Select(static p => p.Key)];
        Assert.True(changed.Length == 0, $"{changed.Length} saved keys lost or changed: {string.Join(", ", changed.Take(4))}");
    }
}
