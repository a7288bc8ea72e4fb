namespace Sweepshot.App.Tests;

/// <summary>The source tree the tests were built from (the folder holding Sweepshot.slnx above the test's own).</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sweepshot.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Sweepshot.slnx) was not found above the test folder");
    }
}
