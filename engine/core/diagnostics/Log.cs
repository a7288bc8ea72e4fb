using System.Diagnostics;

namespace Sweepshot.Engine;

/// <summary>
/// The diagnostic log: information, warning, error and exception levels. Subscribers receive
/// (message, stack trace, level); sinks write the lines out (console, file, memory). Writing a line never
/// throws, whatever a sink or a subscriber does.
/// </summary>
public sealed class Log(TimeProvider? clock = null)
{
    private readonly List<ILogSink> _sinks = [];
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    // Exceptions by where and what they are: a fault in a frame repeats every frame, and is written once.
    private readonly Dictionary<string, Repeat> _repeats = new(StringComparer.Ordinal);
    private const int MaxDistinctExceptions = 1000;

    private sealed class Repeat(string message)
    {
        public readonly string Message = message;
        public long Count = 1;
        public long Reported = 1;
    }

    /// <summary>Every exception passed to <see cref="Exception"/>, repeats included.</summary>
    public long ExceptionCount { get; private set; }

    /// <summary>Every message, with its stack trace (empty for information and warning lines) and level.</summary>
    public event Action<string, string, LogLevel>? MessageReceived;

    public Log AddSink(ILogSink sink)
    {
        _sinks.Add(sink);
        return this;
    }

    public void Info(string message) => Write(LogLevel.Information, message, "");

    public void Warning(string message) => Write(LogLevel.Warning, message, "");

    public void Error(string message) => Write(LogLevel.Error, message, new StackTrace(1, false).ToString());

    /// <summary>
    /// An exception line with its stack trace. The same exception from the same place (type, context, message
    /// and throwing frame) is written the first time only and counted after; <see cref="ReportRepeats"/> gives
    /// the counts.
    /// </summary>
    public void Exception(Exception exception, string? context = null)
    {
        ExceptionCount++;
        string message = context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{exception.GetType().Name} in {context}: {exception.Message}";
        string trace = exception.StackTrace ?? "";
        int eol = trace.IndexOf('\n');
        string key = $"{message}\n{(eol < 0 ? trace : trace[..eol])}";
        lock (_repeats)
        {
            if (_repeats.TryGetValue(key, out Repeat? seen))
            {
                seen.Count++;
                return;
            }
            if (_repeats.Count < MaxDistinctExceptions) _repeats[key] = new Repeat(message);
        }
        Write(LogLevel.Exception, message, trace);
    }

    /// <summary>One line for each exception that came again since it was written, with how often in all.</summary>
    public void ReportRepeats()
    {
        List<(string Message, long Count)> lines = [];
        lock (_repeats)
        {
            foreach (Repeat r in _repeats.Values)
            {
                if (r.Count == r.Reported) continue;
                r.Reported = r.Count;
                lines.Add((r.Message, r.Count));
            }
        }
        foreach ((string message, long count) in lines)
            Write(LogLevel.Error, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the exception \"{message}\" came {count} times in all; it is written once above"), "");
    }

    private void Write(LogLevel level, string message, string stackTrace)
    {
        var entry = new LogEntry(level, message, stackTrace, _clock.GetUtcNow());
        foreach (ILogSink sink in _sinks)
        {
            // A sink that cannot write (a full disk, a closed console) must not stop the game.
            try { sink.Write(entry); }
            catch (Exception) { }
        }
        Action<string, string, LogLevel>? handlers = MessageReceived;
        if (handlers is null) return;
        foreach (Action<string, string, LogLevel> h in handlers.GetInvocationList().Cast<Action<string, string, LogLevel>>())
        {
            try { h(message, stackTrace, level); }
            catch (Exception e) when (level != LogLevel.Exception)
            {
                // A failing subscriber is reported once, at exception level, and never recursively.
                Write(LogLevel.Exception, $"log subscriber failed: {e.Message}", e.StackTrace ?? "");
            }
            catch (Exception) { }
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
