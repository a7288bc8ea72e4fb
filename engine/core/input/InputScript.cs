using System.Globalization;
using System.Numerics;

namespace Sweepshot.Engine;

/// <summary>
/// A frame-numbered input script, one event a line: <c>&lt;frame&gt; key &lt;KeyName&gt;</c>,
/// <c>&lt;frame&gt; down &lt;x&gt; &lt;y&gt;</c>, <c>&lt;frame&gt; move &lt;x&gt; &lt;y&gt;</c>, <c>&lt;frame&gt; up</c>, and
/// <c>&lt;frame&gt; background</c> / <c>&lt;frame&gt; foreground</c> (the window lost or regained focus: the application pauses),
/// and <c>&lt;frame&gt; end</c> (the recorded run's last frame: a replay stops there);
/// x and y are fractions of the game area (the 9:16 picture inside the window, the whole screen headless) from
/// its top-left. Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class InputScript
{
    private readonly ScriptedInput[] _events;
    private int _next;
    private bool _down;
    private Vector2 _fraction;

    private InputScript(ScriptedInput[] events, int? endFrame)
    {
        _events = events;
        EndFrame = endFrame;
    }

    public IReadOnlyList<ScriptedInput> Events => _events;

    /// <summary>The frame of the script's "end" line, after which a replay stops; null for a script without one (it runs until another limit).</summary>
    public int? EndFrame { get; }

    /// <summary>Scripts above this size are refused: a replay needs no more, and a stray huge file must not fill memory.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;
    public const int MaxLines = 1_000_000;
    /// <summary>The longest line read; no event needs a tenth of it.</summary>
    public const int MaxLineLength = 1024;

    /// <summary>Reads a script file as a stream, never whole: over <see cref="MaxBytes"/> or <see cref="MaxLines"/> it is refused.</summary>
    /// <exception cref="FormatException">A malformed line (named by file and line number), or a script over the limits.</exception>
    public static InputScript Load(string path)
    {
        // A FIFO would block the open for good and a device would read without end.
        BoundedFile.RequireRegularOrAbsent(path);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        if (file.CanSeek && file.Length > MaxBytes) throw TooLarge(path);
        using var reader = new StreamReader(file);
        return Parse(ReadLines(reader, path), path);
    }

    private static FormatException TooLarge(string path) =>
        new($"{path}: the input script is larger than {MaxBytes / (1024 * 1024)} MB or {MaxLines:N0} lines; it is not read");

    private static IEnumerable<string> ReadLines(StreamReader reader, string path)
    {
        var line = new System.Text.StringBuilder();
        var buffer = new char[16 * 1024];
        long chars = 0;
        int lines = 0;
        int read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Every char is at least one byte, so a char count over the limit is a file over it.
            chars += read;
            if (chars > MaxBytes) throw TooLarge(path);
            for (int i = 0; i < read; i++)
            {
                char c = buffer[i];
                if (c == '\n')
                {
                    if (++lines > MaxLines) throw TooLarge(path);
                    yield return line.ToString();
                    line.Clear();
                }
                else if (line.Length < MaxLineLength) line.Append(c);
                else throw new FormatException($"{path}:{lines + 1}: the line is longer than {MaxLineLength} characters");
            }
        }
        if (line.Length > 0)
        {
            if (++lines > MaxLines) throw TooLarge(path);
            yield return line.ToString();
        }
    }

    /// <exception cref="FormatException">A malformed line, named by file and line number.</exception>
    public static InputScript Parse(IEnumerable<string> lines, string fileName)
    {
        var events = new List<ScriptedInput>();
        int? end = null;
        int lineNo = 0;
        foreach (string raw in lines)
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Fail(string why) => throw new FormatException($"{fileName}:{lineNo}: {why}: '{Printable(line)}'");
            if (!int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                Fail("the first field must be a frame number of 1 or more");
            if (p.Length < 2) Fail("an event (key, down, move or up) must follow the frame");
            switch (p[1])
            {
                case "key":
                    if (p.Length != 3 || !IsKeyName(p[2]) || !Enum.TryParse(p[2], ignoreCase: true, out Key key) || key == Key.None || !Enum.IsDefined(key))
                        Fail("'key' takes one key name (A–Z, Space, Enter, Escape, …)");
                    events.Add(new ScriptedInput(frame, ScriptedInputKind.Key, key));
                    break;
                case "down":
                case "move":
                    if (p.Length != 4 || !TryFraction(p[2], out float x) || !TryFraction(p[3], out float y))
                        Fail($"'{p[1]}' takes x and y as fractions of the game picture, from 0 to 1");
                    events.Add(new ScriptedInput(frame, p[1] == "down" ? ScriptedInputKind.Down : ScriptedInputKind.Move, Fraction: new Vector2(x, y)));
                    break;
                case "end":
                    if (p.Length != 2) Fail("'end' takes nothing more");
                    if (end is not null) Fail("a script has one 'end'");
                    end = frame;
                    break;
                case "up":
                case "background":
                case "foreground":
                    if (p.Length != 2) Fail($"'{p[1]}' takes nothing more");
                    events.Add(new ScriptedInput(frame, p[1] switch
                    {
                        "up" => ScriptedInputKind.Up,
                        "background" => ScriptedInputKind.Background,
                        _ => ScriptedInputKind.Foreground,
                    }));
                    break;
                default:
                    Fail($"unknown event '{p[1]}'");
                    break;
            }
        }
        // Stable: events of one frame keep their order in the file.
        if (end is { } last && events.Count > 0 && events.Max(static e => e.Frame) is var latest && latest > last)
            throw new FormatException($"{fileName}: an event at frame {latest} comes after the script's end at frame {last}");
        return new InputScript([.. events.OrderBy(static e => e.Frame)], end);
    }

    /// <summary>Feeds the events of <paramref name="frame"/> into the scene: its input, and the application's pause for focus events.</summary>
    public void Apply(int frame, Scene scene) => Apply(frame, scene.Input, scene.Screen, scene.SetApplicationPaused);

    /// <summary>Feeds the events of <paramref name="frame"/> into the input state, for a screen of the given size.</summary>
    public void Apply(int frame, InputState input, ScreenInfo screen, Action<bool>? applicationPaused = null)
    {
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            ScriptedInput e = _events[_next++];
            switch (e.Kind)
            {
                case ScriptedInputKind.Key: input.PressKey(e.Key); break;
                case ScriptedInputKind.Down: _down = true; _fraction = e.Fraction; break;
                case ScriptedInputKind.Move: _fraction = e.Fraction; break;
                case ScriptedInputKind.Up: _down = false; break;
                case ScriptedInputKind.Background: applicationPaused?.Invoke(true); break;
                case ScriptedInputKind.Foreground: applicationPaused?.Invoke(false); break;
            }
        }
        input.FeedPointer(_down, ToScreen(_fraction, screen));
    }

    /// <summary>A game-area fraction from the top-left as screen pixels from the bottom-left.</summary>
    public static Vector2 ToScreen(Vector2 fraction, ScreenInfo screen) =>
        new(fraction.X * screen.Width, (1f - fraction.Y) * screen.Height);

    // One name, not a number ("7" would be an enum value) nor a list ("A,B" would read as both keys at once).
    private static bool IsKeyName(string s) => s.Length > 0 && char.IsAsciiLetter(s[0]) && s.All(char.IsAsciiLetterOrDigit);

    // A line quoted back on the terminal: control and other unprintable characters as \uXXXX, and not too long,
    // so a binary file given as a script cannot drive the terminal.
    private static string Printable(string line)
    {
        const int Max = 80;
        var b = new System.Text.StringBuilder();
        foreach (char c in line.Length > Max ? line[..Max] : line)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' || !(c < 0x7F || char.IsLetterOrDigit(c) || char.IsPunctuation(c) || char.IsSymbol(c) || c == ' '))
                b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else b.Append(c);
        }
        if (line.Length > Max) b.Append('…');
        return b.ToString();
    }

    private static bool TryFraction(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value is >= 0f and <= 1f;
}
