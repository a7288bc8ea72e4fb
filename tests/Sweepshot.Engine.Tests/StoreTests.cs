using Microsoft.Data.Sqlite;
using Sweepshot.Engine;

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
            s.SetInt("CurrentLevel", 4);
            s.SetInt("Balance", -7);
            Assert.Equal(4, s.GetInt("CurrentLevel"));
        }
        using KeyValueStore again = KeyValueStore.Open(dir.File("progress.db"), log);
        Assert.Equal(4, again.GetInt("CurrentLevel"));
        Assert.Equal(-7, again.GetInt("Balance"));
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
        Assert.Equal(150L, c.ExecuteScalar());
    }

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
        File.WriteAllText(dir.File("keep-me.txt"), kind);
        var lines = new MemoryLogSink();
        var log = new Log().AddSink(lines);

        using KeyValueStore s = KeyValueStore.Open(path, log);

        Assert.Equal(0, s.GetInt("CurrentLevel"));
        s.SetInt("CurrentLevel", 2);
        Assert.True(s.IsPersistent);
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "progress.db.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.True(File.Exists(dir.File("keep-me.txt")));
        Assert.Single(lines.Entries, static e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_read_only_file_keeps_its_values_readable_and_new_ones_for_the_run()
    {
        // File modes bind ordinary users only: as root (CI) there is nothing read-only to observe.
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess) return;
        using var dir = new TempDir();
        string path = dir.File("progress.db");
        using (KeyValueStore s = KeyValueStore.Open(path, new Log())) s.SetInt("Balance", 300);
        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        var lines = new MemoryLogSink();
        using KeyValueStore ro = KeyValueStore.Open(path, new Log().AddSink(lines));
        Assert.Equal(300, ro.GetInt("Balance"));
        ro.SetInt("Balance", 450);
        Assert.Equal(450, ro.GetInt("Balance"));
        Assert.Single(lines.Entries, static e => e.Level == LogLevel.Error);
    }
}
