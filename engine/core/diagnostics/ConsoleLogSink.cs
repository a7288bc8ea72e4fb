namespace Sweepshot.Engine;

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
