using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Sweepshot.Engine;
using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Robustness;

/// <summary>
/// Files that are not files: a FIFO (whose open blocks until a writer comes) or a device (which reads without
/// end) where the game expects one of its files. The game reads none of them: each start ends with the code of
/// the file's kind (4 for data assets, 5 for the data folder, 2 for the input script) and one line naming it,
/// never a hang. A signal at any moment of a start ends it within its grace with the stored values.
/// </summary>
public sealed class BlockingFileTests
{
    public static TheoryData<string, string, int> Places => new()
    {
        { "data", "progress.db", 5 },
        { "data", "progress.db-wal", 5 },
        { "data", "device-id", 5 },
        { "data", "logs/sweepshot.log", 5 },
        { "data", "sweepshot.lock", 5 },
        { "resources", "Config.json", 4 },
        { "resources", "levels/level_01.json", 4 },
        { "script", "play.txt", 2 },
    };

    [Theory, Trait(Forms.Trait, Forms.Short)]
    [MemberData(nameof(Places))]
    public void A_fifo_or_a_device_in_a_files_place_is_refused_with_its_kinds_code(string where, string name, int code)
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (string kind in new[] { "fifo", "device" })
        {
            using var dir = new TempDir();
            string data = dir.File("data");
            string res = dir.File("resources");
            CopyResources(res);
            string path = where switch
            {
                "data" => Path.Combine(data, name),
                "resources" => Path.Combine(res, name),
                _ => dir.File(name),
            };
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Delete(path);
            if (kind == "fifo") MakeFifo(path);
            else File.CreateSymbolicLink(path, "/dev/zero");

            List<string> args = ChildProcess.HeadlessArgs(data, resources: res);
            if (where == "script") args.AddRange(["--input", path]);
            // A device that reads without end would take the machine's memory if a read slipped its cap.
            ChildResult r = ChildProcess.Limited(args);
            Assert.False(r.TimedOut, $"{kind} at {name}: the game hung on it");
            Assert.True(r.ExitCode == code, $"{kind} at {name}: expected exit {code}, got {r.Said()}");
            Assert.True(r.EscapedFault is null, $"a fault escaped: {r.EscapedFault}");
            string line = Assert.Single(r.ProblemLines);
            Assert.Contains(Path.GetFileName(name), line, StringComparison.Ordinal);
            Assert.Contains(kind == "fifo" ? "FIFO" : "device", line, StringComparison.Ordinal);
        }
    }

    // The files the game keeps beside the store are read within a cap: a huge id is replaced, a huge log with no
    // line end is not searched through for its torn last line; neither is read whole.
    [Theory, Trait(Forms.Trait, Forms.Short)]
    [InlineData("device-id")]
    [InlineData("logs/sweepshot.log")]
    public void A_huge_kept_file_is_not_read_whole(string name)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (FileStream f = File.Create(path)) f.SetLength(16L << 30); // sparse: 16 GB that take no disk
        ChildResult r = ChildProcess.Limited(ChildProcess.HeadlessArgs(dir.Path));
        Assert.True(r.ExitCode == 0 && r.EscapedFault is null, r.Said());
        if (name == "device-id") Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(path));
        else Assert.StartsWith("[", File.ReadAllLines(path)[0], StringComparison.Ordinal);
    }

    // Either the loop takes the signal (a frame or two in) or the start is ended without it: both exit 143 with a
    // summary of the stored values and leave the folder to the next game.
    [Theory, Trait(Forms.Trait, Forms.Short)]
    [InlineData("SIGTERM", 143)]
    [InlineData("SIGINT", 130)]
    public void A_signal_while_the_game_starts_ends_it_with_the_stored_values(string signal, int code)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        using (KeyValueStore store = KeyValueStore.Open(Path.Combine(dir.Path, "progress.db"), new Log()))
            store.SetBatch(("Balance", 1234), ("CurrentLevel", 3));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        ChildResult r;
        using (var game = new LiveChild(ChildProcess.HeadlessArgs(dir.Path, frames: 1_000_000), dir.Path))
        {
            Assert.True(game.WaitForLog("session starting"), "the game did not start its session");
            game.Signal(signal);
            r = game.Finish();
        }
        Assert.True(r.ExitCode == code, $"expected exit {code}, got {r.Said()}");
        Assert.True(r.EscapedFault is null, $"a fault escaped: {r.EscapedFault}");
        JsonObject summary = Summary.Of(r);
        Assert.Equal(1234, Summary.Int(summary, "balance"));
        Assert.Equal(3, Summary.Int(summary, "levelIndex"));
        ChildResult next = ChildProcess.App(ChildProcess.HeadlessArgs(dir.Path));
        Assert.True(next.ExitCode == 0, $"the folder was not free after the signal: {next.Said()}");
    }

    internal static void CopyResources(string to)
    {
        string source = Path.Combine(AppContext.BaseDirectory, "resources");
        foreach (string f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    internal static void MakeFifo(string path)
    {
        if (NativeMkfifo(path, 0b110_110_110) != 0) throw new IOException($"mkfifo {path} failed (errno {Marshal.GetLastWin32Error()})");
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int NativeMkfifo(string path, uint mode);
}
