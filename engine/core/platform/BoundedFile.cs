using System.Buffers;

namespace Sweepshot.Engine;

/// <summary>
/// Reads and opens for the files the game keeps or is given: the path must be a regular file (a FIFO would
/// block the open for good, a device would read without end) and a read stops at a size cap, whatever the
/// file claims its length is.
/// </summary>
public static class BoundedFile
{
    /// <summary>Throws <see cref="NotRegularFileException"/> when something other than a regular file is at <paramref name="path"/>; nothing there is fine.</summary>
    public static void RequireRegularOrAbsent(string path)
    {
        if (FileIdentity.Of(path) is { Kind: not FileKind.Regular } id) throw new NotRegularFileException(path, id.Kind);
    }

    /// <summary>The whole file, at most <paramref name="maxBytes"/>; throws <see cref="FileTooLargeException"/> past that.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        RequireRegularOrAbsent(path);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        byte[] chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int n;
            while ((n = file.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes) throw new FileTooLargeException(path, maxBytes);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    /// <summary>A small text file (an id, a window's place) read whole within <paramref name="maxBytes"/>.</summary>
    public static string ReadAllText(string path, int maxBytes) => System.Text.Encoding.UTF8.GetString(ReadAllBytes(path, maxBytes));

    /// <summary>JSON bytes without a leading UTF-8 byte-order mark, which editors on some systems write and the parser refuses.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}
