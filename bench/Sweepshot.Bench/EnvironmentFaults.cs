/*
 * Runs the built app as a child process in a deliberately broken environment and judges it by exit
 * code and stderr. Cases yields the checks lazily and FaultRuns runs them: a returned string is a
 * pass, FaultException a failure, FaultSkipped a skip. Cases that must stop go through ClearStop,
 * while those where the game goes on check for exit 0 themselves. Each case works in fresh folders
 * from FaultRuns.TempDir, so none depends on another having run.
 */
namespace Sweepshot.Bench;

/// <summary>
/// The machine around the game: a missing, uncreatable or read-only data folder, no sound device, no display
/// without --headless. Each must end with a clear line and the app's exit code for it (0 when the game can
/// go on: a missing folder is made, no sound device means a silent game).
/// </summary>
internal static class EnvironmentFaults
{
    /// <summary>
    /// These two must equal the codes the app exits with, or the cases below fail.
    /// </summary>
    private const int ExitNoDisplay = 3;
    private const int ExitDataDirectory = 5;
    /// <summary>
    /// A child still running after this is killed and reported with exit code -1, which matches no
    /// expected code, so a hang fails the case.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static IEnumerable<FaultCase> Cases()
    {
        yield return new("data-dir/missing", _ =>
        {
            // TempDir creates only the first folder; the three levels below it are left for the
            // app to make.
            string dir = Path.Combine(FaultRuns.TempDir("data"), "not", "there", "yet");
            ChildResult r = ChildProcess.App(FaultRuns.HeadlessArgs(dir), Timeout);
            if (r.ExitCode != 0 || r.EscapedFault is not null) throw new FaultException($"{r.Describe()}: {string.Join(" | ", r.ProblemLines.Take(3))}");
            if (!File.Exists(Path.Combine(dir, "progress.db"))) throw new FaultException("exit 0 but no progress.db was made in the new folder");
            return $"exit 0, the folder and its store made ({Quiet(r)})";
        });
        yield return new("data-dir/uncreatable", _ =>
        {
            string parent = FaultRuns.TempDir("data");
            string file = Path.Combine(parent, "a-file");
            File.WriteAllText(file, "not a folder");
            // A path beneath a regular file cannot be created by any user, root included, so this
            // case needs no file modes or setpriv.
            string dir = Path.Combine(file, "data");
            return ClearStop(ChildProcess.App(FaultRuns.HeadlessArgs(dir), Timeout), ExitDataDirectory, dir);
        });
        yield return new("data-dir/read-only", _ =>
        {
            // Root may write whatever the mode bits say, so under root the child has to drop to
            // nobody for the folder to be read-only to it.
            bool root = ChildProcess.IsRoot;
            if (root && ChildProcess.Setpriv is null) throw new FaultSkipped("running as root, where file modes do not bind, and setpriv is missing to run the game as nobody");
            string dir = FaultRuns.TempDir("data");
            // Owned by root, readable by all, writable by none but root; the game runs as nobody when we are root.
            ChildProcess.SetMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            // When not root, the child runs as the folder's owner, whose write bit is already off;
            // this also closes the folder to group and others (0555 becomes 0500).
            if (!root) ChildProcess.SetMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            string line = ClearStop(ChildProcess.App(FaultRuns.HeadlessArgs(dir), Timeout, asNobody: root), ExitDataDirectory, dir);
            return root ? $"{line} (run as nobody: modes do not bind for root)" : line;
        });
        yield return new("audio/headless-no-device", _ =>
        {
            List<string> args = FaultRuns.HeadlessArgs(FaultRuns.TempDir("silent"));
            // HeadlessArgs always adds --no-audio; without removing it the app would not be asked
            // for sound and the case would prove nothing.
            args.Remove("--no-audio");
            ChildResult r = ChildProcess.App(args, Timeout, NoSoundDevice());
            if (r.ExitCode != 0 || r.EscapedFault is not null) throw new FaultException($"{r.Describe()}: {string.Join(" | ", r.ProblemLines.Take(3))}");
            return $"exit 0 without --no-audio ({Quiet(r)})";
        });
        yield return new("audio/windowed-no-device", _ =>
        {
            if (XvfbRun is not { } xvfb) throw new FaultSkipped("xvfb-run is not installed (apt-get install -y xvfb)");
            string dir = FaultRuns.TempDir("silent");
            // The -a belongs to xvfb-run and makes it pick a free display number; everything after
            // the app's path goes to the app. Neither --headless nor --no-audio is given, so a
            // window and sound are both wanted.
            List<string> args = ["-a", ChildProcess.AppPath, "--frames", "30", "--seed", "1", "--ping-address", "127.0.0.1", "--data-dir", dir];
            ChildResult r = Xvfb(xvfb, args, NoSoundDevice());
            if (r.ExitCode != 0 || r.EscapedFault is not null) throw new FaultException($"{r.Describe()}: {string.Join(" | ", r.ProblemLines.Take(3))}");
            // Only lines opening with a bracketed tag count, so untagged chatter from a sound
            // library, such as "ALSA lib ...", does not upset the count of one. ProblemLines has
            // already dropped the [info] lines.
            string[] sound = [.. r.ProblemLines.Where(static l => l.StartsWith('[') && (l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("audio", StringComparison.OrdinalIgnoreCase)))];
            if (sound.Length != 1) throw new FaultException($"expected one line about the missing sound device, got {sound.Length}: {string.Join(" | ", r.ProblemLines.Take(4))}");
            return $"exit 0 in a window with no sound device, said \"{sound[0]}\"";
        });
        // A null value makes ChildProcess remove the variable from the child's environment. Both
        // must go, since either one could lead the app to a working display.
        yield return new("display/unset", _ =>
            ClearStop(ChildProcess.App(["--frames", "5", "--no-audio", "--ping-address", "127.0.0.1", "--data-dir", FaultRuns.TempDir("display")], Timeout,
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }), ExitNoDisplay, "display"));
        // Here DISPLAY is set but names a server expected not to answer; the Wayland variable is
        // still removed so the app cannot fall back to it.
        yield return new("display/unreachable", _ =>
            ClearStop(ChildProcess.App(["--frames", "5", "--no-audio", "--ping-address", "127.0.0.1", "--data-dir", FaultRuns.TempDir("display")], Timeout,
                new Dictionary<string, string?> { ["DISPLAY"] = ":97", ["WAYLAND_DISPLAY"] = null }), ExitNoDisplay, "display"));
    }

    /// <summary>The run stopped with the expected code and one line (naming <paramref name="mention"/>) on stderr.</summary>
    private static string ClearStop(ChildResult r, int expected, string mention)
    {
        // The code is checked first, so a killed run is reported as such before its output is
        // judged.
        if (r.ExitCode != expected) throw new FaultException($"expected exit {expected}, got {r.Describe()}: {string.Join(" | ", r.ProblemLines.Take(3))}");
        if (r.EscapedFault is { } escaped) throw new FaultException($"a fault escaped: {escaped}");
        string[] lines = r.ProblemLines;
        // Silence fails as well as chatter: zero lines or two are both wrong.
        if (lines.Length != 1) throw new FaultException($"expected one line, got {lines.Length}: {string.Join(" | ", lines.Take(4))}");
        // The match is case-sensitive, so "Display" alone would not satisfy "display".
        if (!lines[0].Contains(mention, StringComparison.Ordinal)) throw new FaultException($"the line does not name {mention}: {lines[0]}");
        return $"exit {expected}, said \"{lines[0]}\"";
    }

    /// <summary>
    /// Shows at most two lines for the report and judges nothing.
    /// </summary>
    private static string Quiet(ChildResult r) => r.ProblemLines.Length == 0 ? "nothing to say" : $"said \"{string.Join(" | ", r.ProblemLines.Take(2))}\"";

    /// <summary>
    /// Null when neither path exists, which the windowed case turns into a skip.
    /// </summary>
    private static string? XvfbRun => new[] { "/usr/bin/xvfb-run", "/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    private static ChildResult Xvfb(string xvfb, List<string> args, IDictionary<string, string?> env) => ChildProcess.Run(xvfb, args, Timeout, env);

    /// <summary>ALSA pointed at a card that is not there, so no sound device opens even on a machine that has one.</summary>
    private static Dictionary<string, string?> NoSoundDevice()
    {
        string conf = Path.Combine(FaultRuns.TempDir("alsa"), "asound.conf");
        File.WriteAllText(conf, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        // The ALSA file alone would not be enough where a PulseAudio server runs, so its address
        // points to a socket that does not exist.
        return new() { ["ALSA_CONFIG_PATH"] = conf, ["PULSE_SERVER"] = "unix:/nonexistent" };
    }
}
