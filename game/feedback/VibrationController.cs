using Sweepshot.Engine.Audio;

/// <summary>
/// Static facade over the device vibrator. Keeps no state: the setting is read live at every call,
/// so a change from the menu applies to the very next request.
/// </summary>
public static class VibrationController
{
    private static bool _isOnVobro => GameController.Controller.IsOnVibro;

    private static IVibrationPlugin Plugin => Vibration.Plugin;

    // Made once: the hit tick is requested on every damaging hit.
    private static readonly long[] _tickTimings = [0, 20];
    private static readonly int[] _tickAmplitudes = [0, 20];
    private static readonly long[] _longPatternTimings = [0, 1000, 1000, 1000, 1000];

    public static void Init() => Plugin.Initialize();

    public static void Vibrate()
    {
        if (!_isOnVobro) return;
        Plugin.VibrateDefault();
    }

    public static void VibrateCustom(long milliseconds)
    {
        if (!_isOnVobro) return;
        Plugin.VibrateOneShot(milliseconds);
    }

    public static void VibratePattern(int repeat)
    {
        if (!_isOnVobro) return;
        Plugin.VibrateWaveform(_longPatternTimings, repeat);
    }

    /// <summary>The hit tick: 20 ms at amplitude 20 of 255, once.</summary>
    public static void VibratePattern()
    {
        if (!_isOnVobro) return;
        Plugin.VibrateWaveform(_tickTimings, _tickAmplitudes, -1);
    }

    public static void CancelVibrate()
    {
        if (!_isOnVobro) return;
        Plugin.Cancel();
    }

    public static void PopVibrate()
    {
        if (!_isOnVobro) return;
        Plugin.Pop();
    }

    public static void PeekVibrate()
    {
        if (!_isOnVobro) return;
        Plugin.Peek();
    }

    public static void NopeVibrate()
    {
        if (!_isOnVobro) return;
        Plugin.Nope();
    }
}
