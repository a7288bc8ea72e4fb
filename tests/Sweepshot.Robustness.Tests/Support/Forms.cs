namespace Sweepshot.Robustness.Tests.Support;

/// <summary>
/// The two forms of a robustness case. The short form runs in every <c>dotnet test</c>; the long form (many more
/// kills, mutations, minutes of play) runs only when <c>SWEEPSHOT_LONG=1</c> is set, and is picked out with
/// <c>--filter Form=Long</c>.
/// </summary>
internal static class Forms
{
    public const string Trait = "Form";
    public const string Short = "Short";
    public const string Long = "Long";
    public const string LongVariable = "SWEEPSHOT_LONG";

    public static bool LongSelected => Environment.GetEnvironmentVariable(LongVariable) is "1" or "true";
}

/// <summary>A long-form case: skipped unless <c>SWEEPSHOT_LONG=1</c>.</summary>
internal sealed class LongFactAttribute : FactAttribute
{
    public LongFactAttribute()
    {
        if (!Forms.LongSelected) Skip = $"long form: set {Forms.LongVariable}=1 (and --filter {Forms.Trait}={Forms.Long}) to run it";
    }
}

/// <summary>A long-form table of cases: skipped unless <c>SWEEPSHOT_LONG=1</c>.</summary>
internal sealed class LongTheoryAttribute : TheoryAttribute
{
    public LongTheoryAttribute()
    {
        if (!Forms.LongSelected) Skip = $"long form: set {Forms.LongVariable}=1 (and --filter {Forms.Trait}={Forms.Long}) to run it";
    }
}

/// <summary>What a case needs of the machine beyond the build.</summary>
internal enum Need
{
    /// <summary>File modes that bind: not root, or root with setpriv to run the child as nobody.</summary>
    BindingFileModes,
    Xvfb,
    Strace,
}

/// <summary>A table of cases skipped, with the reason, on a machine that lacks what it needs.</summary>
internal sealed class NeedsTheoryAttribute : TheoryAttribute
{
    public NeedsTheoryAttribute(Need need) => Skip = NeedsFactAttribute.Missing(need);
}

/// <summary>A case skipped, with the reason, on a machine that lacks what it needs.</summary>
internal sealed class NeedsFactAttribute : FactAttribute
{
    public NeedsFactAttribute(Need need) => Skip = Missing(need);

    public static string? Missing(Need need) => need switch
    {
        Need.BindingFileModes when OperatingSystem.IsWindows() => "file modes are a Unix matter",
        Need.BindingFileModes when ChildProcess.IsRoot && ChildProcess.Setpriv is null =>
            "running as root, where file modes do not bind, and setpriv is missing to run the game as nobody",
        Need.Xvfb when ChildProcess.XvfbRun is null => "xvfb-run is not installed (apt-get install -y xvfb)",
        Need.Strace when ChildProcess.Strace is null => "strace is not installed (apt-get install -y strace)",
        _ => null,
    };
}
