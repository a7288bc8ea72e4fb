/*
 * Checks the app's command line in two ways: HostRun.Of performs a run and yields its exit code,
 * stdout and stderr, while the methods of AppCommandLine are called directly with a made-up
 * environment lookup. The refusals share a contract of a fixed exit code and a message on stderr,
 * and several tests also require that the data folder was not created, which shows that the run
 * stopped before it began. Tests that need files work in a TempDir of their own. Two tests read
 * Directory.Build.props and README.md from the repository, so an edit there can fail them.
 */
using Sweepshot.App.Host;

namespace Sweepshot.App.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these take turns with
/// any other class that names the same collection.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class CommandLineTests
{
    /// <summary>
    /// The first value of a row is the expected message and the rest become args. The bare "--seed"
    /// row is followed by the "--headless" added below, so it also shows that a following flag is
    /// not taken as the missing value, while "-3" is read as a value in spite of its dash.
    /// </summary>
    [Theory]
    [InlineData("unknown flag '--bogus'", "--bogus")]
    [InlineData("--frames expects a whole number (N), not 'zero'", "--frames", "zero")]
    [InlineData("--seed expects a whole number (N), not 'abc'", "--seed", "abc")]
    [InlineData("--seed needs a whole number (N) after it", "--seed")]
    [InlineData("--frames must be 1 or more", "--frames", "0")]
    [InlineData("--levels must be 1 or more", "--levels", "-3")]
    [InlineData("--scene expects one of game, physics-lab, not 'garden'", "--scene", "garden")]
    [InlineData("--bot expects one of perfect, human, not 'lucky'", "--autoplay", "--bot", "lucky")]
    [InlineData("unexpected 'stray': every value follows its flag", "--headless", "stray")]
    [InlineData("--level must be 1 or more", "--level", "0")]
    [InlineData("--level expects a whole number (N), not 'ten'", "--level", "ten")]
    public void A_bad_command_line_is_one_plain_line_naming_the_flag_and_exits_2(string expected, params string[] args)
    {
        using var dir = new TempDir();
        HostRun run = HostRun.Of([.. args, "--headless", "--data-dir", dir["data"]]);
        Assert.Equal(AppHost.ExitUsage, run.ExitCode);
        // Splitting on '\n' leaves a '\r' at the end where lines end in "\r\n"; TrimEnd removes it
        // before the exact comparison.
        Assert.Equal($"sweepshot: {expected} (see --help)", Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd());
        // A .NET exception type or stack trace would bring "System." into the output.
        Assert.DoesNotContain("System.", run.Stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dir["data"]), "nothing starts on a bad command line");
    }

    /// <summary>
    /// These flags are well formed one by one; the refusal depends on the level list or on the
    /// chosen scene. 21 is one past the 20 levels, so a change in the list's length means changing
    /// that row.
    /// </summary>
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
        // Help may break the sentence across lines: "do", a line end and an indented "nothing"
        // become "do  nothing" and then "do nothing".
        Assert.Contains("Without --dev they do nothing", run.Stdout.ReplaceLineEndings(" ").Replace("  ", " ", StringComparison.Ordinal));
    }

    [Fact]
    public void Version_prints_the_one_version_number_of_Directory_Build_props()
    {
        string props = File.ReadAllText(Path.Combine(Repository.Root, "Directory.Build.props"));
        string version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // A process of its own: in-process the parser would report the test host's version. Alone: the version flag
        // takes no company (AppProcess adds the probe's address).
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sweepshot.dll"));
        info.ArgumentList.Add("--version");
        using var p = System.Diagnostics.Process.Start(info)!;
        // Reading to the end comes before waiting, because a child blocked on a full pipe would
        // never exit.
        string printed = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "--version did not end");
        Assert.Equal(AppHost.ExitOk, p.ExitCode);
        // A failed match above gives an empty group, so this stops a missing Version element from
        // being compared as if it were a version.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.Equal(version, printed.Trim());
    }

    [Fact]
    public void The_readme_flag_table_lists_the_flags_help_lists()
    {
        // Everything up to and including the "Options:" heading is skipped, so flags named in the
        // usage text above it do not count. A line without a long flag after its indent, such as
        // wrapped description text, does not match.
        HostRun help = HostRun.Of("--help");
        // Help's option lines: "  --seed <N>   Seed of ..." and "  -?, -h, --help   Show help ..."; the long name of each.
        string[] fromHelp = [.. help.Stdout.Split('\n')
            .SkipWhile(l => !l.StartsWith("Options:", StringComparison.Ordinal)).Skip(1)
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\s+(?:-\S+, )*(--[a-z-]+)"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal)];

        string readme = File.ReadAllText(Path.Combine(Repository.Root, "README.md"));
        string flags = readme[readme.IndexOf("\n## Flags", StringComparison.Ordinal)..];
        // The slice itself begins with "\n## ", so the search starts at 1; from 0 it would find
        // its own heading and leave an empty section. Another "## " heading has to follow in the
        // readme, or IndexOf gives -1 and the range throws.
        flags = flags[..flags.IndexOf("\n## ", 1, StringComparison.Ordinal)];
        // The first table of the section: "| `--seed N` | ..." and "| `-h`, `--help` | ...".
        string[] fromReadme = [.. flags.Split('\n')
            .Where(l => l.StartsWith("| `-", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Matches(l.Split('|')[1], @"`(--[a-z-]+)").Select(m => m.Groups[1].Value).Last())
            .Order(StringComparer.Ordinal)];

        // Two empty lists would be equal, so this proves that the help pattern still finds
        // something.
        Assert.Contains("--seed", fromHelp);
        // Both lists are sorted ordinally, so the order of the rows in the readme is free, but a
        // flag listed twice on one side only fails.
        Assert.Equal(fromHelp, fromReadme);
    }

    /// <summary>
    /// Comment and blank lines count towards the line number: in the second row the bad entry is
    /// the third line, and it is refused because 1.5 lies outside 0 to 1.
    /// </summary>
    [Theory]
    [InlineData("1 key W\n2 jump\n", "script.txt:2:")]
    [InlineData("# comment\n\n10 down 0.5 1.5\n", "script.txt:3: 'down' takes x and y as fractions of the game picture, from 0 to 1")]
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
        // A path below an ordinary file cannot be created, which makes the record file unwritable
        // without touching permissions.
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
        // The lookup knows HOME and nothing else, so the variables of the machine running the test
        // cannot change the defaults.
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
        // No variable is found here, not even HOME, and parsing must still yield options.
        var parsed = AppCommandLine.Parse(["--autoplay", "--bot", name], TextWriter.Null, TextWriter.Null, _ => null);
        Assert.Equal(kind, Assert.IsType<AppOptions>(parsed.Options).Bot);
    }

    /// <summary>
    /// The system is passed in as an argument, so the rules of all three can be checked on any one
    /// of them. A relative or empty XDG value falls back to the folder under HOME.
    /// </summary>
    [Theory]
    [InlineData(DesktopOs.Linux, "/xdg/data", "/xdg/data/sweepshot")]
    [InlineData(DesktopOs.Linux, "relative/data", "/home/p/.local/share/sweepshot")] // relative XDG paths are ignored
    [InlineData(DesktopOs.Linux, "", "/home/p/.local/share/sweepshot")]
    [InlineData(DesktopOs.MacOS, "/xdg/data", "/home/p/Library/Application Support/Sweepshot")] // XDG is a Linux matter
    [InlineData(DesktopOs.Windows, "/xdg/data", "/local/app/data/Sweepshot")]
    public void The_default_data_folder_is_the_OS_own_place(DesktopOs os, string xdg, string expected)
    {
        string actual = AppCommandLine.DefaultDataDirectory(
            name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => "/home/p", "LOCALAPPDATA" => "/local/app/data", _ => null }, os);
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), actual.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void The_resources_are_found_beside_the_executable_or_inside_a_macOS_bundle()
    {
        using var dir = new TempDir();
        string macOS = Directory.CreateDirectory(Path.Combine(dir.Path, "Sweepshot.app", "Contents", "MacOS")).FullName;
        string inBundle = Directory.CreateDirectory(Path.Combine(dir.Path, "Sweepshot.app", "Contents", "Resources", "resources")).FullName;
        // This has to run before the folder beside the executable is made below, since that one
        // takes precedence once it exists.
        Assert.Equal(inBundle, AppCommandLine.DefaultResourcesDirectory(macOS));

        // A folder of its own (Linux, Windows, or a bundle that carries them beside the executable) wins.
        string beside = Directory.CreateDirectory(Path.Combine(macOS, "resources")).FullName;
        Assert.Equal(beside, AppCommandLine.DefaultResourcesDirectory(macOS));
        string plain = Directory.CreateDirectory(Path.Combine(dir.Path, "plain")).FullName;
        // With neither folder present the answer is still the path beside the executable, so a
        // result does not prove that the folder exists.
        Assert.Equal(Path.Combine(plain, "resources"), AppCommandLine.DefaultResourcesDirectory(plain));
    }

    [Fact]
    public void Bench_plays_by_itself_and_seed_is_kept()
    {
        // No --autoplay is given: --bench alone has to switch it on. The relative file name comes
        // back as a full path, resolved against the current directory.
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
        // The lookup finds no variable, so the run sees no display even on a desktop machine, and
        // --headless is left out on purpose.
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
        // When --data-dir is the flag under test it takes the empty value itself; otherwise a
        // valid data folder is given, so that the empty path is the one thing wrong.
        string[] args = flag == "--data-dir" ? ["--frames", "1", flag, ""] : ["--frames", "1", "--data-dir", dir["data"], flag, ""];
        HostRun run = HostRun.Of(args);
        Assert.Equal(AppHost.ExitUsage, run.ExitCode);
        Assert.Contains(flag, Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(Directory.Exists(dir["data"]));
    }

    /// <summary>
    /// Each entry pairs a label with an action that writes the script. SetLength makes a file one
    /// byte over the limit without writing its content; the "#" lines take two bytes each, so about
    /// 2 MB, which exceeds the line limit while staying under the byte limit; the last is a single
    /// line of 5,008 characters with no line end.
    /// </summary>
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
        // Assert.True is used for its message, which names the failing case by its label.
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
        // A malformed id file provokes a warning on purpose, so both modes have a [warn] line to
        // look for.
        File.WriteAllText(dir["data/device-id"], "not an id");
        string[] args = ["--headless", "--frames", "5", "--data-dir", dir["data"]];
        HostRun run = HostRun.Of(verbose ? [.. args, "--verbose"] : args);
        // Lines read "[level] <UTC time> message".
        Assert.Matches(@"\[warn\] \S+Z device-id", run.Stderr);
        // Info lines must reach stderr exactly when --verbose is given, while the log file below
        // has to hold them in both modes.
        Assert.Equal(verbose, run.Stderr.Contains("[info]", StringComparison.Ordinal));
        string log = File.ReadAllText(dir["data/logs/sweepshot.log"]);
        Assert.Matches(@"\[info\] \S+Z sweepshot closing \(frame limit\)", log);
        Assert.Matches(@"\[warn\] \S+Z device-id", log);
    }
}
