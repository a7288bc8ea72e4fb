using System.Globalization;

namespace Sweepshot.Engine;

/// <summary>One line of the diagnostic log, stamped in UTC when it was written (default: when it is formatted).</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, DateTimeOffset Time = default)
{
    /// <summary>The line as the console and the file show it: level, UTC time (ISO 8601, milliseconds), message.</summary>
    public string ToLine()
    {
        DateTimeOffset t = Time == default ? TimeProvider.System.GetUtcNow() : Time;
        return string.Create(CultureInfo.InvariantCulture, $"[{Log.Prefix(Level)}] {t.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {Message}");
    }
}
