using System.Text.Json.Nodes;
using Sweepshot.App.Host;
using Sweepshot.Engine;
using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Robustness;

/// <summary>
/// How a run ends when something besides the store goes wrong: a fault thrown in every frame of the real game
/// (a component of the test's own in the game's scene) is one line and a count, and the run exits 7, not 0; an
/// output path that cannot be written is refused before anything plays, naming its flag; one that fails at the
/// end is one line and exit 8 after the summary; and the smaller hostile inputs each get their one line.
/// </summary>
public sealed class RunOutcomeTests
{
    private sealed class Faulty : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("a fault in every frame");
    }

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_fault_in_every_frame_is_written_once_counted_and_not_a_clean_run()
    {
        using var dir = new TempDir();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppHost.Run([.. ChildProcess.HeadlessArgs(dir.Path, frames: 600, autoplay: true)], stdout, stderr, Environment.GetEnvironmentVariable,
            beforeContent: scene => scene.CreateObject("faulty").AddComponent<Faulty>());

        Assert.Equal(AppHost.ExitFrameFault, code);
        string[] lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, static l => l.StartsWith("[exception]", StringComparison.Ordinal));
        Assert.Single(lines, static l => l.Contains("came 600 times", StringComparison.Ordinal));
        JsonObject summary = JsonNode.Parse(stdout.ToString().Trim().Split('\n')[^1])!.AsObject();
        Assert.Equal(600, Summary.Int(summary, "exceptions"));
        // The log file keeps the one line too, not six hundred.
        string log = File.ReadAllText(Path.Combine(dir.Path, "logs", GameSession.LogFileName));
        Assert.Equal(1, log.Split('\n').Count(static l => l.StartsWith("[exception]", StringComparison.Ordinal)));
    }

    public static TheoryData<string, string> OutputPlaces => new()
    {
        { "--record", "a folder" }, { "--record", "under a file" }, { "--record", "a fifo" },
        { "--bench", "a folder" }, { "--bench", "under a file" }, { "--bench", "a fifo" },
    };

    [Theory, Trait(Forms.Trait, Forms.Short)]
    [MemberData(nameof(OutputPlaces))]
    public void An_output_path_that_cannot_be_written_is_refused_before_the_game_plays(string flag, string place)
    {
        using var dir = new TempDir();
        string path = place switch
        {
            "a folder" => Directory.CreateDirectory(dir.File("out")).FullName,
            "under a file" => Path.Combine(WriteFile(dir.File("plain")), "out.txt"),
            _ => Fifo(dir.File("out.fifo")),
        };
        List<string> args = ChildProcess.HeadlessArgs(dir.File("data"), frames: 60);
        args.AddRange([flag, path]);
        ChildResult r = ChildProcess.App(args);
        Assert.True(r.ExitCode == AppHost.ExitUsage, $"{flag} to {place}: expected exit 2, got {r.Said()}");
        string line = Assert.Single(r.ProblemLines);
        Assert.Contains(flag, line, StringComparison.Ordinal);
        Assert.True(r.Stdout.Length == 0, "the game played before refusing its output");
    }

    // A folder made where --bench writes, once the run has started: the figures cannot be written at the end.
    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void An_output_that_fails_at_the_end_is_one_line_and_exit_8_after_the_summary()
    {
        using var dir = new TempDir();
        string bench = dir.File("bench.json");
        string data = dir.File("data");
        ChildResult r;
        using (var game = new LiveChild([.. ChildProcess.HeadlessArgs(data, frames: 6000), "--bench", bench], data))
        {
            Assert.True(game.WaitForFirstFrame(), "the game did not reach its first frame");
            Directory.CreateDirectory(bench);
            r = game.Finish();
        }
        Assert.True(r.ExitCode == AppHost.ExitOutputNotWritten, $"expected exit 8, got {r.Said()}");
        Assert.True(r.EscapedFault is null, $"a fault escaped: {r.EscapedFault}");
        string line = Assert.Single(r.ProblemLines);
        Assert.Contains("--bench", line, StringComparison.Ordinal);
        Summary.Of(r);
    }

    [NeedsFact(Need.Xvfb), Trait(Forms.Trait, Forms.Short)]
    public void A_screenshot_that_fails_at_the_end_is_one_line_and_exit_8()
    {
        using var dir = new TempDir();
        string shot = dir.File("shot.png");
        string data = dir.File("data");
        ChildResult r;
        // The app's own code is echoed by a shell inside xvfb-run, whose exit is its own (a failed clean-up of
        // its temporary folder is exit 5 there).
        string[] app = [ChildProcess.AppPath, "--frames", "240", "--seed", "1", "--no-audio", "--ping-address", "127.0.0.1", "--data-dir", data, "--screenshot", shot];
        using (var game = new LiveChild(["-a", "/bin/bash", "-c", "\"$0\" \"$@\"; echo \"app exit $?\" >&2", .. app], data, ChildProcess.XvfbRun))
        {
            Assert.True(game.WaitForFirstFrame(), "the game did not reach its first frame");
            Directory.CreateDirectory(shot);
            r = game.Finish();
        }
        Assert.True(r.StderrLines.Contains($"app exit {AppHost.ExitOutputNotWritten}"), $"expected exit 8, got {r.Said(4)}");
        Assert.True(r.EscapedFault is null, $"a fault escaped: {r.EscapedFault}");
        Assert.Contains("--screenshot", Assert.Single(r.ProblemLines, static l => l.Contains("not written", StringComparison.Ordinal)), StringComparison.Ordinal);
        Summary.Of(r);
    }

    public static TheoryData<string, string> Scripts => new()
    {
        { "two keys at once", "1 key A,B\n" },
        { "binary bytes", "\u001b[2J\u001b]0;owned\u0007\u0000\u0001\u0002\n" },
    };

    [Theory, Trait(Forms.Trait, Forms.Short)]
    [MemberData(nameof(Scripts))]
    public void A_bad_script_line_is_exit_2_and_quoted_printably(string what, string script)
    {
        using var dir = new TempDir();
        string file = dir.File("play.txt");
        File.WriteAllText(file, script);
        ChildResult r = ChildProcess.App([.. ChildProcess.HeadlessArgs(dir.File("data")), "--input", file]);
        Assert.True(r.ExitCode == AppHost.ExitUsage, $"{what}: {r.Said()}");
        string line = Assert.Single(r.ProblemLines);
        Assert.Contains("play.txt:1", line, StringComparison.Ordinal);
        Assert.DoesNotContain(line, char.IsControl);
    }

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void The_physics_lab_with_a_level_limit_is_a_conflict()
    {
        using var dir = new TempDir();
        ChildResult r = ChildProcess.App([.. ChildProcess.HeadlessArgs(dir.File("data")), "--scene", "physics-lab", "--levels", "2"]);
        Assert.True(r.ExitCode == AppHost.ExitUsage, r.Said());
        Assert.Contains("--levels", Assert.Single(r.ProblemLines), StringComparison.Ordinal);
    }

    // A folder's name is the user's to choose, newline and all; the log keeps one entry a line.
    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_data_folder_with_a_newline_in_its_name_keeps_the_log_one_entry_a_line()
    {
        using var dir = new TempDir();
        string data = dir.File("two\nlines\u001b[31m");
        ChildResult r = ChildProcess.App(ChildProcess.HeadlessArgs(data));
        Assert.True(r.ExitCode == 0, r.Said());
        string[] log = File.ReadAllLines(Path.Combine(data, "logs", GameSession.LogFileName));
        Assert.All(log, static l => Assert.StartsWith("[", l, StringComparison.Ordinal));
        Assert.Contains(log, static l => l.Contains("two\\nlines\\u001B[31m", StringComparison.Ordinal));
    }

    // A place whose right edge overflows an int once wrapped round onto the monitor and was taken as fitting.
    [NeedsFact(Need.Xvfb), Trait(Forms.Trait, Forms.Short)]
    public void A_saved_window_place_that_overflows_is_centred_again()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "window.json"), "{\"x\":2147483600,\"y\":2147483600,\"width\":400,\"height\":700,\"fullscreen\":false}");
        ChildResult r = ChildProcess.Run(ChildProcess.XvfbRun!, ["-a", ChildProcess.AppPath, "--frames", "10", "--seed", "1", "--no-audio", "--ping-address", "127.0.0.1", "--data-dir", dir.Path]);
        Assert.True(r.ExitCode == 0 && r.EscapedFault is null, r.Said());
        JsonObject kept = JsonNode.Parse(File.ReadAllText(Path.Combine(dir.Path, "window.json")))!.AsObject();
        Assert.InRange(Summary.Int(kept, "x"), 0, WindowPlacement.MaxCoordinate);
        Assert.InRange(Summary.Int(kept, "y"), 0, WindowPlacement.MaxCoordinate);
    }

    private static string WriteFile(string path)
    {
        File.WriteAllText(path, "");
        return path;
    }

    private static string Fifo(string path)
    {
        BlockingFileTests.MakeFifo(path);
        return path;
    }
}
