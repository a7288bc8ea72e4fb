using Microsoft.Data.Sqlite;
using Sweepshot.Engine;

namespace Sweepshot.Bench;

/// <summary>
/// progress.db made unusable in the ways a disk or a user does it: truncated, filled with garbage (whole file,
/// or the pages after an intact header), locked by another process, made read-only. A broken file: the game
/// starts (headless, 60 frames), says so in one line naming the file and keeps it aside byte for byte. A locked
/// or read-only one cannot take saves: the game stops with the data-folder exit code and one line naming the
/// file, leaving it as it was.
/// </summary>
internal static class StoreFileFaults
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);
    private const int ExitDataDirectory = 5;

    public static IEnumerable<FaultCase> Cases()
    {
        yield return new("store-file/truncated", _ => Broken(bytes => bytes[..(bytes.Length / 2)]));
        yield return new("store-file/garbage", _ => Broken(bytes => RandomBytes(bytes.Length, 7)));
        yield return new("store-file/garbage-pages", _ => Broken(bytes =>
        {
            // The 100-byte header stays, so SQLite opens the file and only the integrity check can tell.
            byte[] b = [.. bytes];
            RandomBytes(b.Length - 100, 8).CopyTo(b, 100);
            return b;
        }));
        yield return new("store-file/locked", _ => Locked());
        yield return new("store-file/read-only", _ => ReadOnly());
    }

    /// <summary>A data folder whose store holds what a short autoplay run saved plus a few marked keys.</summary>
    private static (string Dir, string Db, IReadOnlyDictionary<string, int> Saved) Prepare()
    {
        string dir = FaultRuns.TempDir("store");
        ChildResult seed = ChildProcess.App(FaultRuns.HeadlessArgs(dir, frames: 900, autoplay: true), Timeout);
        if (seed.ExitCode != 0) throw new FaultException($"preparing the store: the app's autoplay run gave {seed.Describe()}: {seed.ProblemLines.FirstOrDefault()}");
        string db = Path.Combine(dir, "progress.db");
        using (KeyValueStore store = KeyValueStore.Open(db, new Log()))
            for (int i = 0; i < 8; i++) store.SetInt($"bench.kept{i}", 1000 + i);
        using KeyValueStore reread = KeyValueStore.Open(db, new Log());
        SqliteConnection.ClearAllPools();
        return (dir, db, reread.Snapshot());
    }

    private static string Broken(Func<byte[], byte[]> damage)
    {
        (string dir, string db, var saved) = Prepare();
        byte[] broken = damage(File.ReadAllBytes(db));
        File.WriteAllBytes(db, broken);
        foreach (string s in new[] { "-wal", "-shm" }) File.Delete(db + s);

        ChildResult r = ChildProcess.App(FaultRuns.HeadlessArgs(dir), Timeout);
        string said = OneLineAbout(r, "progress.db");
        string[] aside = Directory.GetFiles(dir, "progress.db.corrupt-*").Where(static f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();
        if (aside.Length != 1) throw new FaultException($"expected the broken file kept aside once, found {aside.Length} copies; said '{said}'");
        if (!File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(broken)) throw new FaultException($"the copy kept aside ({Path.GetFileName(aside[0])}) differs from the broken file");
        var reopened = new MemoryLogSink();
        using (KeyValueStore fresh = KeyValueStore.Open(db, new Log().AddSink(reopened)))
            if (reopened.Entries.Count > 0) throw new FaultException($"the new store does not reopen cleanly: {reopened.Entries[0].Message}");
        SqliteConnection.ClearAllPools();
        int readable = Salvageable(aside[0]);
        FaultRuns.Cleanup(dir);
        return $"exit 0 in {r.Elapsed.TotalSeconds:0.0} s, said \"{said}\"; broken file kept aside intact, new store opens; {readable} of {saved.Count} saved keys could still be read from the broken file";
    }

    /// <summary>How many rows a plain read still gets out of a damaged store (what a salvage could have kept).</summary>
    private static int Salvageable(string path)
    {
        string copy = path + ".probe";
        File.Copy(path, copy);
        int rows = 0;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using SqliteCommand q = c.CreateCommand();
            q.CommandText = "SELECT key, value FROM kv;";
            using SqliteDataReader r = q.ExecuteReader();
            while (r.Read()) rows++;
        }
        catch (SqliteException) { }
        finally { File.Delete(copy); }
        return rows;
    }

    private static string Locked()
    {
        (string dir, string db, var saved) = Prepare();
        // Another process holding the store: an exclusive lock, held across the whole run.
        using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            holder.Open();
            Exec(holder, "PRAGMA locking_mode = EXCLUSIVE;");
            Exec(holder, "BEGIN EXCLUSIVE;");
            Exec(holder, "UPDATE kv SET value = value WHERE key = 'bench.kept0';");
            ChildResult r = ChildProcess.App(FaultRuns.HeadlessArgs(dir), Timeout);
            Exec(holder, "ROLLBACK;");
            holder.Close();
            SqliteConnection.ClearAllPools();
            string said = StopAbout(r, "progress.db");
            // The store's own wait for a lock is 2 s; a start that takes much longer looks like a hang.
            if (r.Elapsed > StartLimit) throw new FaultException($"the game took {r.Elapsed.TotalSeconds:0.0} s to stop with the store locked (said \"{said}\")");
            Unchanged(db, saved);
            FaultRuns.Cleanup(dir);
            return $"exit {ExitDataDirectory} in {r.Elapsed.TotalSeconds:0.0} s, said \"{said}\"; the store is as it was";
        }
    }

    private static string ReadOnly()
    {
        bool root = ChildProcess.IsRoot;
        if (root && ChildProcess.Setpriv is null)
            throw new FaultSkipped("running as root, where file modes do not bind, and setpriv is missing to run the game as nobody");
        (string dir, string db, var saved) = Prepare();
        if (root) ChildProcess.GiveToNobody(dir);
        ChildProcess.SetMode(db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // As root, modes do not bind: the game and the probe run as nobody, for whom they do.
        ChildResult r = ChildProcess.App(FaultRuns.HeadlessArgs(dir), Timeout, asNobody: root);
        string said = StopAbout(r, "progress.db");
        ChildProcess.SetMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Unchanged(db, saved);
        FaultRuns.Cleanup(dir);
        return $"exit {ExitDataDirectory} in {r.Elapsed.TotalSeconds:0.0} s{(root ? " (run as nobody: modes do not bind for root)" : "")}, said \"{said}\"; all {saved.Count} keys kept, the file unchanged";
    }

    /// <summary>Checks a stop with the data-folder exit code and exactly one line, naming the file; returns that line.</summary>
    private static string StopAbout(ChildResult r, string file)
    {
        if (r.ExitCode != ExitDataDirectory) throw new FaultException($"expected exit {ExitDataDirectory}, got {r.Describe()}: {string.Join(" | ", r.ProblemLines.Take(3))}");
        if (r.EscapedFault is { } escaped) throw new FaultException($"a fault escaped: {escaped}");
        if (r.ProblemLines is not [string line] || !line.Contains(file, StringComparison.Ordinal))
            throw new FaultException($"expected one line about {file}, got {r.ProblemLines.Length}: {string.Join(" | ", r.ProblemLines.Take(4))}");
        return line;
    }

    /// <summary>Checks a clean start that reported the problem in exactly one line naming the file; returns that line.</summary>
    internal static string OneLineAbout(ChildResult r, string file)
    {
        if (r.ExitCode != 0) throw new FaultException($"the game did not start cleanly: {r.Describe()}: {string.Join(" | ", r.ProblemLines.Take(3))}");
        if (r.EscapedFault is { } escaped) throw new FaultException($"a fault escaped: {escaped}");
        string[] about = [.. r.ProblemLines.Where(l => l.Contains(file, StringComparison.Ordinal))];
        if (about.Length != 1) throw new FaultException($"expected one line about {file}, got {about.Length}: {string.Join(" | ", r.ProblemLines.Take(4))}");
        return about[0];
    }

    private static void Unchanged(string db, IReadOnlyDictionary<string, int> saved)
    {
        using KeyValueStore after = KeyValueStore.Open(db, new Log());
        var now = after.Snapshot();
        var changed = saved.Where(p => !now.TryGetValue(p.Key, out int v) || v != p.Value).Select(static p => p.Key).ToList();
        SqliteConnection.ClearAllPools();
        if (changed.Count > 0) throw new FaultException($"{changed.Count} saved keys lost or changed: {string.Join(", ", changed.Take(4))}");
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }
}
