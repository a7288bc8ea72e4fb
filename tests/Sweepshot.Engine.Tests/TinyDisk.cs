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
