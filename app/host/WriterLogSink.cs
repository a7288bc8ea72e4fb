using Sweepshot.Engine;

namespace Sweepshot.App;

/// <summary>Log lines to a given writer (the caller's stderr when the host runs in-process), in the console sink's form.</summary>
internal sealed class WriterLogSink(TextWriter writer) : ILogSink
{
    public void Write(in LogEntry entry) => writer.WriteLine($"[{Prefix(entry.Level)}] {entry.Message}");

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
