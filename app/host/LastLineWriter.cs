using System.Text;

namespace Sweepshot.App.Host;

/// <summary>
/// Passes everything through to standard error and remembers the last line that is not a log line: the one
/// line a run that cannot start ends with, for <see cref="StartFailureNotice"/>.
/// </summary>
internal sealed class LastLineWriter(TextWriter inner) : TextWriter
{
    private readonly StringBuilder _line = new();

    public string? LastLine { get; private set; }

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        inner.Write(value);
        if (value == '\n') EndLine();
        else if (value != '\r') _line.Append(value);
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        inner.Write(value);
        foreach (char c in value)
        {
            if (c == '\n') EndLine();
            else if (c != '\r') _line.Append(c);
        }
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        Write('\n');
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
