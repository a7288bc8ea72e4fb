using System.Diagnostics;
using System.Text;

namespace Sweepshot.Bench;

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
}

/// <summary>Starts the built app (beside this program) or this program itself as a child, optionally as an unprivileged user.</summary>
internal static class ChildProcess
{
    public const int Nobody = 65534;

    /// <summary>The app's executable, built beside this program through its project reference.</summary>
    public static string AppPath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "sweepshot.exe" : "sweepshot");

    public static bool IsRoot => Environment.UserName == "root" || (OperatingSystem.IsLinux() && File.Exists("/proc/self/status")
        && File.ReadLines("/proc/self/status").Any(static l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0"));

    /// <summary>Where setpriv lives, when this machine has it (used to run a child as nobody so file modes bind).</summary>
    public static string? Setpriv => new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists);

    public static ChildResult App(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? env = null, bool asNobody = false) =>
        Start(AppPath, [], args, timeout, env, asNobody);

    public static ChildResult Run(string file, IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? env = null) =>
        Start(file, [], args, timeout, env, asNobody: false);

    /// <summary>This program with a verb (the store writer or probe).</summary>
    public static ChildResult Self(IEnumerable<string> args, TimeSpan timeout, bool asNobody = false)
    {
        (string file, string[] prefix) = SelfCommand();
        return Start(file, prefix, args, timeout, null, asNobody);
    }

    public static (string File, string[] Prefix) SelfCommand()
    {
        string self = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(self) == "dotnet" ? (self, [typeof(ChildProcess).Assembly.Location]) : (self, []);
    }

    private static ChildResult Start(string file, string[] prefix, IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? env, bool asNobody)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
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
        foreach (string a in prefix) psi.ArgumentList.Add(a);
        foreach (string a in args) psi.ArgumentList.Add(a);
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
        bool exited = p.WaitForExit(timeout);
        if (!exited)
        {
            try { p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        else
        {
            p.WaitForExit(); // drains the redirected streams
        }
        sw.Stop();
        lock (stdout) lock (stderr)
            return new ChildResult(exited ? p.ExitCode : -1, stdout.ToString(), stderr.ToString(), sw.Elapsed, !exited);
    }

    public static void SetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) throw new FaultSkipped("file modes are a Unix matter");
        File.SetUnixFileMode(path, mode);
    }

    /// <summary>Gives a folder tree to nobody, so an unprivileged child can use it.</summary>
    public static void GiveToNobody(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (string path in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Prepend(dir))
            Chown(path, Nobody, Nobody);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "chown", SetLastError = true)]
    private static extern int ChownNative(string path, int owner, int group);

    private static void Chown(string path, int owner, int group)
    {
        if (ChownNative(path, owner, group) != 0)
            throw new IOException($"chown {path} failed (errno {System.Runtime.InteropServices.Marshal.GetLastWin32Error()})");
    }
}
