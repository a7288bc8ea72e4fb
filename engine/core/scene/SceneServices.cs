namespace Sweepshot.Engine;

/// <summary>What a scene needs from the world outside it.</summary>
public sealed record SceneServices(Log Log, KeyValueStore Store, AssetLibrary Assets, AppInfo App, int Seed = 0)
{
    /// <summary>Throwaway services for tests and tools: an in-memory store, no assets, a log with no sinks.</summary>
    public static SceneServices InMemory(int seed = 0, string? resourcesDir = null)
    {
        var log = new Log();
        return new SceneServices(log, KeyValueStore.InMemory(log), new AssetLibrary(resourcesDir ?? Path.Combine(AppContext.BaseDirectory, "resources")), new AppInfo("in-memory"), seed);
    }
}
