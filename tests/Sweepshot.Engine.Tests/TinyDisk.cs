using System.Diagnostics;

namespace Sweepshot.Engine.Tests;

/// <summary>
/// A small real filesystem of its own (a tmpfs mounted in a temporary folder) that a test can fill to the
/// last byte, free again or make read-only; unmounted with the test. Needs Linux, root and a mount that works.
/// </summary>
internal sealed class TinyDisk : IDisposable
{
    private static readonly Lazy<string?> Probe = new(FindProblem);
    private readonly string _filler;

    public TinyDisk(int kilobytes = 2048)
    {
        if (Unavailable is { } why) throw new InvalidOperationException(why);
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sweepshot-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", Path);
        _filler = File(".filler");
    }

    /// <summary>Null when a tiny disk can be made here, else why not (the reason a test is skipped).</summary>
    public static string? Unavailable => Probe.Value;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a filler file until the disk refuses another byte.</summary>
    public TinyDisk Fill()
    {
        using var s = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) s.Write(block); }
        catch (IOException) { }
        try { while (true) s.Write(block, 0, 1); }
        catch (IOException) { }
        return this;
    }

    public TinyDisk Free()
    {
        System.IO.File.Delete(_filler);
        return this;
    }

    public TinyDisk MakeReadOnly()
    {
        Run("mount", "-o", "remount,ro", Path);
        return this;
    }

    /// <summary>
    /// Makes one file read-only for this process: by its mode for an ordinary user, and for root (whom modes do not
    /// bind) by a read-only bind mount of the file over itself. Disposing makes it writable again.
    /// </summary>
    public static IDisposable MakeFileReadOnly(string file)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("file modes are a Unix matter");
        if (!Environment.IsPrivilegedProcess)
        {
            UnixFileMode mode = System.IO.File.GetUnixFileMode(file);
            System.IO.File.SetUnixFileMode(file, UnixFileMode.UserRead);
            return new Undo(() => { if (!OperatingSystem.IsWindows()) System.IO.File.SetUnixFileMode(file, mode); });
        }
        Run("mount", "--bind", file, file);
        try { Run("mount", "-o", "remount,ro,bind", file); }
        catch (InvalidOperationException)
        {
            Run("umount", file);
            throw;
        }
        return new Undo(() => Run("umount", file));
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public void Dispose()
    {
        try { Run("umount", "-l", Path); Directory.Delete(Path); }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
    }

    private static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux()) return "a tiny tmpfs disk needs Linux";
        if (!Environment.IsPrivilegedProcess) return "mounting a tiny tmpfs disk needs root";
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sweepshot-disk-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
            Run("umount", dir);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return $"a tmpfs cannot be mounted here: {e.Message}";
        }
        finally
        {
            try { Directory.Delete(dir); } catch (IOException) { }
        }
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Trim()}");
    }
}

/// <summary>A test on a <see cref="TinyDisk"/>, skipped with the reason where none can be made.</summary>
internal sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute()
    {
        if (TinyDisk.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A table of cases on a <see cref="TinyDisk"/>, skipped with the reason where none can be made.</summary>
internal sealed class TinyDiskTheoryAttribute : TheoryAttribute
{
    public TinyDiskTheoryAttribute()
    {
        if (TinyDisk.Unavailable is { } why) Skip = why;
    }
}

/// <summary>
/// A test on a file made read-only for this process (<see cref="TinyDisk.MakeFileReadOnly"/>): skipped, with the
/// reason, where modes do not exist or, as root, where no mount can be made.
/// </summary>
internal sealed class ReadOnlyFileFactAttribute : FactAttribute
{
    public ReadOnlyFileFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "file modes are a Unix matter";
        else if (Environment.IsPrivilegedProcess && TinyDisk.Unavailable is { } why) Skip = "running as root, where modes do not bind, and " + why;
    }
}
