using Sweepshot.Engine;

namespace Sweepshot.Bench;

/// <summary>
/// Opens a store as the game does and prints what it read (key=value, one a line) and what it said (log: …);
/// run as a child so it can run as another user.
/// </summary>
internal static class StoreProbe
{
    public const string Verb = "store-probe";

    public static int Run(string[] args)
    {
        var lines = new MemoryLogSink();
        using KeyValueStore store = KeyValueStore.Open(args[0], new Log().AddSink(lines));
        foreach ((string k, int v) in store.Snapshot().OrderBy(static p => p.Key, StringComparer.Ordinal)) Console.WriteLine($"{k}={v}");
        foreach (LogEntry e in lines.Entries) Console.WriteLine($"log: {e.Message}");
        return 0;
    }

    /// <summary>Parses the probe's key=value lines.</summary>
    public static Dictionary<string, int> Values(string stdout)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (line.StartsWith("log: ", StringComparison.Ordinal)) continue;
            int eq = line.LastIndexOf('=');
            if (eq > 0 && int.TryParse(line[(eq + 1)..], out int v)) d[line[..eq]] = v;
        }
        return d;
    }
}
