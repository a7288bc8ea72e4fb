/// <summary>
/// One game per data folder: an exclusive lock on a file in the folder, held for the session. The
/// operating system drops it when the process ends, however it ends, so a lock left by a dead
/// process never blocks a start. The file itself stays (deleting it would let two games lock two
/// different files).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "sweepshot.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <exception cref="DataFolderInUseException">Another live process (or session) holds the folder.</exception>
    /// <exception cref="DataFolderException">The folder cannot be made or the lock file cannot be opened.</exception>
    public static DataFolderLock Acquire(string directory)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException(directory, e.Message, e);
        }
        try
        {
            // FileShare.None is an exclusive advisory lock (flock on Unix, a sharing lock on Windows).
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (File.Exists(path) && IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(directory, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException(directory, e.Message, e);
        }
    }

    // EWOULDBLOCK/EAGAIN from flock on Unix; ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows()
            ? (e.HResult & 0xFFFF) is 32 or 33
            : e.HResult is 11 or 35 || e.GetType() == typeof(IOException) && e.Message.Contains("being used by another process", StringComparison.Ordinal);

    public void Dispose() => _file.Dispose();
}
