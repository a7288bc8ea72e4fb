namespace Sweepshot.Engine;

/// <summary>Where log lines go besides the subscribers.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
