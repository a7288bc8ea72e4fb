using System.Diagnostics;
using System.Text;

namespace Sweepshot.Engine;

public enum LogLevel { Information, Warning, Error, Exception }

/// <summary>One line of the diagnostic log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace);

/// <summary>Where log lines go besides the subscribers.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The diagnostic log: information, warning, error and exception levels. Subscribers receive
/// (message, stack trace, level); sinks write the lines out (console, file, memory).
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = [];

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
        var entry = new LogEntry(level, message, stackTrace);
        foreach (ILogSink sink in _sinks)
        {
            try { sink.Write(entry); }
            catch (IOException) { /* a full disk must not stop the game */ }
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

/// <summary>Writes every line to standard error, so standard output stays free for results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.Error.WriteLine($"[{Log.Prefix(entry.Level)}] {entry.Message}");
}

/// <summary>Appends to a log file, creating its folder; the file is flushed after every line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        _writer.WriteLine($"[{Log.Prefix(entry.Level)}] {entry.Message}");
        if (entry.Level >= LogLevel.Error && entry.StackTrace.Length > 0) _writer.WriteLine(entry.StackTrace.TrimEnd());
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps lines in memory, for tests and for reading back what a run said.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        _entries.Where(e => level is null || e.Level == level).Select(static e => e.Message);

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();
}
