using System.Runtime.InteropServices;

namespace Sweepshot.App.Host;

/// <summary>
/// Ctrl+C and SIGTERM, caught from before the boot: the host ends its loop after the frame, as a window
/// close does, writes its closing line and exits 130 or 143. When the main thread cannot answer within
/// <see cref="GraceMs"/> (a signal during the start, before the loop runs), the signal's own thread writes
/// the summary <see cref="Fallback"/> gives and ends the process with the same code; the operating system
/// then drops the data folder's lock.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    /// <summary>How long the main thread has to take a signal before the process is ended without it.</summary>
    public const int GraceMs = 700;

    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private volatile int _code;
    private volatile bool _taken;
    private Timer? _watchdog;

    public StopSignals(TextWriter stdout, TextWriter stderr)
    {
        _stdout = stdout;
        _stderr = stderr;
        foreach ((PosixSignal signal, int code) in new[] { (PosixSignal.SIGINT, 130), (PosixSignal.SIGTERM, 143) })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    if (_code != 0) return;
                    _code = code;
                    if (!_taken) _watchdog = new Timer(static s => ((StopSignals)s!).Unanswered(), this, GraceMs, Timeout.Infinite);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>0 until a signal came; then the exit code it asks for.</summary>
    public int Code => _code;

    /// <summary>The summary line as it stands, for a signal the main thread does not answer in time.</summary>
    public Func<string>? Fallback { get; set; }

    /// <summary>The main thread ends the run itself from here on: the loop took the signal, or the run is closing.</summary>
    public void Take() => _taken = true;

    private void Unanswered()
    {
        if (_taken) return;
        try
        {
            _stderr.WriteLine($"sweepshot: {(_code == 130 ? "interrupted" : "terminated")} while starting; nothing was played");
            if (Fallback?.Invoke() is { } summary) _stdout.WriteLine(summary);
            _stdout.Flush();
            _stderr.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        Environment.Exit(_code);
    }

    public void Dispose()
    {
        _taken = true;
        _watchdog?.Dispose();
        foreach (PosixSignalRegistration r in _registrations) r.Dispose();
    }
}
