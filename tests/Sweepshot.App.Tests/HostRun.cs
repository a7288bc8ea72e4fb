using Sweepshot.App.Host;

namespace Sweepshot.App.Tests;

/// <summary>One in-process run of the app, with what it wrote.</summary>
internal sealed record HostRun(int ExitCode, string Stdout, string Stderr)
{
    public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Runs the app with <paramref name="args"/>; the probe is always pointed at loopback.</summary>
    public static HostRun Of(params string[] args) => Of(name => Environment.GetEnvironmentVariable(name), args);

    public static HostRun Of(Func<string, string?> environment, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppHost.Run([.. args, "--ping-address", "127.0.0.1"], stdout, stderr, environment);
        return new HostRun(code, stdout.ToString(), stderr.ToString());
    }
}

/// <summary>The game's singletons are process-wide: host runs never overlap.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "host runs";
}

/// <summary>The built app as a child process (for what needs a process of its own: a second game, a signal, a window).</summary>
internal static class AppProcess
{
    private static string AppDll => System.IO.Path.Combine(AppContext.BaseDirectory, "sweepshot.dll");

    /// <summary>Starts the app with <paramref name="args"/> (the probe pointed at loopback), optionally through a wrapper such as xvfb-run.</summary>
    public static System.Diagnostics.Process Start(IEnumerable<string> args, string[]? wrapper = null)
    {
        var info = new System.Diagnostics.ProcessStartInfo(wrapper is { Length: > 0 } ? wrapper[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper is { Length: > 0 })
        {
            foreach (string w in wrapper.Skip(1)) info.ArgumentList.Add(w);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(AppDll);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--ping-address");
        info.ArgumentList.Add("127.0.0.1");
        return System.Diagnostics.Process.Start(info)!;
    }

    /// <summary>Runs to the end (killed after <paramref name="timeout"/>): exit code, stdout, stderr.</summary>
    public static HostRun Run(IEnumerable<string> args, TimeSpan timeout, string[]? wrapper = null)
    {
        using System.Diagnostics.Process p = Start(args, wrapper);
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new Xunit.Sdk.XunitException($"the app did not end within {timeout.TotalSeconds:0} s: {stderr.Result}");
        }
        return new HostRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Waits until the file exists (the child got that far).</summary>
    public static void WaitFor(string path, System.Diagnostics.Process p, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!File.Exists(path))
        {
            if (p.HasExited) throw new Xunit.Sdk.XunitException($"the app ended (exit {p.ExitCode}) before {path} appeared: {p.StandardError.ReadToEnd()}");
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"{path} did not appear within {timeout.TotalSeconds:0} s");
            Thread.Sleep(50);
        }
    }

    public static string? XvfbRun => new[] { "/usr/bin/xvfb-run", "/bin/xvfb-run" }.FirstOrDefault(File.Exists);
}
