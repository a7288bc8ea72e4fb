using Raylib_cs;
using Sweepshot.Engine;
using Sweepshot.Engine.Audio;

namespace Sweepshot.App.Audio;

/// <summary>
/// The host's sound and vibration: opens the audio device (unless asked not to), installs the
/// scene's backend, ticks the gamepad vibration plug-in, feeds music streams each frame, and closes
/// everything at exit. Without a device the game runs silent; sources still keep their state.
/// </summary>
public sealed class AudioHost : IDisposable
{
    public const string NoDeviceWarning = "no sound device: running silent";

    private readonly Scene _scene;
    private readonly RaylibAudioBackend? _raylib;
    private readonly GamepadVibrationPlugin? _vibration;
    private bool _disposed;

    private AudioHost(Scene scene, RaylibAudioBackend? raylib, GamepadVibrationPlugin? vibration)
    {
        _scene = scene;
        _raylib = raylib;
        _vibration = vibration;
    }

    /// <summary>True when sound reaches a real device.</summary>
    public bool DeviceReady => _raylib is not null;

    public IAudioBackend Backend => (IAudioBackend?)_raylib ?? SilentAudioBackend.Instance;

    /// <param name="deviceWanted">False (--no-audio): raylib's audio is never touched.</param>
    /// <param name="vibration">The session's gamepad plug-in, ticked here; the session installed it.</param>
    public static AudioHost Start(Scene scene, bool deviceWanted, GamepadVibrationPlugin? vibration, Log log)
    {
        RaylibAudioBackend? raylib = null;
        if (deviceWanted)
        {
            AlsaQuiet.Apply();
            // A missing device is said once, in the host's own words below; raylib's warnings about it go to the log file.
            Host.RaylibLog.Quietly(Raylib.InitAudioDevice);
            if (Raylib.IsAudioDeviceReady()) raylib = new RaylibAudioBackend();
            else log.Warning(NoDeviceWarning);
        }
        var host = new AudioHost(scene, raylib, vibration);
        AudioSystem.Of(scene).Backend = host.Backend;
        return host;
    }

    /// <summary>Once per frame, after the scene's frame.</summary>
    public void Update()
    {
        _raylib?.Update();
        _vibration?.Update();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_raylib is null) return;
        AudioSystem.Of(_scene).Backend = SilentAudioBackend.Instance;
        _raylib.Dispose();
        Raylib.CloseAudioDevice();
    }
}
