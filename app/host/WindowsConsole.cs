using System.Runtime.InteropServices;

namespace Sweepshot.App.Host;

/// <summary>
/// The Windows player's build is a windowed program (no console window opens beside the game from Explorer).
/// Started from a terminal it borrows that terminal's console, so --help, headless runs and their summary line
/// still print there. Output already redirected to a file or pipe keeps its handles.
/// </summary>
internal static partial class WindowsConsole
{
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const int StdError = -12;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        IntPtr err = GetStdHandle(StdError);
        if (err != IntPtr.Zero && err != -1) return; // redirected, or a console program already
        AttachConsole(AttachParentProcess);
    }

    public static bool HasConsole() => OperatingSystem.IsWindows() && GetConsoleWindow() != IntPtr.Zero;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetConsoleWindow();
}
