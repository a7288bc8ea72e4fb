using Sweepshot.Engine;

// A child process for the robustness tests: "store-writer DB" writes until killed; "batch-writer DB win|unlock
// [ROUNDS]" saves the game's batches until killed (or for ROUNDS batches).
return args switch
{
    ["store-writer", string db] => StoreWriter.Run(db),
    ["batch-writer", string db, string kind] => BatchWriter.Run(db, kind, int.MaxValue),
    ["batch-writer", string db, string kind, string rounds] => BatchWriter.Run(db, kind, int.Parse(rounds, System.Globalization.CultureInfo.InvariantCulture)),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Sweepshot.Robustness.Child store-writer DB | batch-writer DB win|unlock [ROUNDS]");
    return 2;
}

/// <summary>
/// Writes key 0 … key 7 with one rising counter, round after round, until killed. Prints "ready" once the first
/// round is on disk, so a kill after it always meets the writes.
/// </summary>
internal static class StoreWriter
{
    public const int Keys = 8;

    public static int Run(string db)
    {
        using KeyValueStore store = KeyValueStore.Open(db, new Log());
        // Resume from the lowest key, so each round moves every key from its old value to the next.
        int round = Enumerable.Range(0, Keys).Min(i => store.GetInt($"k{i}"));
        for (int r = 0; ; r++)
        {
            round++;
            for (int i = 0; i < Keys; i++) store.SetInt($"k{i}", round);
            if (r > 0) continue;
            Console.WriteLine("ready");
            Console.Out.Flush();
        }
    }
}

/// <summary>
/// Saves the game's batches under the game's key names, each following on from what the store holds: a won
/// level (the reward onto the balance and the next level) or a skin unlock (ownership of the next skin, its
/// price off the balance, and equipping it). Prints "ready" once the first batch is on disk (so a kill after it
/// always meets the saves) and "done" after the last round.
/// </summary>
public static class BatchWriter
{
    public const int Reward = 150;
    public const int Price = 500;

    public static int Run(string db, string kind, int rounds)
    {
        using KeyValueStore store = KeyValueStore.Open(db, new Log());
        for (int r = 0; r < rounds; r++)
        {
            int balance = store.GetInt(Constants.BALANCE);
            // As the game saves them: several callers' saves inside one batch scope.
            using (store.BeginBatch())
            {
                if (kind == "win")
                {
                    store.SetInt(Constants.BALANCE, balance + Reward);
                    store.SetInt(Constants.CURRENT_LEVEL, store.GetInt(Constants.CURRENT_LEVEL) + 1);
                }
                else
                {
                    int next = Owned(store) + 1;
                    store.SetInt(Constants.CURRENT_SKIN_NUMBER, next);
                    store.SetInt(ButtonSkin.OwnershipKey(next), 1);
                    store.SetInt(Constants.BALANCE, balance - Price);
                }
            }
            if (r > 0) continue;
            Console.WriteLine("ready");
            Console.Out.Flush();
        }
        Console.WriteLine("done");
        return 0;
    }

    /// <summary>Skins are unlocked in order from 1, so the owned ones are 1 … n.</summary>
    public static int Owned(KeyValueStore store)
    {
        int n = 0;
        while (store.GetInt(ButtonSkin.OwnershipKey(n + 1)) == 1) n++;
        return n;
    }
}
