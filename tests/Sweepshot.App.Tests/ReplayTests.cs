/*
 * Plays the real game from scripts and checks that a recording leads back to the run it came from.
 * Each case starts a run through HostRun or AppProcess with --record or --input, then compares two
 * things: the JSON summary printed last on stdout and the event lines of the recorded script. A
 * replay gets the same seed as its recording but a data folder of its own, so nothing the first
 * run saved can shape the second.
 */
using System.Text.Json;
using Sweepshot.App.Host;

namespace Sweepshot.App.Tests;

/// <summary>--record writes what the game was fed; --input plays it back to the same end, headless or in a window.</summary>
[Collection(HostCollection.Name)]
public sealed class ReplayTests
{
    /// <summary>
    /// Returns the raw last line rather than parsed values, so two summaries match only when their
    /// text does, character for character.
    /// </summary>
    private static string Summary(HostRun run)
    {
        Assert.True(run.ExitCode == AppHost.ExitOk, $"exit {run.ExitCode}: {run.Stderr}");
        // Parsing is itself a check: it throws if the run ended on a line that is not JSON.
        string last = run.StdoutLines[^1];
        using JsonDocument _ = JsonDocument.Parse(last);
        return last;
    }

    /// <summary>
    /// Blank lines and # lines are dropped, so scripts are compared by their events alone.
    /// </summary>
    private static string[] Events(string script) =>
        [.. File.ReadAllLines(script).Where(static l => l.Length > 0 && !l.StartsWith('#'))];

    [Fact]
    public void A_recorded_autoplay_replays_headless_to_the_same_summary_and_records_the_same_script_again()
    {
        using var dir = new TempDir();
        string played = Summary(HostRun.Of("--headless", "--autoplay", "--levels", "2", "--frames", "20000", "--seed", "4",
            "--data-dir", dir["a"], "--record", dir["first.txt"]));
        string[] first = Events(dir["first.txt"]);
        // An autoplay that never pressed would make the replay below prove nothing, so the
        // recording must hold presses and releases.
        Assert.Contains(first, l => l.Contains(" down ", StringComparison.Ordinal));
        Assert.Contains(first, l => l.EndsWith(" up", StringComparison.Ordinal));

        // No --autoplay here: the script is the only player. Recording while replaying shows that
        // the events come out as they went in.
        string replayed = Summary(HostRun.Of("--headless", "--levels", "2", "--frames", "20000", "--seed", "4",
            "--data-dir", dir["b"], "--input", dir["first.txt"], "--record", dir["second.txt"]));

        Assert.Equal(played, replayed);
        Assert.Contains("\"levelsWon\"", played);
        Assert.Equal(first, Events(dir["second.txt"]));
    }

    [Fact]
    public void A_recording_ends_where_its_run_did_and_its_replay_stops_there_without_a_frame_limit()
    {
        using var dir = new TempDir();
        string played = Summary(HostRun.Of("--headless", "--autoplay", "--levels", "1", "--seed", "9", "--data-dir", dir["a"], "--record", dir["play.txt"]));
        long frames = JsonDocument.Parse(played).RootElement.GetProperty("frames").GetInt64();
        // The end event carries the summary's own frame count: a run of 1500 frames closes its
        // script with "1500 end".
        Assert.Equal($"{frames} end", Events(dir["play.txt"])[^1]);

        // No --frames and no --levels: the script's end is the only thing that stops the replay.
        Assert.Equal(played, Summary(HostRun.Of("--headless", "--seed", "9", "--data-dir", dir["b"], "--input", dir["play.txt"])));
    }

    /// <summary>
    /// Each bad script must stop the run with the usage exit code and its own message on stderr,
    /// even when the stray line has a later frame than the end.
    /// </summary>
    [Theory]
    [InlineData("10 end\n20 up\n", "comes after the script's end")]
    [InlineData("10 end\n20 end\n", "one 'end'")]
    [InlineData("10 end now\n", "'end' takes nothing more")]
    public void A_misplaced_end_is_a_bad_script(string script, string said)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["bad.txt"], script);
        HostRun run = HostRun.Of("--headless", "--seed", "1", "--data-dir", dir["a"], "--input", dir["bad.txt"]);
        Assert.Equal(AppHost.ExitUsage, run.ExitCode);
        Assert.Contains(said, run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Recorded_keys_and_focus_changes_replay_too()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["keys.txt"], "20 key W\n30 background\n35 foreground\n40 down 0.5 0.45\n42 up\n");
        string played = Summary(HostRun.Of("--headless", "--dev", "--frames", "120", "--seed", "2", "--data-dir", dir["a"], "--input", dir["keys.txt"], "--record", dir["again.txt"]));
        // A script without an end runs as before; its recording ends where this run did.
        Assert.Equal(["20 key W", "30 background", "35 foreground", "40 down 0.5 0.45", "42 up", "120 end"], Events(dir["again.txt"]));
        Assert.Equal(played, Summary(HostRun.Of("--headless", "--dev", "--frames", "120", "--seed", "2", "--data-dir", dir["b"], "--input", dir["again.txt"])));
    }

    // The window needs a display: Xvfb, as CI has it.
    [NeedsFact(Need.Xvfb)]
    public void A_headless_recording_replays_in_a_window_to_the_same_summary()
    {
        // Not null here: NeedsFact skips the case when xvfb-run is missing.
        string xvfb = AppProcess.XvfbRun!;
        using var dir = new TempDir();
        string played = Summary(HostRun.Of("--headless", "--autoplay", "--frames", "900", "--seed", "6", "--data-dir", dir["a"], "--record", dir["play.txt"]));

        // The screen size set here decides the placement checked below: 90% of 768 is 691.2, and
        // the expected 688 by 387 is exactly 16 to 9. Position is zeroed on both sides, so only
        // the size and the last flag count.
        HostRun windowed = AppProcess.Run(["--frames", "900", "--seed", "6", "--no-audio", "--data-dir", dir["b"], "--input", dir["play.txt"]],
            TimeSpan.FromMinutes(3), [xvfb, "-a", "-s", "-screen 0 1366x768x24"]);

        Assert.Equal(played, Summary(windowed));
        Assert.Contains("\"enemyHp\"", played);
        // The first window on a 768-pixel-tall screen: 90% of its height at the portrait shape, kept for the next run.
        Assert.Equal(new WindowPlacement(489, 40, 387, 688, false) with { X = 0, Y = 0 },
            WindowPlacement.Load(dir["b"])!.Value with { X = 0, Y = 0 });
    }
}
