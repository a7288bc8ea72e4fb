using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Sweepshot.Engine;
using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Robustness;

/// <summary>
/// Saves that fail until the end of a run, made to fail while the real game plays (headless autoplay, winning
/// level after level): the store held by another process, a table that refuses writes, the store removed or
/// replaced, the whole data folder removed and made again. Each run ends with the data folder's exit code and
/// one line naming what was not saved; its summary marks the values as unsaved and reports as saved only what
/// the file holds; a store that is still there is as it was. A store held for a while and then let go is
/// written at the next save, and the run is clean.
/// </summary>
public sealed class UnsavedRunTests
{
    private const int ExitNotSaved = 5;
    private const int ExitInUse = 6;

    public static TheoryData<string> Failures => ["held by another process", "a table that refuses writes", "the store removed", "the store replaced", "the data folder removed and made again"];

    [Theory, Trait(Forms.Trait, Forms.Short)]
    [MemberData(nameof(Failures))]
    public void A_run_whose_saves_fail_to_the_end_exits_5_and_names_what_is_not_saved(string failure)
    {
        using var dir = new TempDir();
        string db = StoreFiles.Prepare(dir.Path);
        if (failure == "a table that refuses writes")
            Exec(db, "CREATE TRIGGER no_insert BEFORE INSERT ON kv BEGIN SELECT RAISE(ABORT, 'refused'); END;",
                "CREATE TRIGGER no_update BEFORE UPDATE ON kv BEGIN SELECT RAISE(ABORT, 'refused'); END;");
        IReadOnlyDictionary<string, int> saved = StoreFiles.Read(db);

        SqliteConnection? holder = null;
        ChildResult r;
        using (var game = new LiveChild(ChildProcess.HeadlessArgs(dir.Path, frames: 30_000, autoplay: true), dir.Path))
        {
            Assert.True(game.WaitForFirstFrame(), "the game did not reach its first frame");
            switch (failure)
            {
                case "held by another process":
                    holder = Hold(db);
                    break;
                case "the store removed":
                    foreach (string s in new[] { "", "-wal", "-shm" }) File.Delete(db + s);
                    break;
                case "the store replaced":
                    // As a restore from a backup would: a store of its own moved over the file, the journals gone.
                    string other = dir.File("other.db");
                    using (KeyValueStore replacement = KeyValueStore.Open(other, new Log())) replacement.SetInt("replacement", 7);
                    SqliteConnection.ClearAllPools();
                    File.Move(other, db, overwrite: true);
                    foreach (string s in new[] { "-wal", "-shm" }) File.Delete(db + s);
                    break;
                case "the data folder removed and made again":
                    Directory.Delete(dir.Path, recursive: true);
                    Directory.CreateDirectory(dir.Path);
                    break;
            }
            r = game.Finish();
        }
        holder?.Dispose();
        SqliteConnection.ClearAllPools();

        Assert.True(r.ExitCode == ExitNotSaved, $"{failure}: expected exit {ExitNotSaved}, got {r.Said()}");
        Assert.True(r.EscapedFault is null, $"a fault escaped: {r.EscapedFault}");
        string notSaved = Assert.Single(r.ProblemLines, static l => l.Contains("not saved:", StringComparison.Ordinal));
        Assert.Contains("Balance", notSaved, StringComparison.Ordinal);
        Assert.Contains("CurrentLevel", notSaved, StringComparison.Ordinal);
        // The failure itself is said once, however many saves met it.
        Assert.True(r.ProblemLines.Length <= 3, $"more lines than the failure and what it cost: {string.Join(" | ", r.ProblemLines)}");

        JsonObject summary = Summary.Of(r);
        Assert.Contains("Balance", Summary.Unsaved(summary));
        Assert.Contains("CurrentLevel", Summary.Unsaved(summary));
        Assert.True(Summary.Int(summary, "levelsWon") > 0, "no level was won after the failure began, so no save met it");
        switch (failure)
        {
            case "held by another process" or "a table that refuses writes":
                StoreFiles.Unchanged(db, saved);
                Assert.Equal(saved.GetValueOrDefault("CurrentLevel"), Summary.Int(summary, "savedLevelIndex"));
                Assert.Equal(saved.GetValueOrDefault("Balance"), Summary.Int(summary, "savedBalance"));
                break;
            case "the store replaced":
                IReadOnlyDictionary<string, int> now = StoreFiles.Read(db);
                Assert.True(now.Count == 1 && now.GetValueOrDefault("replacement") == 7, $"the replacement store was written into: {string.Join(", ", now.Keys)}");
                break;
            default:
                Assert.False(File.Exists(db), "the game made a new store where the old one was removed");
                break;
        }
    }

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_store_held_for_a_while_is_written_at_the_next_save_and_the_run_is_clean()
    {
        using var dir = new TempDir();
        string db = StoreFiles.Prepare(dir.Path);
        ChildResult r;
        using (var game = new LiveChild(ChildProcess.HeadlessArgs(dir.Path, frames: 30_000, autoplay: true), dir.Path))
        {
            Assert.True(game.WaitForFirstFrame(), "the game did not reach its first frame");
            using (SqliteConnection holder = Hold(db))
                Assert.True(game.WaitForStderr("locked by another process"), "no save met the held store");
            SqliteConnection.ClearAllPools();
            r = game.Finish();
        }
        Assert.True(r.ExitCode == 0, $"expected a clean run once the store was let go, got {r.Said()}");
        JsonObject summary = Summary.Of(r);
        Assert.Empty(Summary.Unsaved(summary));
        IReadOnlyDictionary<string, int> now = StoreFiles.Read(db);
        Assert.Equal(Summary.Int(summary, "savedLevelIndex"), now["CurrentLevel"]);
        Assert.Equal(Summary.Int(summary, "balance"), now["Balance"]);
    }

    // The first game's lock was on a file that no longer exists; at its next save it takes the lock on the new
    // folder's file, so a second game started there after that finds the folder in use.
    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_data_folder_removed_and_made_again_stays_locked_by_the_game_that_runs_in_it()
    {
        using var dir = new TempDir();
        StoreFiles.Prepare(dir.Path);
        using var first = new LiveChild(ChildProcess.HeadlessArgs(dir.Path, frames: 30_000, autoplay: true), dir.Path);
        Assert.True(first.WaitForFirstFrame(), "the game did not reach its first frame");
        Directory.Delete(dir.Path, recursive: true);
        Directory.CreateDirectory(dir.Path);
        Assert.True(first.WaitForStderr("was removed while the game ran"), "the first game did not notice its store was gone");

        ChildResult second = ChildProcess.App(ChildProcess.HeadlessArgs(dir.Path));
        Assert.True(second.ExitCode == ExitInUse, $"a second game ran beside the first: {second.Said()}");
        ChildResult r = first.Finish();
        Assert.True(r.ExitCode == ExitNotSaved, $"the first game: {r.Said()}");
    }

    private static SqliteConnection Hold(string db)
    {
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        holder.Open();
        Exec(holder, "BEGIN EXCLUSIVE;", "UPDATE kv SET value = value WHERE key = 'kept0';");
        return holder;
    }

    private static void Exec(string db, params string[] sql)
    {
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            c.Open();
            Exec(c, sql);
        }
        SqliteConnection.ClearAllPools();
    }

    private static void Exec(SqliteConnection c, params string[] sql)
    {
        foreach (string s in sql)
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = s;
            cmd.ExecuteNonQuery();
        }
    }
}
