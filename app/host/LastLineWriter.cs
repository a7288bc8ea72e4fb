using System.Text;

namespace Sweepshot.App.Host;

/// <summary>
/// Passes everything through to standard error and remembers the last line that is not a log line: the one
/// line a run that cannot start ends with, for <see cref="StartFailureNotice"/>. Nothing stops a line from
/// coming from another thread than the game's, so every write holds the lock.
/// </summary>
internal sealed class LastLineWriter(TextWriter inner) : TextWriter
{
    private readonly StringBuilder _line = new();

    public string? LastLine { get; private set; }

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        lock (_line)
        {
            inner.Write(value);
            Track(value);
        }
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        lock (_line)
        {
            inner.Write(value);
            foreach (char c in value) Track(c);
        }
    }

    public override void WriteLine(string? value)
    {
        lock (_line)
        {
            inner.WriteLine(value);
            foreach (char c in value ?? "") Track(c);
            Track('\n');
        }
    }

    private void Track(char c)
    {
        if (c == '\n') EndLine();
        else if (c != '\r') _line.Append(c);
    }

    public override void Flush() => inner.Flush();

    private void EndLine()
    {
        string line = _line.ToString();
        _line.Clear();
        // Log lines ("[warning] <time> ...") are the log's; the reason to show is the host's own line.
        if (line.Length > 0 && !line.StartsWith('[')) LastLine = line;
    }
}
