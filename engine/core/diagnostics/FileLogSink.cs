using System.Globalization;
using System.Text;

namespace Sweepshot.Engine;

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
