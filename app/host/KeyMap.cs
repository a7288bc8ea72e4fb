/*
 * Translates raylib key codes through an array built once, when the type is initialised, so each
 * later lookup is a single bounds check and index.
 */
using Raylib_cs;
using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>raylib key codes to the engine's keys.</summary>
internal static class KeyMap
{
    private static readonly Key[] Table = Build();

    /// <summary>
    /// The cast to uint turns a negative code into a huge number, so one comparison rejects both
    /// ends: −1 and 512 both give Key.None.
    /// </summary>
    public static Key ToKey(int raylibKey) => (uint)raylibKey < (uint)Table.Length ? Table[raylibKey] : Key.None;

    private static Key[] Build()
    {
        var t = new Key[512];
        // Relies on the letters being consecutive in both enums: i = 2 pairs C with Key.A + 2.
        for (int i = 0; i < 26; i++) t[(int)KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++)
        {
            t[(int)KeyboardKey.Zero + i] = Key.Digit0 + i;
            t[(int)KeyboardKey.Kp0 + i] = Key.Digit0 + i;
        }
        t[(int)KeyboardKey.Space] = Key.Space;
        t[(int)KeyboardKey.Enter] = Key.Enter;
        t[(int)KeyboardKey.KpEnter] = Key.Enter;
        t[(int)KeyboardKey.Escape] = Key.Escape;
        t[(int)KeyboardKey.Tab] = Key.Tab;
        t[(int)KeyboardKey.Backspace] = Key.Backspace;
        t[(int)KeyboardKey.Left] = Key.Left;
        t[(int)KeyboardKey.Right] = Key.Right;
        t[(int)KeyboardKey.Up] = Key.Up;
        t[(int)KeyboardKey.Down] = Key.Down;
        return t;
    }
}
