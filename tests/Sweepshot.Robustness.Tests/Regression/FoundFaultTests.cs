using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Sweepshot.Robustness.Tests.Robustness;
using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Regression;

/// <summary>Faults the fault runs once found, each kept from coming back.</summary>
public sealed class FoundFaultTests
{
    // Another process holding the store under an exclusive lock through the whole run: the game gives up after the
    // store's lock wait of a few seconds (it once waited 30 s, the driver's own retry on a locked database), stops
    // with the data folder's exit code and one line that says the store is locked, and leaves every saved key as it was.
    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_store_locked_by_another_process_is_refused_after_the_lock_wait_in_one_line_and_nothing_saved()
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
        StoreFiles.RefusedInOneLine(r, "progress.db");
        Assert.Contains("it is locked by another process", Assert.Single(r.ProblemLines), StringComparison.Ordinal);
        Assert.InRange(Sweepshot.Engine.KeyValueStore.LockWait, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5));
        StoreFiles.Unchanged(db, saved);
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // A roof size no float can hold once reached the physics step as an infinite box, which threw inside the step
    // and left the roof without a collider while the game ran on. Such a number must be met as damaged data.
    [Theory, Trait(Forms.Trait, Forms.Short)]
    [InlineData("-1e308")]
    [InlineData("1e39")]
    public void A_roof_size_beyond_a_float_is_met_as_damaged_data(string number)
    {
        using var dir = new TempDir();
        string res = dir.File("resources");
        string source = Path.Combine(AppContext.BaseDirectory, "resources");
        foreach (string f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(res, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string level = Path.Combine(res, "levels", "level_01.json");
        JsonNode doc = JsonNode.Parse(File.ReadAllText(level))!;
        doc["Arenas"]![0]!["RoofSize"]![0] = "__roof__";
        File.WriteAllText(level, doc.ToJsonString().Replace("\"__roof__\"", number, StringComparison.Ordinal));

        ChildResult r = ChildProcess.App(ChildProcess.HeadlessArgs(dir.File("data"), frames: 120, resources: res));
        Assert.Null(AssetMutationTests.Judge(r, "levels/level_01.json"));
        Assert.DoesNotContain(r.StderrLines, static l => l.StartsWith("[exception]", StringComparison.Ordinal));
    }
}
