using Sweepshot.App.Host;

namespace Sweepshot.App.Tests;

[Collection(HostCollection.Name)]
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "0")]
    [InlineData("--levels", "-3")]
    [InlineData("--scene", "garden")]
    [InlineData("--autoplay", "--bot", "lucky")]
    [InlineData("--headless", "stray")]
    [InlineData("--level", "0")]
    [InlineData("--level", "ten")]
    public void A_bad_command_line_prints_the_usage_and_exits_2(params string[] args)
    {
        using var dir = new TempDir();
        HostRun run = HostRun.Of([.. args, "--headless", "--data-dir", dir["data"]]);
        Assert.Equal(AppHost.ExitUsage, run.ExitCode);
        Assert.Contains("Usage:", run.Stderr);
        Assert.Contains("--data-dir", run.Stderr);
        Assert.False(Directory.Exists(dir["data"]), "nothing starts on a bad command line");
    }

    [Theory]
    [InlineData("there is no level 21: the list has 20 levels", "--level", "21")]
    [InlineData("--level starts a level of the game", "--level", "3", "--scene", "physics-lab")]
    public void A_level_the_list_does_not_have_is_exit_2_with_one_line(string said, params string[] args)
    {
        using var dir = new TempDir();
        HostRun run = HostRun.Of([.. args, "--headless", "--frames", "5", "--data-dir", dir["data"]]);
        Assert.Equal(AppHost.ExitUsage, run.ExitCode);
        Assert.Contains(said, run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_flag_on_stdout_and_exits_0()
    {
        HostRun run = HostRun.Of("--help");
        Assert.Equal(AppHost.ExitOk, run.ExitCode);
        foreach (string flag in new[] { "--data-dir", "--resources", "--seed", "--headless", "--frames", "--screenshot", "--no-audio",
                     "--ping-address", "--input", "--autoplay", "--bot", "--levels", "--level", "--fullscreen", "--scene", "--bench", "--record", "--verbose", "--dev", "lab" })
            Assert.Contains(flag, run.Stdout);
        Assert.Contains("Without --dev they do nothing", run.Stdout.ReplaceLineEndings(" ").Replace("  ", " ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1 key W\n2 jump\n", "script.txt:2:")]
    [InlineData("# comment\n\n10 down 0.5 1.5\n", "script.txt:3:")]
    [InlineData("x key W\n", "script.txt:1:")]
    [InlineData("5 key NotAKey\n", "script.txt:1:")]
    public void A_malformed_input_line_is_one_error_naming_file_and_line(string script, string where)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["script.txt"], script);
        HostRun run = HostRun.Of("--headless", "--frames", "5", "--data-dir", dir["data"], "--input", dir["script.txt"]);
        Assert.Equal(AppHost.ExitUsage, run.ExitCode);
        string line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(where, line);
    }

    [Fact]
    public void A_record_file_that_cannot_be_written_is_named_and_exits_2()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["plain-file"], "");
        HostRun run = HostRun.Of("--headless", "--frames", "5", "--data-dir", dir["data"], "--record", dir["plain-file/play.txt"]);
        Assert.Equal(AppHost.ExitUsage, run.ExitCode);
        Assert.Contains("play.txt", Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(Directory.Exists(dir["data"]));
    }

    [Fact]
    public void A_missing_input_script_is_named()
    {
        using var dir = new TempDir();
        HostRun run = HostRun.Of("--headless", "--data-dir", dir["data"], "--input", dir["absent.txt"]);
        Assert.Equal(AppHost.ExitUsage, run.ExitCode);
        Assert.Contains("absent.txt", run.Stderr);
    }

    [Fact]
    public void Defaults_fill_in_what_the_command_line_leaves_out()
    {
        var parsed = AppCommandLine.Parse([], TextWriter.Null, TextWriter.Null, name => name == "HOME" ? "/home/p" : null);
        AppOptions o = Assert.IsType<AppOptions>(parsed.Options);
        Assert.Equal("/home/p/.local/share/sweepshot", o.DataDirectory);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "resources"), o.ResourcesDirectory);
        Assert.False(o.Headless);
        Assert.False(o.SeedGiven);
        Assert.Null(o.Frames);
        Assert.Null(o.Levels);
        Assert.Equal(StartScene.Game, o.Scene);
        Assert.False(o.Autoplay);
        Assert.Equal(BotKind.Human, o.Bot);
    }

    [Theory]
    [InlineData("perfect", BotKind.Perfect)]
    [InlineData("human", BotKind.Human)]
    public void Bot_names_the_autoplay_bot(string name, BotKind kind)
    {
        var parsed = AppCommandLine.Parse(["--autoplay", "--bot", name], TextWriter.Null, TextWriter.Null, _ => null);
        Assert.Equal(kind, Assert.IsType<AppOptions>(parsed.Options).Bot);
    }

    [Theory]
    [InlineData("/xdg/data", "/xdg/data/sweepshot")]
    [InlineData("relative/data", "/home/p/.local/share/sweepshot")] // relative XDG paths are ignored
    [InlineData("", "/home/p/.local/share/sweepshot")]
    public void The_default_data_folder_follows_XDG(string xdg, string expected)
    {
        string actual = AppCommandLine.DefaultDataDirectory(name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => "/home/p", _ => null });
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Bench_plays_by_itself_and_seed_is_kept()
    {
        var parsed = AppCommandLine.Parse(["--bench", "b.json", "--seed", "7", "--headless"], TextWriter.Null, TextWriter.Null, _ => null);
        AppOptions o = Assert.IsType<AppOptions>(parsed.Options);
        Assert.True(o.Autoplay);
        Assert.True(o.SeedGiven);
        Assert.Equal(7, o.Seed);
        Assert.Equal(Path.GetFullPath("b.json"), o.BenchFile);
    }

    [Theory]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--autoplay", "--input", "script.txt")]
    public void Conflicting_flags_exit_2_with_one_line(params string[] args)
    {
        using var dir = new TempDir();
        HostRun run = HostRun.Of([.. args, "--data-dir", dir["data"]]);
        Assert.Equal(AppHost.ExitUsage, run.ExitCode);
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Without_a_display_a_window_run_stops_with_one_line_before_opening_anything()
    {
        using var dir = new TempDir();
        HostRun run = HostRun.Of(_ => null, "--frames", "1", "--data-dir", dir["data"]);
        Assert.Equal(AppHost.ExitNoDisplay, run.ExitCode);
        Assert.Equal("no display: run with --headless or under xvfb-run", run.Stderr.Trim());
        Assert.False(Directory.Exists(dir["data"]));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--resources")]
    [InlineData("--bench")]
    [InlineData("--input")]
    [InlineData("--screenshot")]
    [InlineData("--record")]
    public void An_empty_path_exits_2_with_one_line_naming_the_flag(string flag)
    {
        using var dir = new TempDir();
        string[] args = flag == "--data-dir" ? ["--frames", "1", flag, ""] : ["--frames", "1", "--data-dir", dir["data"], flag, ""];
        HostRun run = HostRun.Of(args);
        Assert.Equal(AppHost.ExitUsage, run.ExitCode);
        Assert.Contains(flag, Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(Directory.Exists(dir["data"]));
    }

    public static TheoryData<string, Action<string>> OversizedScripts => new()
    {
        { "over 16 MB", path => { using var f = File.Create(path); f.SetLength(Engine.InputScript.MaxBytes + 1); } },
        { "over a million lines", path => File.WriteAllText(path, string.Concat(Enumerable.Repeat("#\n", Engine.InputScript.MaxLines + 1))) },
        { "one endless line", path => File.WriteAllText(path, "1 key W " + new string('x', 5000)) },
    };

    [Theory]
    [MemberData(nameof(OversizedScripts))]
    public void An_input_script_beyond_the_limits_exits_2_naming_the_file(string what, Action<string> write)
    {
        using var dir = new TempDir();
        write(dir["big.txt"]);
        HostRun run = HostRun.Of("--headless", "--frames", "1", "--data-dir", dir["data"], "--input", dir["big.txt"]);
        Assert.True(run.ExitCode == AppHost.ExitUsage, $"{what}: exit {run.ExitCode}");
        Assert.Contains("big.txt", Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(Directory.Exists(dir["data"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_warnings_and_errors_unless_verbose_and_the_log_file_keeps_everything(bool verbose)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["data"]);
        File.WriteAllText(dir["data/device-id"], "not an id");
        string[] args = ["--headless", "--frames", "5", "--data-dir", dir["data"]];
        HostRun run = HostRun.Of(verbose ? [.. args, "--verbose"] : args);
        // Lines read "[level] <UTC time> message".
        Assert.Matches(@"\[warn\] \S+Z device-id", run.Stderr);
        Assert.Equal(verbose, run.Stderr.Contains("[info]", StringComparison.Ordinal));
        string log = File.ReadAllText(dir["data/logs/sweepshot.log"]);
        Assert.Matches(@"\[info\] \S+Z sweepshot closing \(frame limit\)", log);
        Assert.Matches(@"\[warn\] \S+Z device-id", log);
    }
}
