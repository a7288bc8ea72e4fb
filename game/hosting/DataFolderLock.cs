using Sweepshot.Engine;

/// <summary>
/// One game per data folder: an exclusive lock on a file in the folder, held for the session. The
/// operating system drops it when the process ends, however it ends, so a lock left by a dead
/// process never blocks a start. The file itself stays (deleting it would let two games lock two
/// different files). Someone may still delete it, or the whole folder: <see cref="Check"/> notices that the
/// locked file is no longer the one at the path and takes the lock again there, unless another game has.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "sweepshot.lock";

    private readonly string _directory;
    private FileStream _file;
    private string? _lost;

    private DataFolderLock(string directory, FileStream file)
    {
        _directory = directory;
        _file = file;
    }

    private string LockPath => Path.Combine(_directory, FileName);

    /// <summary>
    /// Null while this session holds the folder: the locked file is still the one at its path, or it was
    /// removed and the lock is taken again on a new one. Otherwise why the folder is no longer this game's
    /// (the folder is gone, or another game locked the new file); that answer then stays.
    /// </summary>
    public string? Check()
    {
        if (_lost is not null) return _lost;
        FileIdentity? held = FileIdentity.Of(_file.SafeFileHandle);
        FileIdentity? atPath = FileIdentity.Of(LockPath, followLinks: false);
        if (held is null || atPath is { } p && p.IsSameFile(held.Value)) return null;
        if (!Directory.Exists(_directory)) return _lost = $"the data folder {_directory} was removed while the game ran";
        try
        {
            BoundedFile.RequireRegularOrAbsent(LockPath);
            var again = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            _file.Dispose();
            _file = again;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return _lost = $"the lock file {LockPath} was replaced while the game ran and cannot be taken again ({e.Message.TrimEnd('.')}): another game may be using the folder";
        }
    }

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
            BoundedFile.RequireRegularOrAbsent(path);
            return new DataFolderLock(directory, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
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
