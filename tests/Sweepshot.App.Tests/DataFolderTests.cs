/*
 * Runs the game headless against data folders that are held by a live game, spoiled, or in use
 * when a signal arrives, and checks the exit code, the output and what is left on disk. Each test
 * works in its own TempDir and passes a path under it as --data-dir. The holder is either a
 * GameSession booted in this process or a child from AppProcess, while HostRun plays a game to its
 * end and hands back its exit code and output. Order matters: the holder must have the folder
 * before the second game starts, and be gone before a run that should succeed.
 */
using System.Diagnostics;
using Sweepshot.App.Host;

namespace Sweepshot.App.Tests;

/// <summary>One game per data folder, and a folder that cannot be used: exit codes with one line, nothing touched.</summary>
[Collection(HostCollection.Name)]
public sealed class DataFolderTests
{
    /// <summary>
    /// Trimming and dropping empty entries keeps a trailing newline or a carriage return from
    /// counting as a line, so "a\r\n" gives one entry.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Two snapshots are equal only when the same paths have the same lengths and write times. A
    /// rewrite of equal length shows through its time; empty directories are not seen.
    /// </summary>
    private static Dictionary<string, (long Length, DateTime Written)> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    [Fact]
    public void A_second_game_on_a_live_games_folder_exits_6_with_one_line_and_touches_nothing()
    {
        using var dir = new TempDir();
        string data = dir["data"];
        using (GameSession first = GameSession.Boot(SessionOptions.Local(data, new Engine.Log())))
        {
            // Set before the snapshot, so that a write it causes is not blamed on the second game.
            first.Store.SetInt(Constants.BALANCE, 75);
            var before = Snapshot(data);

            HostRun second = HostRun.Of("--headless", "--frames", "30", "--data-dir", data);

            Assert.Equal(AppHost.ExitDataInUse, second.ExitCode);
            string line = Assert.Single(Lines(second.Stderr));
            Assert.Contains(data, line);
            Assert.Empty(second.Stdout);
            // Compared before the first game runs another frame, since that frame may write files
            // of its own.
            Assert.Equal(before, Snapshot(data));
            // The first game plays on with its progress whole.
            first.RunFrame();
            Assert.Equal(75, first.Store.GetInt(Constants.BALANCE));
        }
        // The block above has disposed the first session, so the same folder must open again: the
        // refusal came from the live game, not from the folder's contents.
        Assert.Equal(AppHost.ExitOk, HostRun.Of("--headless", "--frames", "5", "--data-dir", data).ExitCode);
    }

    [Fact]
    public void A_live_game_in_another_process_holds_the_folder_and_its_lock_dies_with_it()
    {
        using var dir = new TempDir();
        string data = dir["data"];
        using Process other = AppProcess.Start(["--headless", "--frames", "100000000", "--data-dir", data]);
        try
        {
            // The database's appearance is taken as the sign that the other process holds the
            // folder. Without this wait the second game could get there first.
            AppProcess.WaitFor(Path.Combine(data, "progress.db"), other, TimeSpan.FromSeconds(60));
            HostRun second = HostRun.Of("--headless", "--frames", "5", "--data-dir", data);
            Assert.Equal(AppHost.ExitDataInUse, second.ExitCode);
            Assert.Contains("in use", Assert.Single(Lines(second.Stderr)));
        }
        finally
        {
            // Killed outright: no chance to let go of anything by itself.
            other.Kill(entireProcessTree: true);
            // Kill returns before the process has ended, and the run below needs it gone.
            other.WaitForExit();
        }
        // With the file still present, the successful run below shows that a leftover lock file
        // alone does not block the folder.
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)), "the dead game's lock file is still there");
        HostRun after = HostRun.Of("--headless", "--frames", "5", "--data-dir", data);
        Assert.True(after.ExitCode == AppHost.ExitOk, after.Stderr);
    }

    // Each spoils a fresh folder and gives the data folder to pass.
    public static TheoryData<string, Func<string, string>> Unusable => new()
    {
        { "a plain file where the folder would be", dir => { File.WriteAllText(Path.Combine(dir, "data"), ""); return Path.Combine(dir, "data"); } },
        { "a plain file above the folder, so it cannot be made", dir => { File.WriteAllText(Path.Combine(dir, "plain-file"), ""); return Path.Combine(dir, "plain-file", "data"); } },
        { "a folder where the lock file would be", dir => Directory.CreateDirectory(Path.Combine(dir, "data", DataFolderLock.FileName)).Parent!.FullName },
        { "a folder where the log file would be", dir => Directory.CreateDirectory(Path.Combine(dir, "data", "logs", GameSession.LogFileName)).Parent!.Parent!.FullName },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_data_folder_that_cannot_be_used_stops_with_one_line_and_exit_5(string what, Func<string, string> spoil)
    {
        using var dir = new TempDir();
        // Spoiling comes before the run and returns the path to pass. The cases that create a
        // directory climb back with Parent, once for the lock file and twice for the log, to reach
        // "data".
        string data = spoil(dir.Path);
        HostRun run = HostRun.Of("--headless", "--frames", "1", "--data-dir", data);
        Assert.True(run.ExitCode == AppHost.ExitDataDirectory, $"{what}: exit {run.ExitCode}: {run.Stderr}");
        string line = Assert.Single(Lines(run.Stderr));
        Assert.Contains(data, line);
        Assert.Contains("--data-dir", line);
        // .NET stack trace lines start with this text, so a raw exception dump fails here.
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    /// <summary>
    /// The codes follow the shell's convention of 128 plus the signal number: 128 + 15 = 143 and
    /// 128 + 2 = 130.
    /// </summary>
    [NeedsTheory(Need.Linux)]
    [InlineData("SIGTERM", 143)]
    [InlineData("SIGINT", 130)]
    public void A_signal_ends_the_run_with_a_closing_line_in_the_log(string signal, int code)
    {
        using var dir = new TempDir();
        string data = dir["data"];
        // With the signals at their defaults: a test run started in the background inherits SIGINT ignored, and the
        // runtime leaves an inherited ignore alone, so the game would never see the signal.
        using Process game = AppProcess.Start(["--headless", "--frames", "100000000", "--data-dir", data], ["/usr/bin/env", "--default-signal=SIGINT,SIGTERM"]);
        string logFile = Path.Combine(data, "logs", GameSession.LogFileName);
        // The file must exist before the loop below reads it. That loop also stops if the game
        // exits, so a failed start does not leave it polling.
        AppProcess.WaitFor(logFile, game, TimeSpan.FromSeconds(60));
        // In the loop, so the signal ends frames that are running.
        while (!File.ReadAllText(logFile).Contains("first frame after", StringComparison.Ordinal) && !game.HasExited) Thread.Sleep(50);
        // The kill command can send a named signal, whereas Process.Kill ends the process without
        // giving it a chance to write its closing line.
        using (Process kill = Process.Start("kill", ["-s", signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game ended after the signal");
        Assert.Equal(code, game.ExitCode);
        // Read only after the exit, when the closing line must have been written.
        string log = File.ReadAllText(logFile);
        Assert.Contains(signal == "SIGTERM" ? "sweepshot closing (terminated)" : "sweepshot closing (interrupted)", log);
        // The summary still ends standard output.
        Assert.StartsWith("{\"frames\":", Lines(game.StandardOutput.ReadToEnd())[^1]);
    }
}
