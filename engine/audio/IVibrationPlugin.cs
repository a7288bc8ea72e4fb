namespace Sweepshot.Engine.Audio;

/// <summary>
/// The device vibrator. Timings are milliseconds alternating off and on, starting with off;
/// amplitudes are 0–255 per segment; repeat is the index to loop from, or −1 to play once.
/// </summary>
public interface IVibrationPlugin
{
    void Initialize();
    void VibrateDefault();
    void VibrateOneShot(long milliseconds);
    void VibrateWaveform(long[] timings, int repeat);
    void VibrateWaveform(long[] timings, int[] amplitudes, int repeat);
    void Cancel();
    void Pop();
    void Peek();
    void Nope();
}
