using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>
/// raylib prints its own lines on standard output, where only the summary line belongs. Its lines go through the
/// game's log instead, at their own level: the log file keeps its information lines, the console shows its
/// warnings and errors like the game's.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? _log;
    private static bool _quiet;
    private static delegate* unmanaged<byte*, nuint, sbyte*, sbyte*, int> _vsnprintf;

    /// <summary>raylib's lines from now on go to <paramref name="log"/>; call before the first raylib call that logs.</summary>
    public static void Route(Log log)
    {
        _log = log;
        _vsnprintf = FindFormatter();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>
    /// Runs <paramref name="action"/> with raylib's warnings and errors kept to the log file, for a call whose
    /// failure the caller reports itself.
    /// </summary>
    public static void Quietly(Action action)
    {
        _quiet = true;
        try { action(); }
        finally { _quiet = false; }
    }

    /// <summary>The game's level for a raylib level; null for its debug and trace lines.</summary>
    public static LogLevel? LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Info => LogLevel.Information,
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        if (_log is not { } log || LevelOf(level) is not { } ours || format is null) return;
        try
        {
            string text = Format(format, args);
            if (_quiet) ours = LogLevel.Information;
            switch (ours)
            {
                case LogLevel.Information: log.Info($"raylib: {text}"); break;
                case LogLevel.Warning: log.Warning($"raylib: {text}"); break;
                default: log.Error($"raylib: {text}"); break;
            }
        }
        catch (Exception)
        {
            // An exception must not cross back into C; a line lost is the lesser harm.
        }
    }

    // The C library formats the va_list as raylib's own printf would. A va_list can be walked once, so the line is
    // formatted into one buffer, cut at its end (raylib's own lines stay far shorter).
    private static string Format(sbyte* format, sbyte* args)
    {
        if (_vsnprintf is null) return new string(format);
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int written = _vsnprintf(buffer, size, format, args);
        if (written < 0) return new string(format);
        buffer[size - 1] = 0; // Windows' _vsnprintf leaves a cut line unterminated
        int length = Math.Min(written, size - 1);
        return Encoding.UTF8.GetString(buffer, length);
    }

    private static delegate* unmanaged<byte*, nuint, sbyte*, sbyte*, int> FindFormatter()
    {
        (string library, string function) = OperatingSystem.IsWindows() ? ("msvcrt.dll", "_vsnprintf")
            : OperatingSystem.IsMacOS() ? ("/usr/lib/libSystem.B.dylib", "vsnprintf")
            : ("libc.so.6", "vsnprintf");
        if (!NativeLibrary.TryLoad(library, out IntPtr lib) || !NativeLibrary.TryGetExport(lib, function, out IntPtr fn)) return null;
        return (delegate* unmanaged<byte*, nuint, sbyte*, sbyte*, int>)fn;
    }
}
