using Sweepshot.Engine;

namespace Sweepshot.App;

/// <summary>Log lines to a given writer (the caller's stderr when the host runs in-process), in the console sink's form.</summary>
internal sealed class WriterLogSink(TextWriter writer) : ILogSink
{
    public void Write(in LogEntry entry) => writer.WriteLine(entry.ToLine());
}
