namespace Sweepshot.Engine.Audio;

/// <summary>What actually makes sound: raylib in the app, nothing in tests or without a device.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);

    /// <summary>The source is gone for good: anything held for it may be freed.</summary>
    void Release(AudioSource source) { }

    /// <summary>Scales everything that plays, already playing or not, by 0..1.</summary>
    void SetMasterVolume(float volume) { }
}
