namespace Sweepshot.App.Tests;

/// <summary>What a case needs of the machine beyond the build.</summary>
internal enum Need
{
    /// <summary>POSIX signals, a kill command and an env that resets signals to their defaults.</summary>
    Linux,
    /// <summary>A display for a real window: xvfb-run.</summary>
    Xvfb,
}

/// <summary>A case skipped, with the reason, on a machine that lacks what it needs.</summary>
internal sealed class NeedsFactAttribute : FactAttribute
{
    public NeedsFactAttribute(Need need) => Skip = Missing(need);

    public static string? Missing(Need need) => need switch
    {
        Need.Linux when !OperatingSystem.IsLinux() => "needs Linux (POSIX signals and kill)",
        Need.Linux when !File.Exists("/usr/bin/env") => "needs /usr/bin/env to start the game with default signal handling",
        Need.Xvfb when !OperatingSystem.IsLinux() => "a window under Xvfb needs Linux",
        Need.Xvfb when AppProcess.XvfbRun is null => "xvfb-run is not installed (apt-get install -y xvfb)",
        _ => null,
    };
}

/// <summary>A table of cases skipped, with the reason, on a machine that lacks what it needs.</summary>
internal sealed class NeedsTheoryAttribute : TheoryAttribute
{
    public NeedsTheoryAttribute(Need need) => Skip = NeedsFactAttribute.Missing(need);
}
