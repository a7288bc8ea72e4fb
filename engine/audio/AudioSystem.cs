namespace Sweepshot.Engine.Audio;

/// <summary>The scene's audio: which backend its sources play through.</summary>
public sealed class AudioSystem(Scene scene)
{
    private IAudioBackend _backend = SilentAudioBackend.Instance;
    private float _masterVolume = 1f;

    /// <summary>0..1 over every source's own volume (the player's volume setting); a new backend takes it on.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            _backend.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>
    /// Swapping the backend hands looping sources that already play (music started when the scene was
    /// built) over to the new one, so the host may install its device after the scene exists.
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            if (ReferenceEquals(value, _backend)) return;
            var playing = scene.FindAll<AudioSource>(includeInactive: true).FindAll(s => s.IsPlaying && s.Loop);
            foreach (var source in playing) _backend.Stop(source);
            _backend = value;
            _backend.SetMasterVolume(_masterVolume);
            foreach (var source in playing) _backend.Play(source);
        }
    }

    public static AudioSystem Of(Scene scene) => scene.Service(static s => new AudioSystem(s));
}
