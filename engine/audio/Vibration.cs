namespace Sweepshot.Engine.Audio;

/// <summary>Where the game's vibration requests go; the host installs the device's plug-in.</summary>
public static class Vibration
{
    public static IVibrationPlugin Plugin { get; set; } = NoVibrationPlugin.Instance;
}
