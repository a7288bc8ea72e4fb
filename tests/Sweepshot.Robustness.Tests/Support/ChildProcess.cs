using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Sweepshot.Robustness.Tests.Support;

/// <summary>What a child process did: exit code (−1 when it had to be killed), its output and how long it took.</summary>
internal sealed record ChildResult(int ExitCode, string Stdout, string Stderr, TimeSpan Elapsed, bool TimedOut)
{
    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Lines on stderr that are not the log's information lines: what the run had to say.</summary>
    public string[] ProblemLines => [.. StderrLines.Where(static l => !l.StartsWith("[info]", StringComparison.Ordinal))];

    /// <summary>Signs of a fault that escaped the app's handling: an unhandled exception, a stack trace, an exception line.</summary>
    public string? EscapedFault =>
        StderrLines.FirstOrDefault(static l => l.StartsWith("Unhandled exception", StringComparison.Ordinal) || l.StartsWith("at ", StringComparison.Ordinal)
            || l.StartsWith("[exception]", StringComparison.Ordinal) || l.Contains("unexpected fault", StringComparison.Ordinal));

    public string Describe() => TimedOut ? $"killed after {Elapsed.TotalSeconds:0} s" : $"exit {ExitCode}";

    /// <summary>The exit and the first problem lines, for a failure message.</summary>
    public string Said(int lines = 3) => $"{Describe()}: {string.Join(" | ", ProblemLines.Take(lines))}";
}

/// <summary>
/// Starts the built app or the store child (both built beside the tests through project references) as child
/// processes, optionally as an unprivileged user.
/// </summary>
internal static class ChildProcess
{
    public const int Nobody = 65534;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static string AppPath => Beside("sweepshot");

    public static string ChildPath => Beside("Sweepshot.Robustness.Child");

    private static string Beside(string name) => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? name + ".exe" : name);

    public static bool IsRoot => OperatingSystem.IsLinux() && File.ReadLines("/proc/self/status")
        .Any(static l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0");

    /// <summary>Where setpriv lives, when this machine has it (used to run a child as nobody so file modes bind).</summary>
    public static string? Setpriv => Tool("setpriv");

    public static string? XvfbRun => Tool("xvfb-run");

    public static string? Strace => Tool("strace");

    private static string? Tool(string name) => new[] { "/usr/bin/", "/bin/", "/usr/local/bin/" }.Select(d => d + name).FirstOrDefault(File.Exists);

    /// <summary>The app's headless arguments for a fault run: seeded, silent, loopback-only probe.</summary>
    public static List<string> HeadlessArgs(string dataDir, int frames = 60, bool autoplay = false, string? resources = null)
    {
        List<string> a = ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1", "--no-audio", "--ping-address", "127.0.0.1", "--data-dir", dataDir];
        if (autoplay) a.Add("--autoplay");
        if (resources is not null) a.AddRange(["--resources", resources]);
        return a;
    }

    public static ChildResult App(IEnumerable<string> args, IDictionary<string, string?>? env = null, bool asNobody = false) =>
        Run(AppPath, args, env, asNobody);

    /// <summary>The most a <see cref="Limited"/> child may reserve (the runtime reserves far more than it uses) and the most its heap may hold.</summary>
    public const long AddressSpaceKb = 4L * 1024 * 1024;
    public const long HeapBytes = 512L * 1024 * 1024;

    /// <summary>
    /// The app under a memory limit (address space through ulimit -v, the managed heap through the runtime's
    /// hard limit), for cases that could take all the machine's memory: a regression then fails the case with
    /// an out-of-memory exit instead of taking the machine down.
    /// </summary>
    public static ChildResult Limited(IEnumerable<string> args) =>
        Run("/bin/bash", ["-c", $"ulimit -v {AddressSpaceKb}; exec \"$0\" \"$@\"", AppPath, .. args],
            new Dictionary<string, string?> { ["DOTNET_GCHeapHardLimit"] = $"0x{HeapBytes:X}" });

    public static ChildResult Run(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null, bool asNobody = false, TimeSpan? timeout = null)
    {
        ProcessStartInfo psi = StartInfo(file, args, asNobody);
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        if (env is not null)
            foreach ((string k, string? v) in env)
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool exited = p.WaitForExit(timeout ?? Timeout);
        if (!exited)
        {
            try { p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
        p.WaitForExit(); // drains the redirected streams
        sw.Stop();
        lock (stdout) lock (stderr)
            return new ChildResult(exited ? p.ExitCode : -1, stdout.ToString(), stderr.ToString(), sw.Elapsed, !exited);
    }

    /// <summary>A start for a child whose standard output the caller reads itself.</summary>
    public static ProcessStartInfo StartInfo(string file, IEnumerable<string> args, bool asNobody = false)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        if (asNobody)
        {
            psi.FileName = Setpriv ?? throw new InvalidOperationException("setpriv is not available");
            foreach (string a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--", file }) psi.ArgumentList.Add(a);
            // The runtime writes nothing under HOME to run an app, but keep it somewhere nobody may write.
            psi.Environment["HOME"] = Path.GetTempPath();
        }
        else
        {
            psi.FileName = file;
        }
        foreach (string a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public static void SetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("file modes are a Unix matter");
        File.SetUnixFileMode(path, mode);
    }

    /// <summary>Gives a folder tree to nobody, so an unprivileged child can use it.</summary>
    public static void GiveToNobody(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (string path in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Prepend(dir))
            if (ChownNative(path, Nobody, Nobody) != 0)
                throw new IOException($"chown {path} failed (errno {Marshal.GetLastWin32Error()})");
    }

    [DllImport("libc", EntryPoint = "chown", SetLastError = true)]
    private static extern int ChownNative(string path, int owner, int group);
}
