using Sweepshot.Engine;

// A child process for the robustness tests: "store-writer DB" writes until killed; "store-probe DB" prints what a store holds.
return args switch
{
    ["store-writer", string db] => StoreWriter.Run(db),
    ["store-probe", string db] => StoreProbe.Run(db),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Sweepshot.Robustness.Child store-writer DB | store-probe DB");
    return 2;
}

/// <summary>Writes key 0 … key 7 with one rising counter, round after round, until killed.</summary>
internal static class StoreWriter
{
    public const int Keys = 8;

    public static int Run(string db)
    {
        using KeyValueStore store = KeyValueStore.Open(db, new Log());
        // Resume from the lowest key, so each round moves every key from its old value to the next.
        int round = Enumerable.Range(0, Keys).Min(i => store.GetInt($"k{i}"));
        Console.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            round++;
            for (int i = 0; i < Keys; i++) store.SetInt($"k{i}", round);
        }
    }
}

/// <summary>Opens a store as the game does and prints what it read (key=value, one a line) and what it said (log: …).</summary>
internal static class StoreProbe
{
    public static int Run(string db)
    {
        var lines = new MemoryLogSink();
        using KeyValueStore store = KeyValueStore.Open(db, new Log().AddSink(lines));
        foreach ((string k, int v) in store.Snapshot().OrderBy(static p => p.Key, StringComparer.Ordinal)) Console.WriteLine($"{k}={v}");
        foreach (LogEntry e in lines.Entries) Console.WriteLine($"log: {e.Message}");
        return 0;
    }
}
