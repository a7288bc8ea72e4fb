using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>
/// Log lines at or above a level to a writer (standard error, or the caller's writer when the host runs
/// in-process): warnings and errors by default, everything with --verbose. The log file keeps every line.
/// </summary>
internal sealed class WriterLogSink(TextWriter writer, LogLevel minimum) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        writer.WriteLine(entry.ToLine());
    }
}
