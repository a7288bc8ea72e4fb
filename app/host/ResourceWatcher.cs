using System.Diagnostics;
using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>
/// With --dev in a window: notices a saved edit of a data file (a level, Config.json) so the game reads the files
/// again as the R key does, without the key. An editor writes a file in several steps, so the reload waits until
/// the folder has been quiet for a moment. Headless runs never watch: they must replay the same game.
/// </summary>
internal sealed class ResourceWatcher : IDisposable
{
    private const double QuietSeconds = 0.3;

    private readonly FileSystemWatcher _watcher;
    private long _changedAt;

    private ResourceWatcher(FileSystemWatcher watcher)
    {
        _watcher = watcher;
        watcher.Changed += (_, _) => Mark();
        watcher.Created += (_, _) => Mark();
        watcher.Renamed += (_, _) => Mark();
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>A watcher on the folder's JSON files, or null (logged) where the system cannot watch it.</summary>
    public static ResourceWatcher? Start(string directory, Log log)
    {
        try
        {
            var watcher = new FileSystemWatcher(directory, "*.json")
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            return new ResourceWatcher(watcher);
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            log.Warning($"the data files are not watched ({e.Message}); R reads them again");
            return null;
        }
    }

    private void Mark() => Interlocked.Exchange(ref _changedAt, Stopwatch.GetTimestamp());

    /// <summary>True once after a change, when the files have been quiet long enough to be read.</summary>
    public bool TakeSettled()
    {
        long at = Interlocked.Read(ref _changedAt);
        if (at == 0 || Stopwatch.GetElapsedTime(at).TotalSeconds < QuietSeconds) return false;
        return Interlocked.CompareExchange(ref _changedAt, 0, at) == at;
    }

    public void Dispose() => _watcher.Dispose();
}
