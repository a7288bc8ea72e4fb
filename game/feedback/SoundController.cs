using Sweepshot.Engine;
using Sweepshot.Engine.Audio;

/// <summary>
/// The game's sound: one authored music source that starts by itself and is only ever stopped here,
/// and a fixed pool of effect sources handed out in a cycle.
/// </summary>
public class SoundController : Component
{
    public AudioSource AudioSourceOst = null!;
    public List<AudioSource> ListAudioSourceEffects = [];

    public bool IsOnSounds { get; private set; }

    private int _indexCurentAudioSpurce;

    // Clip lists are read from the tuning asset at every use; no copy is kept.
    private List<AudioClip> ListAudioDeath => Config.Instance.ListAudioDeath;
    private List<AudioClip> ListAudioHit => Config.Instance.ListAudioHit;
    private List<AudioClip> ListAudioWinsEnemy => Config.Instance.ListAudioWinsEnemy;
    private List<AudioClip> ListAudioWinsPlayer => Config.Instance.ListAudioWinsPlayer;
    private List<AudioClip> ListAudioShots => Config.Instance.ListAudioShots;

    public void SetOnSounds(bool isActive)
    {
        IsOnSounds = isActive;
        if (isActive) return;
        AudioSourceOst.Stop();
        foreach (var source in ListAudioSourceEffects) source.Stop();
    }

    public void PlayAudioEffect(AudioClip? audio)
    {
        if (!IsOnSounds) return;
        var source = ListAudioSourceEffects[_indexCurentAudioSpurce];
        source.Stop();
        source.Clip = audio;
        source.Play();
        _indexCurentAudioSpurce++;
        if (_indexCurentAudioSpurce >= ListAudioSourceEffects.Count) _indexCurentAudioSpurce = 0;
    }

    public void PlayAudioDeath() => PlayRandom(ListAudioDeath);

    public void PlayAudioHit() => PlayRandom(ListAudioHit);

    public void PlayAudioWinsEnemy() => PlayRandom(ListAudioWinsEnemy);

    public void PlayAudioWinsPlayer() => PlayRandom(ListAudioWinsPlayer);

    public void PlayAudioShots() => PlayRandom(ListAudioShots);

    // The draw happens whether or not sound is on: every request with clips consumes one shared value.
    private void PlayRandom(List<AudioClip> list)
    {
        if (list.Count == 0) return;
        int i = Random.Range(0, list.Count);
        PlayAudioEffect(list[i]);
    }
}
