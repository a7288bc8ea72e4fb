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

/// <summary>Where the game's vibration requests go; the host installs the device's plug-in.</summary>
public static class Vibration
{
    public static IVibrationPlugin Plugin { get; set; } = NoVibrationPlugin.Instance;
}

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

/// <summary>Keeps every request, for tests.</summary>
public sealed class RecordingVibrationPlugin : IVibrationPlugin
{
    public List<string> Requests { get; } = [];

    public void Initialize() => Requests.Add("initialize");
    public void VibrateDefault() => Requests.Add("vibrate");
    public void VibrateOneShot(long milliseconds) => Requests.Add($"oneshot {milliseconds}");
    public void VibrateWaveform(long[] timings, int repeat) => Requests.Add($"waveform [{string.Join(", ", timings)}] repeat {repeat}");
    public void VibrateWaveform(long[] timings, int[] amplitudes, int repeat) =>
        Requests.Add($"waveform [{string.Join(", ", timings)}] amplitudes [{string.Join(", ", amplitudes)}] repeat {repeat}");
    public void Cancel() => Requests.Add("cancel");
    public void Pop() => Requests.Add("pop");
    public void Peek() => Requests.Add("peek");
    public void Nope() => Requests.Add("nope");
}
