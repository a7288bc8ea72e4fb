using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Sdk;

/// <summary>
/// One JSON object per line, appended and flushed per record: a UTC stamp, the record's kind, then its
/// fields in the order written. Values keep their kind: strings, integers, floats (always with a
/// fraction, so 100f reads back as a float), booleans. The file rotates by size like the log
/// (<c>appmetrica.1.jsonl</c> and up); a record the disk cannot take is dropped whole, so every line parses.
/// </summary>
internal sealed class JsonlOutbox : IDisposable
{
    private readonly LineFile _file;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Utf8JsonWriter _writer;
    private readonly Log _log;
    private readonly TimeProvider _clock;
    private readonly string _service;
    private long _dropped;
    private bool _failing;
    private bool _warned;

    private JsonlOutbox(LineFile file, string service, Log log, TimeProvider clock)
    {
        _file = file;
        _service = service;
        _log = log;
        _clock = clock;
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { SkipValidation = false });
    }

    public string Path => _file.Path;

    /// <summary>The outbox, or null (a no-op client) when there is no data folder or it cannot be written.</summary>
    public static JsonlOutbox? TryOpen(string? dataDirectory, string fileName, string service, Log log, TimeProvider clock,
        long maxBytes = LineFile.DefaultMaxBytes, int keep = LineFile.DefaultKeep)
    {
        if (dataDirectory is null) return null;
        string path = System.IO.Path.Combine(dataDirectory, "analytics", fileName);
        try
        {
            return new JsonlOutbox(LineFile.Open(path, maxBytes, keep), service, log, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"{service} outbox {path} cannot be written ({e.Message.TrimEnd('.')}); its events are dropped this run");
            return null;
        }
    }

    /// <summary>Starts a record; null once the file has failed. Finish it with <see cref="Commit"/>.</summary>
    public Utf8JsonWriter? Begin(string kind)
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        _writer.WriteString("ts", _clock.GetUtcNow().UtcDateTime);
        _writer.WriteString("kind", kind);
        return _writer;
    }

    public void Commit()
    {
        _writer.WriteEndObject();
        _writer.Flush();
        _buffer.Write("\n"u8);
        if (_file.TryAppend(_buffer.WrittenSpan))
        {
            if (!_failing) return;
            _failing = false;
            _log.Info(string.Create(CultureInfo.InvariantCulture, $"{_service} outbox {Path} is written again; {_dropped} event(s) were dropped"));
            _dropped = 0;
            return;
        }
        // A full disk must not stop the game: drop the record, try the next one, and say it once a run
        // (a nearly full disk takes some records and not others).
        _dropped++;
        _failing = true;
        if (_warned) return;
        _warned = true;
        _log.Warning($"{_service} outbox {Path} cannot be written ({_file.LastError?.Message.TrimEnd('.')}); its events are dropped until it can");
    }

    public static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case string s: w.WriteString(name, s); break;
            case bool b: w.WriteBoolean(name, b); break;
            case int i: w.WriteNumber(name, i); break;
            case long l: w.WriteNumber(name, l); break;
            case uint u: w.WriteNumber(name, u); break;
            case float f when float.IsFinite(f): w.WritePropertyName(name); w.WriteRawValue(FloatText(f.ToString("R", CultureInfo.InvariantCulture))); break;
            case double d when double.IsFinite(d): w.WritePropertyName(name); w.WriteRawValue(FloatText(d.ToString("R", CultureInfo.InvariantCulture))); break;
            case IFormattable x: w.WriteString(name, x.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteString(name, value.ToString()); break;
        }
    }

    private static string FloatText(string s) => s.Contains('.') || s.Contains('E') || s.Contains('e') ? s : s + ".0";

    public void Dispose()
    {
        _writer.Dispose();
        _file.Dispose();
    }
}
