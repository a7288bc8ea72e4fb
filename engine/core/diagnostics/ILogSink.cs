using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Sweepshot.Engine;

/// <summary>Where log lines go besides the subscribers.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
