using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Sweepshot.Engine;

/// <summary>
/// A file's identity (device and inode), kind, size and link count, read with statx on Linux. Two paths
/// with the same identity are the same file; a file replaced or removed under an open handle shows as a
/// different identity (or none) at its path. Elsewhere nothing is known and every call gives null.
/// </summary>
public readonly record struct FileIdentity(ulong Device, ulong Inode, FileKind Kind, long Size, uint Links)
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxBasicStats = 0x7ff;
    private const int StatxSize = 256;

    private static bool s_missing = !OperatingSystem.IsLinux();

    /// <summary>True where identities can be read at all.</summary>
    public static bool IsSupported => !s_missing;

    public bool IsSameFile(FileIdentity other) => Device == other.Device && Inode == other.Inode;

    /// <summary>The file at <paramref name="path"/> (the link's target unless <paramref name="followLinks"/> is false); null when nothing is there or identities are unknown here.</summary>
    public static FileIdentity? Of(string path, bool followLinks = true) => Stat(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow);

    /// <summary>The file an open handle refers to, even one no longer at any path (then <see cref="Links"/> is 0).</summary>
    public static FileIdentity? Of(SafeFileHandle handle)
    {
        if (s_missing || handle.IsInvalid || handle.IsClosed) return null;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return Stat((int)handle.DangerousGetHandle(), "", AtEmptyPath);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static FileIdentity? Stat(int dirFd, string path, int flags)
    {
        if (s_missing) return null;
        byte[] buffer = new byte[StatxSize];
        int rc;
        try { rc = NativeStatx(dirFd, path, flags, StatxBasicStats, buffer); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_missing = true;
            return null;
        }
        if (rc != 0) return null;
        ReadOnlySpan<byte> b = buffer;
        uint links = BinaryPrimitives.ReadUInt32LittleEndian(b[16..]);
        ushort mode = BinaryPrimitives.ReadUInt16LittleEndian(b[28..]);
        ulong inode = BinaryPrimitives.ReadUInt64LittleEndian(b[32..]);
        long size = BinaryPrimitives.ReadInt64LittleEndian(b[40..]);
        ulong device = ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(b[136..]) << 32) | BinaryPrimitives.ReadUInt32LittleEndian(b[140..]);
        return new FileIdentity(device, inode, KindOf(mode), size, links);
    }

    private static FileKind KindOf(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.Fifo,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        0xA000 => FileKind.SymbolicLink,
        _ => FileKind.Other,
    };

    /// <summary>How a kind reads in a message: "a FIFO", "a character device".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        FileKind.SymbolicLink => "a symbolic link",
        _ => "not a regular file",
    };

    [DllImport("libc", EntryPoint = "statx", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int NativeStatx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
