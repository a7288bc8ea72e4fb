/*
 * Checks when a failed start puts up a message box and what the box says.
 * StartFailureNotice.Wanted decides from the exit code, the arguments, the terminal flag and an
 * environment lookup, all passed in, so its cases do not depend on the machine. LastLineWriter
 * keeps the line to show, and BoxText breaks it into short lines.
 */
using Sweepshot.App.Host;

namespace Sweepshot.App.Tests;

public class StartFailureNoticeTests
{
    /// <summary>
    /// The last four rows take ExitDataInUse, which gets a box above, and change one condition
    /// each, so that condition alone must explain the false. "0" in the variable leaves the box on,
    /// while "1" turns it off.
    /// </summary>
    [Theory]
    // exit, headless, terminal, SWEEPSHOT_NO_DIALOG, CI → a box
    [InlineData(AppHost.ExitNoDisplay, false, false, null, null, true)]
    [InlineData(AppHost.ExitBadAsset, false, false, null, null, true)]
    [InlineData(AppHost.ExitDataDirectory, false, false, "0", null, true)]
    [InlineData(AppHost.ExitDataInUse, false, false, null, null, true)]
    [InlineData(AppHost.ExitOk, false, false, null, null, false)]
    [InlineData(AppHost.ExitFault, false, false, null, null, false)] // a fault has its log file, not a start failure
    [InlineData(AppHost.ExitUsage, false, false, null, null, false)] // flags come from whoever typed them
    [InlineData(130, false, false, null, null, false)]
    [InlineData(AppHost.ExitDataInUse, false, true, null, null, false)] // a terminal shows the line itself
    [InlineData(AppHost.ExitDataInUse, true, false, null, null, false)]
    [InlineData(AppHost.ExitDataInUse, false, false, "1", null, false)]
    [InlineData(AppHost.ExitDataInUse, false, false, null, "true", false)]
    public void Only_a_windowed_start_failure_without_a_terminal_shows_a_box(int exit, bool headless, bool terminal, string? off, string? ci, bool expected)
    {
        // The windowed rows carry --fullscreen to show that an ordinary flag does not hold the box
        // back.
        string[] args = headless ? ["--headless", "--data-dir", "d"] : ["--data-dir", "d", "--fullscreen"];
        Func<string, string?> environment = name => name switch { StartFailureNotice.Off => off, "CI" => ci, _ => null };
        Assert.Equal(expected, StartFailureNotice.Wanted(exit, args, terminal, environment));
    }

    /// <summary>
    /// The exit code, terminal flag and empty environment are those that earn a box in the table
    /// above, so only the argument can turn it off.
    /// </summary>
    [Theory]
    [InlineData("--frames", "60")]
    [InlineData("--autoplay")]
    [InlineData("--input", "play.txt")]
    [InlineData("--tour", "shots")]
    [InlineData("--screenshot", "a.png")]
    public void A_run_a_script_or_bot_drives_never_shows_one(params string[] args)
    {
        // Such runs come from shells without a terminal (under xvfb-run): a box would wait there for ever.
        Assert.False(StartFailureNotice.Wanted(AppHost.ExitDataInUse, args, terminal: false, _ => null));
    }

    /// <summary>
    /// Reads the real environment, unlike the other cases, and so fails if the test process runs
    /// without the variable set.
    /// </summary>
    [Fact]
    public void The_tests_themselves_never_show_one()
    {
        // Every game a test starts inherits this, whatever the case says about terminals.
        Assert.Equal("1", Environment.GetEnvironmentVariable(StartFailureNotice.Off));
    }

    [Fact]
    public void The_box_gets_the_hosts_own_last_line_not_a_log_line()
    {
        var seen = new StringWriter();
        var writer = new LastLineWriter(seen);
        writer.WriteLine("[warning] 2027-01-02T10:00:00Z sound: no device");
        // One line written in two pieces must come back whole, and the later [info] line must not
        // replace it. The wrapped writer still receives the log lines.
        writer.Write("sweepshot is already running: ");
        writer.WriteLine("the data folder /d is in use");
        writer.WriteLine("[info] 2027-01-02T10:00:01Z closing");
        Assert.Equal("sweepshot is already running: the data folder /d is in use", writer.LastLine);
        Assert.Contains("[info]", seen.ToString());
    }

    [Fact]
    public void The_box_shows_the_line_in_short_lines_one_clause_after_another()
    {
        // The first line is 45 characters long and the 30-character path would bring it to 76,
        // past the limit of 64, so the path moves down. The clause after the semicolon starts a
        // line of its own.
        string text = StartFailureNotice.BoxText(
            "sweepshot is already running: the data folder /home/p/.local/share/sweepshot is in use by another running game; close it or choose another folder with --data-dir");
        string[] lines = text.Split('\n');
        Assert.Equal("sweepshot is already running: the data folder", lines[0]);
        Assert.Equal("close it or choose another folder with --data-dir", lines[^1]);
        Assert.All(lines, l => Assert.True(l.Length <= 64, l));
        // At 49 characters this fits on one line, and its colon forces no break. The next message
        // loses its leading "sweepshot: ", whereas the name stays above, where it is part of the
        // sentence.
        Assert.Equal("no display: run with --headless or under xvfb-run", StartFailureNotice.BoxText("no display: run with --headless or under xvfb-run"));
        Assert.StartsWith("resources/Config.json:3:", StartFailureNotice.BoxText("sweepshot: resources/Config.json:3: LevelReward must be 0 or more"));
    }
}
