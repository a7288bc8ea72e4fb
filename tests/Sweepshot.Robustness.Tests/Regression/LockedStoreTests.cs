using Microsoft.Data.Sqlite;
using Sweepshot.Robustness.Tests.Robustness;

namespace Sweepshot.Robustness.Tests.Regression;

/// <summary>
/// Another process holding the store under an exclusive lock through the whole run: the game starts within a few
/// seconds (it once waited 30 s, the driver's own retry on a locked database), says so in one line and leaves every
/// saved key as it was.
/// </summary>
public sealed class LockedStoreTests
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_store_locked_by_another_process_costs_seconds_one_line_and_nothing_saved()
    {
        using var dir = new TempDir();
        string db = StoreFiles.Prepare(dir.Path);
        IReadOnlyDictionary<string, int> saved = StoreFiles.Read(db);
        ChildResult r;
        using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            holder.Open();
            Exec(holder, "PRAGMA locking_mode = EXCLUSIVE;");
            Exec(holder, "BEGIN EXCLUSIVE;");
            Exec(holder, "UPDATE kv SET value = value WHERE key = 'kept0';");
            r = ChildProcess.App(ChildProcess.HeadlessArgs(dir.Path));
            Exec(holder, "ROLLBACK;");
        }
        SqliteConnection.ClearAllPools();
        string said = StoreFiles.OneLineAbout(r, "progress.db");
        // The store's own wait for a lock is 2 s; a start that takes much longer looks like a hang.
        Assert.True(r.Elapsed < StartLimit, $"the game took {r.Elapsed.TotalSeconds:0.0} s to run 60 frames with the store locked (said \"{said}\")");
        StoreFiles.Unchanged(db, saved);
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
