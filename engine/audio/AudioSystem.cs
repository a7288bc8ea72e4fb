namespace Sweepshot.Engine.Audio;

/// <summary>What actually makes sound: raylib in the app, nothing in tests or without a device.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
}

/// <summary>Plays nothing; sources still keep their playing state by game time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public void Play(AudioSource source) { }

    public void Stop(AudioSource source) { }
}

/// <summary>The scene's audio: which backend its sources play through.</summary>
public sealed class AudioSystem : ISceneSystem
{
    public IAudioBackend Backend { get; set; } = SilentAudioBackend.Instance;

    public static AudioSystem Of(Scene scene) => scene.GetOrAddSystem(static _ => new AudioSystem());

    public void PhysicsStep(float dt) { }
}
