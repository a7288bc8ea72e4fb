using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Behaviour;

/// <summary>
/// The machine around the game: a missing or read-only data folder, no sound device, a display that does not
/// answer without --headless (a folder under a file and no display at all are the host's own cases). Each ends with a clear line and the app's exit code for it (0 when the game can go on: a
/// missing folder is made, no sound device means a silent game).
/// </summary>
public sealed class EnvironmentTests
{
    private const int ExitNoDisplay = 3;
    private const int ExitDataDirectory = 5;

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_missing_data_folder_is_made_with_its_store()
    {
        using var parent = new TempDir();
        string dir = Path.Combine(parent.Path, "not", "there", "yet");
        ChildResult r = ChildProcess.App(ChildProcess.HeadlessArgs(dir));
        Assert.True(r.ExitCode == 0 && r.EscapedFault is null, r.Said());
        Assert.True(File.Exists(Path.Combine(dir, "progress.db")), "exit 0 but no progress.db was made in the new folder");
    }

    [NeedsFact(Need.BindingFileModes), Trait(Forms.Trait, Forms.Short)]
    public void A_read_only_data_folder_stops_with_exit_5_and_one_line()
    {
        bool root = ChildProcess.IsRoot;
        using var dir = new TempDir();
        // Owned by root, readable by all, writable by none but root; the game runs as nobody when we are root.
        const UnixFileMode readable = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        ChildProcess.SetMode(dir.Path, root ? readable : UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            ClearStop(ChildProcess.App(ChildProcess.HeadlessArgs(dir.Path), asNobody: root), ExitDataDirectory, dir.Path);
        }
        finally
        {
            ChildProcess.SetMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void Headless_without_a_sound_device_runs_without_no_audio()
    {
        using var dir = new TempDir();
        List<string> args = ChildProcess.HeadlessArgs(dir.File("data"));
        args.Remove("--no-audio");
        ChildResult r = ChildProcess.App(args, NoSoundDevice(dir));
        Assert.True(r.ExitCode == 0 && r.EscapedFault is null, r.Said());
    }

    [NeedsFact(Need.Xvfb), Trait(Forms.Trait, Forms.Short)]
    public void A_window_without_a_sound_device_plays_silent_and_says_so_once()
    {
        using var dir = new TempDir();
        List<string> args = ["-a", ChildProcess.AppPath, "--frames", "30", "--seed", "1", "--ping-address", "127.0.0.1", "--data-dir", dir.File("data")];
        ChildResult r = ChildProcess.Run(ChildProcess.XvfbRun!, args, NoSoundDevice(dir));
        Assert.True(r.ExitCode == 0 && r.EscapedFault is null, r.Said());
        string[] sound = [.. r.ProblemLines.Where(static l => l.StartsWith('[') && (l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("audio", StringComparison.OrdinalIgnoreCase)))];
        Assert.True(sound.Length == 1, $"expected one line about the missing sound device, got {sound.Length}: {string.Join(" | ", r.ProblemLines.Take(4))}");
    }

    [NeedsFact(Need.Xvfb), Trait(Forms.Trait, Forms.Short)]
    public void A_windowed_run_writes_only_its_summary_line_on_standard_output()
    {
        // raylib's own lines (its INFO and AUDIO lines at start-up) belong in the log, not before the summary.
        using var dir = new TempDir();
        List<string> args = ["-a", ChildProcess.AppPath, "--frames", "30", "--seed", "1", "--ping-address", "127.0.0.1", "--data-dir", dir.File("data")];
        ChildResult r = ChildProcess.Run(ChildProcess.XvfbRun!, args);
        Assert.True(r.ExitCode == 0 && r.EscapedFault is null, r.Said());
        string line = Assert.Single(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("{\"frames\":30,", line, StringComparison.Ordinal);
        // On standard error too, every line is the game's log's.
        Assert.All(r.StderrLines, l => Assert.StartsWith("[", l, StringComparison.Ordinal));
        Assert.Contains("raylib: Initializing raylib", File.ReadAllText(Path.Combine(dir.File("data"), "logs", "sweepshot.log")), StringComparison.Ordinal);
    }

    // No display at all is the host's case (its command-line tests); here a display is named but nothing answers on it.
    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_named_display_that_does_not_answer_stops_a_windowed_start_with_exit_3_and_one_line()
    {
        using var dir = new TempDir();
        ChildResult r = ChildProcess.App(["--frames", "5", "--no-audio", "--ping-address", "127.0.0.1", "--data-dir", dir.File("data")],
            new Dictionary<string, string?> { ["DISPLAY"] = ":97", ["WAYLAND_DISPLAY"] = null });
        ClearStop(r, ExitNoDisplay, "display");
    }

    /// <summary>The run stopped with the expected code and one line (naming <paramref name="mention"/>) on stderr.</summary>
    private static void ClearStop(ChildResult r, int expected, string mention)
    {
        Assert.True(r.ExitCode == expected, $"expected exit {expected}, got {r.Said()}");
        Assert.True(r.EscapedFault is null, $"a fault escaped: {r.EscapedFault}");
        string line = Assert.Single(r.ProblemLines);
        Assert.Contains(mention, line, StringComparison.Ordinal);
    }

    /// <summary>ALSA pointed at a card that is not there, so no sound device opens even on a machine that has one.</summary>
    private static Dictionary<string, string?> NoSoundDevice(TempDir dir)
    {
        string conf = dir.File("asound.conf");
        File.WriteAllText(conf, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        return new() { ["ALSA_CONFIG_PATH"] = conf, ["PULSE_SERVER"] = "unix:/nonexistent" };
    }
}
