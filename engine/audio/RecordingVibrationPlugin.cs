/*
 * Turns each call into one string appended to Requests in call order, so a test can check both
 * what was asked and when. The list keeps growing until its user clears it.
 */
namespace Sweepshot.Engine.Audio;

/// <summary>Keeps every request, for tests.</summary>
public sealed class RecordingVibrationPlugin : IVibrationPlugin
{
    public List<string> Requests { get; } = [];

    public void Initialize() => Requests.Add("initialize");
    public void VibrateDefault() => Requests.Add("vibrate");
    public void VibrateOneShot(long milliseconds) => Requests.Add($"oneshot {milliseconds}");
    /// <summary>
    /// The timings become text during the call, so changing the array later leaves the entry alone:
    /// [0, 70] with repeat 0 gives "waveform [0, 70] repeat 0".
    /// </summary>
    public void VibrateWaveform(long[] timings, int repeat) => Requests.Add($"waveform [{string.Join(", ", timings)}] repeat {repeat}");
    public void VibrateWaveform(long[] timings, int[] amplitudes, int repeat) =>
        Requests.Add($"waveform [{string.Join(", ", timings)}] amplitudes [{string.Join(", ", amplitudes)}] repeat {repeat}");
    public void Cancel() => Requests.Add("cancel");
    public void Pop() => Requests.Add("pop");
    public void Peek() => Requests.Add("peek");
    public void Nope() => Requests.Add("nope");
}
