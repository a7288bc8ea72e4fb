/*
 * Answers vibration requests with empty bodies, so callers can vibrate without a null check. It
 * holds no state, so one Instance can be shared, and Vibration.Plugin starts out with it.
 */
namespace Sweepshot.Engine.Audio;

/// <summary>A device without a vibrator: every request does nothing.</summary>
public sealed class NoVibrationPlugin : IVibrationPlugin
{
    public static readonly NoVibrationPlugin Instance = new();

    public void Initialize() { }
    public void VibrateDefault() { }
    public void VibrateOneShot(long milliseconds) { }
    public void VibrateWaveform(long[] timings, int repeat) { }
    public void VibrateWaveform(long[] timings, int[] amplitudes, int repeat) { }
    public void Cancel() { }
    public void Pop() { }
    public void Peek() { }
    public void Nope() { }
}
