using System.Runtime.InteropServices;

namespace Sweepshot.App.Audio;

/// <summary>
/// Without a sound card libasound writes a screen of configuration errors to stderr while the device is
/// probed. The host reports the missing device itself in one line, so libasound's own messages are muted.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr set)) return;
        // The handler is variadic in C; one that takes only the fixed arguments and ignores them is safe.
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Ignore);
    }

    [UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }
}
