using System.Runtime.InteropServices;

namespace Sweepshot.App.Host;

/// <summary>
/// Ctrl+C and SIGTERM, caught from before the boot: the host ends its loop after the frame, as a window
/// close does, writes its closing line and exits 130 or 143.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile int _code;

    public StopSignals()
    {
        foreach ((PosixSignal signal, int code) in new[] { (PosixSignal.SIGINT, 130), (PosixSignal.SIGTERM, 143) })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _code = code;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>0 until a signal came; then the exit code it asks for.</summary>
    public int Code => _code;

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations) r.Dispose();
    }
}
