using System.Globalization;

namespace Sweepshot.Engine;

/// <summary>One line of the diagnostic log, stamped in UTC when it was written (default: when it is formatted).</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, DateTimeOffset Time = default)
{
    /// <summary>The line as the console and the file show it: level, UTC time (ISO 8601, milliseconds), message.</summary>
    public string ToLine()
    {
        DateTimeOffset t = Time == default ? TimeProvider.System.GetUtcNow() : Time;
        return string.Create(CultureInfo.InvariantCulture, $"[{Log.Prefix(Level)}] {t.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {Escape(Message)}");
    }

    /// <summary>
    /// A message as one line: control characters (a newline in a folder's name, a terminal escape in a file's)
    /// written as \n, \r, \t or \uXXXX, so no message can forge a line of its own or drive the terminal.
    /// </summary>
    public static string Escape(string text)
    {
        int first = text.AsSpan().IndexOfAnyInRange('\0', '\u001F');
        if (first < 0 && !text.Contains('\u007F')) return text;
        var b = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                case < ' ' or '\u007F': b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}"); break;
                default: b.Append(c); break;
            }
        }
        return b.ToString();
    }
}
