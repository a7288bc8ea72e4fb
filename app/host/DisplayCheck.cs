using System.Runtime.InteropServices;

namespace Sweepshot.App.Host;

/// <summary>
/// Whether a window can be opened. raylib's InitWindow crashes the process (no exception) when it
/// cannot reach an X display, so the host asks X itself first. This raylib build speaks X11 only:
/// a Wayland session is served through Xwayland's DISPLAY.
/// </summary>
internal static partial class DisplayCheck
{
    public const string NoDisplay = "no display: run with --headless or under xvfb-run";

    /// <summary>Null when a display answers; otherwise the one line to print.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        // Windows and macOS always have their desktop's display; DISPLAY is an X11 matter.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return NoDisplay;
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib)) return null; // cannot ask; let raylib try
        try
        {
            IntPtr open = NativeLibrary.GetExport(lib, "XOpenDisplay");
            IntPtr close = NativeLibrary.GetExport(lib, "XCloseDisplay");
            IntPtr d = Open(open);
            if (d == IntPtr.Zero) return $"no display: cannot open DISPLAY={display}; run with --headless or under xvfb-run";
            Close(close, d);
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    private static unsafe IntPtr Open(IntPtr fn) => ((delegate* unmanaged<byte*, IntPtr>)fn)(null);

    private static unsafe void Close(IntPtr fn, IntPtr display) => ((delegate* unmanaged<IntPtr, int>)fn)(display);
}
