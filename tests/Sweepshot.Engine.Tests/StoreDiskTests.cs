/*
 * Checks KeyValueStore against disk failures at two moments: a store that cannot be written must
 * refuse to open, while one already open must go on from memory when its writes start to fail.
 * Both tests use a TinyDisk, so the errors come from a real filesystem.
 */
using Microsoft.Data.Sqlite;

namespace Sweepshot.Engine.Tests;

/// <summary>The store on a real small disk that fills up or turns read-only.</summary>
public class StoreDiskTests
{
    [TinyDiskTheory]
    [InlineData("full", false)]
    [InlineData("full", true)]
    [InlineData("read-only", true)]
    public void A_store_that_cannot_be_written_is_refused_at_open_with_an_io_error_naming_the_file(string disk, bool existing)
    {
        using var tiny = new TinyDisk();
        string path = tiny.File("data/progress.db");
        if (existing)
        {
            using KeyValueStore s = KeyValueStore.Open(path, new Log());
            s.SetBatch(("Balance", 300), ("CurrentLevel", 2));
        }
        // A pooled connection could keep the file open after the store is disposed, and Linux
        // refuses to remount a filesystem read-only while a file on it is open for writing.
        SqliteConnection.ClearAllPools();
        byte[]? before = existing ? File.ReadAllBytes(path) : null;
        if (disk == "full") tiny.Fill(); else tiny.MakeReadOnly();
        var lines = new MemoryLogSink();

        var e = Assert.Throws<StoreUnavailableException>(() => KeyValueStore.Open(path, new Log().AddSink(lines)));

        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(path));
        // An unwritable disk must not be taken for a corrupt file. GetFiles throws on a missing
        // folder, so Open must also have made data before it failed.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.corrupt-*"));
    }

    [TinyDiskFact]
    public void Saves_on_a_disk_that_fills_mid_run_are_kept_for_the_run_told_once_and_written_when_space_returns()
    {
        using var tiny = new TinyDisk();
        string path = tiny.File("progress.db");
        var lines = new MemoryLogSink();
        using (KeyValueStore s = KeyValueStore.Open(path, new Log().AddSink(lines)))
        {
            s.SetBatch(("Balance", 100), ("CurrentLevel", 1));
            tiny.Fill();

            // Each save is a new frame at the end of the journal, so each needs room the disk no longer has.
            for (int level = 2; level <= 6; level++) s.SetBatch(("Balance", level * 100), ("CurrentLevel", level));

            // The five failed saves are read back from memory, the last being 6 * 100 = 600, and
            // together they log one error.
            Assert.Equal((600, 6), (s.GetInt("Balance"), s.GetInt("CurrentLevel")));
            Assert.False(s.IsPersistent);
            string error = Assert.Single(lines.Messages(LogLevel.Error));
            Assert.Contains(path, error, StringComparison.Ordinal);

            tiny.Free();
            // One small save after space returns also carries the values held back, as the
            // reopened store shows.
            s.SetInt("IsOnSounds", 0);
            Assert.True(s.IsPersistent);
        }
        using KeyValueStore again = KeyValueStore.Open(path, new Log());
        Assert.Equal((600, 6, 0), (again.GetInt("Balance"), again.GetInt("CurrentLevel"), again.GetInt("IsOnSounds", 1)));
    }
}
