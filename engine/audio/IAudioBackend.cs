namespace Sweepshot.Engine.Audio;

/// <summary>What actually makes sound: raylib in the app, nothing in tests or without a device.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);

    /// <summary>The source is gone for good: anything held for it may be freed.</summary>
    void Release(AudioSource source) { }
}
