using System.Globalization;

namespace Sweepshot.Engine;

/// <summary>
/// A file of text lines that are appended whole or not at all and that rotates by size: past
/// <see cref="MaxBytes"/> the file becomes <c>name.1.ext</c>, the older ones move up to
/// <see cref="Keep"/> and the oldest is deleted. A line torn by a full disk or a kill is cut off before
/// the next append, so every line in every file is complete. Appends never throw.
/// </summary>
public sealed class LineFile : IDisposable
{
    public const long DefaultMaxBytes = 5L * 1024 * 1024;
    public const int DefaultKeep = 3;

    private FileStream? _stream;
    // Length up to the end of the last whole line; anything past it is a torn line.
    private long _goodLength;
    private bool _tornTail;
    private long _nextRotationTry;

    private LineFile(string path, long maxBytes, int keep)
    {
        Path = path;
        MaxBytes = maxBytes;
        Keep = keep;
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public int Keep { get; }

    /// <summary>The last failure of an append or a rotation, for the caller's one report.</summary>
    public Exception? LastError { get; private set; }

    /// <summary>
    /// Opens (creating the folder and the file) and cuts a torn last line left by an earlier run.
    /// Throws when the file cannot be opened or cannot take a byte.
    /// </summary>
    public static LineFile Open(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        var file = new LineFile(path, maxBytes, keep);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        file.OpenStream();
        try
        {
            file.CutTornTail();
            // A file that cannot take one byte now (a full disk) is refused here, not line by line later.
            // Not a newline: if a kill leaves the byte behind, it is a torn line and the next open cuts it.
            FileStream s = file._stream!;
            s.Position = file._goodLength;
            s.WriteByte((byte)'#');
            s.SetLength(file._goodLength);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        return file;
    }

    /// <summary>The name of the n-th older file: <c>sweepshot.log</c> → <c>sweepshot.2.log</c>.</summary>
    public static string RotatedPath(string path, int n)
    {
        string dir = System.IO.Path.GetDirectoryName(path) ?? "";
        string ext = System.IO.Path.GetExtension(path);
        string stem = System.IO.Path.GetFileNameWithoutExtension(path);
        return System.IO.Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{stem}.{n}{ext}"));
    }

    /// <summary>Appends one line (<paramref name="line"/> ends with '\n'); false when it could not be written.</summary>
    public bool TryAppend(ReadOnlySpan<byte> line)
    {
        if (line.IsEmpty) return true;
        if (_stream is null && !TryReopen()) return false;
        try
        {
            if (_tornTail) CutTornTail();
            if (_goodLength > 0 && _goodLength + line.Length > MaxBytes && _goodLength >= _nextRotationTry) Rotate();
            FileStream s = _stream!;
            s.Position = _goodLength;
            s.Write(line);
            s.Flush();
            _goodLength += line.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            LastError = e;
            // Part of the line may be on disk: cut it now if the disk lets us, else before the next append.
            _tornTail = true;
            try { if (_stream is not null) CutTornTail(); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { }
            return false;
        }
    }

    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { /* nothing is buffered: every append was flushed or cut */ }
        _stream = null;
    }

    private void OpenStream()
    {
        // A FIFO or a device at the path would block the open or swallow the lines: only a regular file is taken.
        BoundedFile.RequireRegularOrAbsent(Path);
        // No buffer of our own: a line is on its way to the disk when the append returns, or it failed.
        _stream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        _goodLength = _stream.Length;
        _tornTail = _goodLength > 0;
    }

    private bool TryReopen()
    {
        try
        {
            OpenStream();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            LastError = e;
            _stream = null;
            return false;
        }
    }

    // Truncates back to the end of the last whole line; a file of one torn line becomes empty.
    /// <summary>How far back from the end a torn last line is looked for.</summary>
    public const int MaxTornSearch = 1024 * 1024;

    private void CutTornTail()
    {
        FileStream s = _stream!;
        long length = s.Length;
        long end = Math.Min(_goodLength, length);
        if (end == length && end > 0)
        {
            s.Position = end - 1;
            if (s.ReadByte() == '\n')
            {
                _goodLength = end;
                _tornTail = false;
                return;
            }
        }
        // Search back from the end for the last newline, but not through a whole huge file (a sparse or
        // runaway one would take minutes): a "line" longer than the search is garbage, cut with the rest.
        var buffer = new byte[4096];
        long pos = end;
        long floor = Math.Max(0, end - MaxTornSearch);
        long cut = floor;
        while (pos > floor)
        {
            int n = (int)Math.Min(buffer.Length, pos - floor);
            pos -= n;
            s.Position = pos;
            s.ReadExactly(buffer, 0, n);
            int i = buffer.AsSpan(0, n).LastIndexOf((byte)'\n');
            if (i >= 0)
            {
                cut = pos + i + 1;
                break;
            }
        }
        if (length != cut) s.SetLength(cut);
        if (cut == floor && floor > 0 && !EndsWithNewline(s, floor))
        {
            // No newline in the search: what lies before it is ended here, so the next line starts on its own.
            s.Position = floor;
            s.WriteByte((byte)'\n');
            cut = floor + 1;
        }
        _goodLength = cut;
        _tornTail = false;
    }

    private static bool EndsWithNewline(FileStream s, long at)
    {
        s.Position = at - 1;
        return s.ReadByte() == '\n';
    }

    private void Rotate()
    {
        try
        {
            _stream!.Dispose();
            _stream = null;
            if (Keep == 0) File.Delete(Path);
            else
            {
                File.Delete(RotatedPath(Path, Keep));
                for (int n = Keep - 1; n >= 1; n--)
                {
                    string from = RotatedPath(Path, n);
                    if (File.Exists(from)) File.Move(from, RotatedPath(Path, n + 1));
                }
                File.Move(Path, RotatedPath(Path, 1));
            }
            _nextRotationTry = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep appending to the file as it is and try again once it has grown by another size.
            LastError = e;
            _nextRotationTry = _goodLength + MaxBytes;
        }
        finally
        {
            _stream ??= new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            _goodLength = _stream.Length;
            _tornTail = false;
        }
    }
}
