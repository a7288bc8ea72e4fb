using SDL;
using static SDL.SDL3;

namespace Sweepshot.App.Host;

/// <summary>
/// A game started from a desktop menu or a file manager has no terminal: its one-line reason for not starting
/// (exit 3 to 6) would go nowhere. Then the same line shows in the OS's own message box before the game exits
/// with the same code. Never in a terminal, a run a script or bot drives, CI or the tests (which set SWEEPSHOT_NO_DIALOG),
/// where a box would wait for a click nobody makes.
/// </summary>
internal static class StartFailureNotice
{
    public const string Off = "SWEEPSHOT_NO_DIALOG";

    /// <summary>
    /// Flags of a run a script or a bot drives (often from a shell without a terminal, under xvfb-run): nobody is
    /// there to close a box, so such a run never shows one. A player's own start has none of them.
    /// </summary>
    private static readonly HashSet<string> Automated =
        ["--headless", "--frames", "--levels", "--input", "--autoplay", "--bench", "--tour", "--screenshot", "--record"];

    /// <summary>Whether a run that ended with <paramref name="exitCode"/> should show its line in a message box.</summary>
    /// <param name="terminal">A terminal is attached (see <see cref="TerminalAttached"/>).</param>
    public static bool Wanted(int exitCode, IReadOnlyCollection<string> args, bool terminal, Func<string, string?> environment)
    {
        if (exitCode is < AppHost.ExitNoDisplay or > AppHost.ExitDataInUse) return false;
        if (terminal || args.Any(Automated.Contains)) return false;
        if (environment(Off) is { Length: > 0 } off && off != "0") return false;
        // The variable CI systems set: a build machine has nobody to click the box away.
        return string.IsNullOrEmpty(environment("CI"));
    }

    /// <summary>
    /// Unix: standard input or standard error is a terminal. Windows: the process has a console (its own, or the
    /// terminal's it attached to at start); started from Explorer a windowed program has none.
    /// </summary>
    public static bool TerminalAttached() =>
        OperatingSystem.IsWindows() ? WindowsConsole.HasConsole() : !Console.IsInputRedirected || !Console.IsErrorRedirected;

    /// <summary>
    /// The line as a box shows it: without the program's name (the title says it), a clause a line after each
    /// "; ", and no line much over <paramref name="width"/> characters (a box is as wide as its longest line).
    /// </summary>
    public static string BoxText(string line, int width = 64)
    {
        if (line.StartsWith("sweepshot: ", StringComparison.Ordinal)) line = line["sweepshot: ".Length..];
        var lines = new List<string>();
        foreach (string clause in line.Split("; "))
        {
            var current = new System.Text.StringBuilder();
            foreach (string word in clause.Split(' '))
            {
                if (current.Length > 0 && current.Length + 1 + word.Length > width)
                {
                    lines.Add(current.ToString());
                    current.Clear();
                }
                if (current.Length > 0) current.Append(' ');
                current.Append(word);
            }
            lines.Add(current.ToString());
        }
        return string.Join('\n', lines);
    }

    /// <summary>Shows <paramref name="line"/> in a native error box and waits for the player to close it; false when none could be shown.</summary>
    public static unsafe bool Show(string line)
    {
        // SDL may show a message box before (and without) SDL_Init.
        return SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR, "Sweepshot", BoxText(line), null);
    }
}
