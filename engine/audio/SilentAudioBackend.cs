namespace Sweepshot.Engine.Audio;

/// <summary>Plays nothing; sources still keep their playing state by game time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public void Play(AudioSource source) { }

    public void Stop(AudioSource source) { }
}
