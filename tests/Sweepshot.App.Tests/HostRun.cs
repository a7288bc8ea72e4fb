using Sweepshot.App;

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
