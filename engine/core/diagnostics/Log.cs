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

    public void Exception(Exception exception, string? context = null)
    {
        string message = context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{exception.GetType().Name} in {context}: {exception.Message}";
        Write(LogLevel.Exception, message, exception.StackTrace ?? "");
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
