using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Sweepshot.Engine;

public enum LogLevel { Information, Warning, Error, Exception }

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

/// <summary>Where log lines go besides the subscribers.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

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

/// <summary>Writes lines at or above <see cref="MinimumLevel"/> to standard error, so standard output stays free for results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        try { Console.Error.WriteLine(entry.ToLine()); }
        catch (IOException) { }
    }
}

/// <summary>
/// Appends to a log file that rotates by size (<see cref="LineFile"/>), an error's stack trace with its line.
/// A line that cannot be written is dropped and counted; the first drop says so on standard error, and the
/// file notes the count once it can be written again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly LineFile _file;
    private readonly TextWriter _stderr;
    private readonly Lock _lock = new();
    private long _unreported;
    private bool _toldStderr;

    /// <summary>Opens (creating the folder); throws when the file cannot be opened at all.</summary>
    public FileLogSink(string path, long maxBytes = LineFile.DefaultMaxBytes, int keep = LineFile.DefaultKeep, TextWriter? stderr = null)
    {
        _file = LineFile.Open(path, maxBytes, keep);
        _stderr = stderr ?? Console.Error;
    }

    public string Path => _file.Path;

    /// <summary>Lines lost to a failing file since the sink was made.</summary>
    public long DroppedLines { get; private set; }

    public void Write(in LogEntry entry)
    {
        string text = entry.ToLine() + "\n";
        if (entry.Level >= LogLevel.Error && entry.StackTrace.Length > 0) text += entry.StackTrace.TrimEnd() + "\n";
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        lock (_lock)
        {
            if (_unreported > 0)
            {
                var note = new LogEntry(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture, $"{_unreported} log line(s) were dropped while {Path} could not be written"), "", entry.Time);
                if (!_file.TryAppend(Encoding.UTF8.GetBytes(note.ToLine() + "\n"))) { Drop(); return; }
                _unreported = 0;
            }
            if (!_file.TryAppend(bytes)) Drop();
        }
    }

    public void Dispose() => _file.Dispose();

    private void Drop()
    {
        DroppedLines++;
        _unreported++;
        if (_toldStderr) return;
        _toldStderr = true;
        try { _stderr.WriteLine($"sweepshot: the log file {Path} cannot be written ({_file.LastError?.Message.TrimEnd('.')}); log lines are dropped and counted"); }
        catch (IOException) { }
    }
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
