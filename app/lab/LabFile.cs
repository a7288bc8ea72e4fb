using System.Runtime.InteropServices;

namespace Sweepshot.App.Lab;

/// <summary>
/// The checks before the lab reads or writes one of its files: a folder, a FIFO or a device in its place would
/// block the lab or feed it without end, so each is refused with one line before it is opened.
/// </summary>
internal static partial class LabFile
{
    /// <summary>The largest lab file read: far above any runs file a lab writes (5000 runs of each bot a level).</summary>
    public const long MaxBytes = 1L << 30;

    /// <summary>What is wrong with the path as a lab file ("is a folder", …), or null when it is a regular file or is not there.</summary>
    public static string? Fault(string path)
    {
        if (Directory.Exists(path)) return "is a folder";
        if (!File.Exists(path)) return null;
        if (!IsRegular(path)) return "is not a regular file (a FIFO, a device or a socket)";
        if (new FileInfo(path).Length > MaxBytes) return $"is larger than {MaxBytes >> 30} GiB";
        return null;
    }

    // statx has one layout on every Linux architecture (stat does not); other systems are taken at their word.
    private static bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        byte[] buffer = new byte[256];
        const int atCurrentDirectory = -100;
        const uint statxType = 1;
        try
        {
            // Follows a symbolic link, as opening the file would.
            if (Statx(atCurrentDirectory, path, 0, statxType, buffer) != 0) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        ushort mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & 0xF000) == 0x8000;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, byte[] buffer);
}
