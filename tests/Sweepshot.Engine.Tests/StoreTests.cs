/*
 * Checks that `KeyValueStore` keeps integer values durably in an SQLite table `kv` and copes with
 * failed writes and damaged or foreign files. Tests act through the store and then look at the
 * file behind its back, with `OnDisk` reading rows over a separate connection and `Sql` changing
 * the file directly. That separation matters because the store answers reads from its own values
 * even when they have not reached the disk. The later tests prepare a bad file first, open the
 * store on it, and check which files remain and what was logged.
 */
using Microsoft.Data.Sqlite;

namespace Sweepshot.Engine.Tests;

public class StoreTests
{
    [Fact]
    public void Values_survive_a_reopen_and_absent_keys_read_as_their_default()
    {
        using var dir = new TempDir();
        var log = new Log();
        using (KeyValueStore s = KeyValueStore.Open(dir.File("progress.db"), log))
        {
            Assert.Equal(1, s.GetInt("IsOnSounds", 1));
            s.SetInt("CurrentLevel", 3);
            // Saving a key again replaces its value; the reopened store must see 4, not 3.
            s.SetInt("CurrentLevel", 4);
            s.SetInt("Balance", -7);
            Assert.Equal(4, s.GetInt("CurrentLevel"));
        }
        using KeyValueStore again = KeyValueStore.Open(dir.File("progress.db"), log);
        Assert.Equal(4, again.GetInt("CurrentLevel"));
        Assert.Equal(-7, again.GetInt("Balance"));
        // A key that was never saved must stay absent after the reopen, even though other keys are
        // read from the file.
        Assert.False(again.HasKey("Weapon3"));
    }

    [Fact]
    public void A_write_is_on_disk_when_the_call_returns()
    {
        using var dir = new TempDir();
        string path = dir.File("progress.db");
        using KeyValueStore s = KeyValueStore.Open(path, new Log());
        s.SetInt("Balance", 150);

        // A second, independent connection sees it without any close or flush.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        other.Open();
        using SqliteCommand c = other.CreateCommand();
        c.CommandText = "SELECT value FROM kv WHERE key = 'Balance'";
        // SQLite integers come back as `long`, hence `150L`.
        Assert.Equal(150L, c.ExecuteScalar());
    }

    [Fact]
    public void A_batch_is_on_disk_whole_when_the_call_returns()
    {
        using var dir = new TempDir();
        string path = dir.File("progress.db");
        using KeyValueStore s = KeyValueStore.Open(path, new Log());
        // "Balance" appears twice on purpose: entries apply in order and the last one wins, so 300
        // is stored.
        s.SetBatch(("Balance", 250), ("CurrentLevel", 4), ("Balance", 300));

        Assert.Equal(new Dictionary<string, long> { ["Balance"] = 300, ["CurrentLevel"] = 4 }, OnDisk(path));
    }

    [Fact]
    public void A_batch_that_fails_midway_writes_nothing_keeps_its_values_and_is_written_with_the_next_save()
    {
        using var dir = new TempDir();
        string path = dir.File("progress.db");
        var lines = new MemoryLogSink();
        using KeyValueStore s = KeyValueStore.Open(path, new Log().AddSink(lines));
        s.SetBatch(("Balance", 100), ("CurrentLevel", 1));
        // Another connection makes the second key of the next batch fail inside the transaction.
        Sql(path, "CREATE TRIGGER refuse BEFORE INSERT ON kv WHEN NEW.key = 'Weapon3' BEGIN SELECT RAISE(ABORT, 'refused'); END;");

        // "Balance" comes before the refused key, so its write has already been made when the
        // transaction fails. Finding 100 on disk afterwards proves the rollback.
        s.SetBatch(("Balance", 50), ("Weapon3", 1), ("CurrentSkinNumber", 3));
        // This save would succeed alone, but the values still owed go along with it, so the
        // trigger refuses it too and "IsOnSounds" does not reach the disk.
        s.SetInt("IsOnSounds", 0);

        Assert.Equal(new Dictionary<string, long> { ["Balance"] = 100, ["CurrentLevel"] = 1 }, OnDisk(path));
        Assert.False(s.IsPersistent);
        // Reads give the new values although none of them is on disk, so play can go on. The
        // default of 1 for the last key shows that its 0 was really kept.
        Assert.Equal((50, 1, 3, 0), (s.GetInt("Balance"), s.GetInt("Weapon3"), s.GetInt("CurrentSkinNumber"), s.GetInt("IsOnSounds", 1)));
        // Two saves failed, but only the first is reported.
        string error = Assert.Single(lines.Messages(LogLevel.Error));
        Assert.Contains(path, error, StringComparison.Ordinal);

        Sql(path, "DROP TRIGGER refuse;");
        // Any later save carries all owed values with it, which is why the six keys are complete
        // on disk after this one call.
        s.SetInt("IsOnVibro", 1);

        Assert.True(s.IsPersistent);
        Assert.Equal(new Dictionary<string, long> { ["Balance"] = 50, ["CurrentLevel"] = 1, ["Weapon3"] = 1, ["CurrentSkinNumber"] = 3, ["IsOnSounds"] = 0, ["IsOnVibro"] = 1 }, OnDisk(path));
        // Recovery adds no further error.
        Assert.Single(lines.Messages(LogLevel.Error));
    }

    [Fact]
    public void Saves_inside_a_batch_scope_reach_the_disk_together_when_the_outermost_scope_ends()
    {
        using var dir = new TempDir();
        string path = dir.File("progress.db");
        using KeyValueStore s = KeyValueStore.Open(path, new Log());
        s.SetInt("Balance", 10);
        using (s.BeginBatch())
        {
            s.SetInt("Balance", 60);
            // Ending the inner scope must not write: only the outermost one does, as the unchanged
            // disk content two lines below shows.
            using (s.BeginBatch()) s.SetBatch(("Weapon2", 1), ("CurrentSkinNumber", 2));
            // Inside the scope the store already answers with the new value, ahead of the disk.
            Assert.Equal(60, s.GetInt("Balance"));
            Assert.Equal(new Dictionary<string, long> { ["Balance"] = 10 }, OnDisk(path));
        }
        Assert.Equal(new Dictionary<string, long> { ["Balance"] = 60, ["Weapon2"] = 1, ["CurrentSkinNumber"] = 2 }, OnDisk(path));
    }

    /// <summary>
    /// Returns the committed rows as another program would see them. It opens a new connection for
    /// each call, so neither the store's memory nor its open transaction can influence the result.
    /// </summary>
    private static Dictionary<string, long> OnDisk(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using SqliteCommand q = c.CreateCommand();
        q.CommandText = "SELECT key, value FROM kv";
        using SqliteDataReader r = q.ExecuteReader();
        var d = new Dictionary<string, long>();
        while (r.Read()) d[r.GetString(0)] = r.GetInt64(1);
        return d;
    }

    /// <summary>
    /// Runs statements outside the store. The default open mode creates a missing file, so this
    /// serves both to build a file before the store opens it and to alter one while the store has
    /// it open. Pooling is off so that no handle lingers when the file is read or moved afterwards.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using SqliteCommand q = c.CreateCommand();
        q.CommandText = sql;
        q.ExecuteNonQuery();
    }

    /// <summary>
    /// One file is no database at all; the other starts with SQLite's 16-byte signature but has
    /// only zeros after it, so a check of the signature alone would accept it.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "garbage", System.Text.Encoding.ASCII.GetBytes(new string('x', 5000)) },
        { "torn header", [.. System.Text.Encoding.ASCII.GetBytes("SQLite format 3\0"), .. new byte[100]] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_file_is_moved_aside_with_one_error_and_the_game_starts_from_defaults(string kind, byte[] content)
    {
        using var dir = new TempDir();
        string path = dir.File("progress.db");
        File.WriteAllBytes(path, content);
        // A neighbouring file that must survive, showing that only the store's own file is moved.
        // The case name merely serves as its content.
        File.WriteAllText(dir.File("keep-me.txt"), kind);
        var lines = new MemoryLogSink();
        var log = new Log().AddSink(lines);

        using KeyValueStore s = KeyValueStore.Open(path, log);

        Assert.Equal(0, s.GetInt("CurrentLevel"));
        s.SetInt("CurrentLevel", 2);
        // Saving works again because a fresh file has taken the place of the one moved aside.
        Assert.True(s.IsPersistent);
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "progress.db.corrupt-*"));
        // The moved file keeps its bytes, so whatever it held can still be examined or recovered.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.True(File.Exists(dir.File("keep-me.txt")));
        Assert.Single(lines.Entries, static e => e.Level == LogLevel.Error);
    }

    // Files that SQLite opens but that are not the store's table: kept aside whole, the game starts afresh.
    public static TheoryData<string, string> ForeignShapes => new()
    {
        { "other column names", "CREATE TABLE kv (k TEXT PRIMARY KEY, v INTEGER); INSERT INTO kv VALUES ('Balance', 5);" },
        { "an extra column", "CREATE TABLE kv (key TEXT PRIMARY KEY, value INTEGER, note TEXT); INSERT INTO kv VALUES ('Balance', 5, 'x');" },
        { "no unique key", "CREATE TABLE kv (key TEXT, value INTEGER); INSERT INTO kv VALUES ('Balance', 5), ('Balance', 6);" },
        { "text values", "CREATE TABLE kv (key TEXT PRIMARY KEY, value TEXT); INSERT INTO kv VALUES ('Balance', 'lots');" },
        { "numeric keys", "CREATE TABLE kv (key INTEGER PRIMARY KEY, value INTEGER); INSERT INTO kv VALUES (1, 5);" },
        { "a view", "CREATE VIEW kv AS SELECT 'Balance' AS key, 5 AS value;" },
        { "another program's tables", "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);" },
    };

    [Theory]
    [MemberData(nameof(ForeignShapes))]
    public void A_table_not_of_the_stores_shape_is_moved_aside_and_the_store_starts_from_defaults(string kind, string sql)
    {
        using var dir = new TempDir();
        string path = dir.File("progress.db");
        Sql(path, sql);
        // Taken before the store touches the file, for the comparison with the copy moved aside.
        byte[] original = File.ReadAllBytes(path);
        var lines = new MemoryLogSink();

        using (KeyValueStore s = KeyValueStore.Open(path, new Log().AddSink(lines)))
        {
            // Nothing is carried over, even from shapes with a readable row such as 'Balance', 5
            // beside an extra column.
            Assert.Empty(s.Snapshot());
            s.SetInt("Balance", 9);
            Assert.True(s.IsPersistent, kind);
        }

        string error = Assert.Single(lines.Messages(LogLevel.Error));
        Assert.Contains("is not a readable store", error, StringComparison.Ordinal);
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "progress.db.corrupt-*"))));
        using KeyValueStore again = KeyValueStore.Open(path, new Log());
        // The replacement has the right shape: a second open accepts it and finds the value.
        Assert.Equal(9, again.GetInt("Balance"));
    }

    [Fact]
    public void Rows_without_a_key_or_a_whole_number_value_are_skipped_with_one_line_and_the_rest_is_read()
    {
        using var dir = new TempDir();
        string path = dir.File("progress.db");
        // An older, looser table: nullable columns, a rowid, a declared type of the same text kind.
        Sql(path, """
            CREATE TABLE kv (key VARCHAR(64) PRIMARY KEY, value INTEGER);
            INSERT INTO kv VALUES (NULL, 5), ('CurrentLevel', NULL), ('Weapon1', 'abc'), ('Weapon2', 2.5), ('Weapon3', x'01'),
                ('Balance', 70), ('Weapon4', 1), ('Big', 1099511627776), ('Small', -1099511627776);
            CREATE TABLE notes (text TEXT);
            """);
        var lines = new MemoryLogSink();

        using (KeyValueStore s = KeyValueStore.Open(path, new Log().AddSink(lines)))
        {
            // Five rows drop out: the null key, the null value, the text, the fraction and the
            // blob. SQLite column types are only preferences, so an INTEGER column can hold all of
            // these. Whole numbers beyond `int` are kept but clamped: 1099511627776 becomes
            // `int.MaxValue` and its negative `int.MinValue`.
            Assert.Equal(new Dictionary<string, int> { ["Balance"] = 70, ["Weapon4"] = 1, ["Big"] = int.MaxValue, ["Small"] = int.MinValue }, s.Snapshot());
            // Both keys still have unusable rows in the table, so saving has to replace those rows
            // and not fail on the existing key.
            s.SetBatch(("CurrentLevel", 3), ("Weapon1", 1));
            Assert.True(s.IsPersistent);
        }
        // `Single` over all entries means one line for the five rows together and no error beside
        // it.
        string warning = Assert.Single(lines.Entries).Message;
        Assert.Contains(path, warning, StringComparison.Ordinal);
        Assert.Contains("skipped 5 row(s)", warning, StringComparison.Ordinal);
        // Bad rows alone do not condemn the file, and neither does the extra `notes` table; it
        // stays in use.
        Assert.Empty(Directory.GetFiles(dir.Path, "progress.db.corrupt-*"));
        using KeyValueStore again = KeyValueStore.Open(path, new Log());
        Assert.Equal((3, 1, 70), (again.GetInt("CurrentLevel"), again.GetInt("Weapon1"), again.GetInt("Balance")));
    }

    [Fact]
    public void A_store_whose_folder_cannot_be_made_is_refused_with_an_io_error_naming_it()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("a-file"), "");
        // `a-file` is a regular file, so no folder can be created beneath it.
        string path = dir.File("a-file/data/progress.db");

        var e = Assert.Throws<StoreUnavailableException>(() => KeyValueStore.Open(path, new Log()));

        // The exception derives from `IOException`, so callers that handle general file errors
        // catch it too.
        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [ReadOnlyFileFact]
    public void A_read_only_file_is_refused_at_open_with_a_clear_message_and_left_as_it_was()
    {
        using var dir = new TempDir();
        string path = dir.File("progress.db");
        // The store is filled and closed before the file becomes read-only, so the refusal cannot
        // come from a missing or damaged database.
        using (KeyValueStore s = KeyValueStore.Open(path, new Log())) s.SetInt("Balance", 300);
        using IDisposable readOnly = TinyDisk.MakeFileReadOnly(path);
        byte[] before = File.ReadAllBytes(path);

        var e = Assert.Throws<StoreUnavailableException>(() => KeyValueStore.Open(path, new Log()));

        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        // A file that cannot be written is not treated as corrupt: it keeps its place and its
        // bytes, and the progress in it is not swapped for defaults.
        Assert.Equal(before, File.ReadAllBytes(path));
    }
}
