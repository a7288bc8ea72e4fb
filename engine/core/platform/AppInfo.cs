namespace Sweepshot.Engine;

/// <summary>Facts about the running application: platform, a stable per-install id, pause state.</summary>
public sealed class AppInfo(string deviceId, string platform = "Desktop")
{
    /// <summary>A random id made once per install and kept in the data folder; never a hardware serial.</summary>
    public string DeviceId { get; } = deviceId;

    public string Platform { get; } = platform;

    public bool IsMobile => false;

    /// <summary>True while the window is minimised or unfocused; set through <see cref="Scene.SetApplicationPaused"/>.</summary>
    public bool IsPaused { get; internal set; }

    /// <summary>Set by the game (a "quit game" button); the host ends its loop after the frame, as on a window close.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>The window's mode; a host with a window replaces the stand-in of a windowless run.</summary>
    public IWindowMode Window { get; set; } = new UnwindowedMode();

    /// <summary>The data folder (saves, logs, outboxes); null for in-memory runs.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The most a device-id file may hold; an id is 32 characters.</summary>
    public const int MaxDeviceIdBytes = 4096;

    /// <summary>Reads the install's id from <c>device-id</c> in the data folder, making it on first use.</summary>
    /// <exception cref="NotRegularFileException">Something other than a regular file is at the id's path.</exception>
    public static string LoadOrCreateDeviceId(string dataDirectory, Log log)
    {
        string path = Path.Combine(dataDirectory, "device-id");
        try
        {
            BoundedFile.RequireRegularOrAbsent(path);
            if (File.Exists(path))
            {
                string? existing = null;
                try { existing = BoundedFile.ReadAllText(path, MaxDeviceIdBytes).Trim(); }
                catch (FileTooLargeException) { }
                if (existing is not null && Guid.TryParseExact(existing, "N", out _)) return existing;
                log.Warning($"device-id in {dataDirectory} is unreadable; a new one is made");
            }
            string id = Guid.NewGuid().ToString("N");
            File.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not NotRegularFileException)
        {
            log.Warning($"device-id cannot be kept in {dataDirectory} ({e.Message}); this run uses a temporary one");
            return Guid.NewGuid().ToString("N");
        }
    }
}
