/*
 * Checks how the sound controller hands effects to a pool of three audio sources and how the sound
 * switch affects them and the music. The constructor builds the sound object by hand, turns sound
 * on and runs one frame, so every test starts with the music playing and the pool unused. Tests
 * then send requests through PlayAudioEffect and read two things: the ordered call log of the
 * recording backend and the state of the sources. The log is cleared just before the part under
 * test, so earlier calls do not show up in it.
 */
using Sweepshot.Engine;
using Sweepshot.Engine.Audio;

/// <summary>The effect pool and the sound setting, on a sound object built as the scene authors it.</summary>
public class SoundControllerPoolTests
{
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// The clip name is read at the moment of the call, so a stop made before the clip is
        /// swapped is logged under the old name.
        /// </summary>
        public void Play(AudioSource source) => Calls.Add($"play {source.Name}:{source.Clip?.Name}");
        public void Stop(AudioSource source) => Calls.Add($"stop {source.Name}:{source.Clip?.Name}");
    }

    private readonly Scene _scene = new(SceneServices.InMemory());
    private readonly RecordingBackend _backend = new();
    private readonly SoundController _sound;
    private readonly AudioSource _music;
    private readonly AudioSource[] _fx = new AudioSource[3];

    public SoundControllerPoolTests()
    {
        // The backend is replaced before any source exists, so the music's start goes to the
        // recorder too.
        AudioSystem.Of(_scene).Backend = _backend;
        var root = _scene.CreateObject("Sound");
        // The root is inactive while the children are added and the controller's fields filled, so
        // that activation finds the music source and all three effect sources in place.
        root.SetActive(false);
        _sound = root.AddComponent<SoundController>();
        _music = _scene.CreateObject("ost", root.Transform).AddComponent<AudioSource>();
        _music.Clip = SoundBank.Get(SoundBank.Music);
        _music.Loop = true;
        _music.PlayOnCreate = true;
        _sound.AudioSourceOst = _music;
        // The same source goes into the controller's list and into _fx at the same index, which
        // lets the tests name a source by its place in the pool.
        for (int i = 0; i < _fx.Length; i++) _sound.ListAudioSourceEffects.Add(_fx[i] = _scene.CreateObject($"fx{i}", root.Transform).AddComponent<AudioSource>());
        root.SetActive(true);
        _sound.SetOnSounds(true);
        _scene.RunFrame(0.016f);
    }

    private static AudioClip Clip(string name) => SoundBank.Get(name)!;

    [Fact]
    public void Four_effects_play_on_sources_0_1_2_0_and_the_fourth_cuts_off_the_first()
    {
        _backend.Calls.Clear();
        foreach (string n in new[] { "shot_1", "hit_1", "shot_2", "hit_2" }) _sound.PlayAudioEffect(Clip(n));

        // The fourth request wraps round to fx0, which is still playing: it is stopped under its
        // old clip name, shot_1, before hit_2 starts there.
        Assert.Equal(["play fx0:shot_1", "play fx1:hit_1", "play fx2:shot_2", "stop fx0:shot_1", "play fx0:hit_2"], _backend.Calls);
        Assert.Equal(["hit_2", "hit_1", "shot_2"], _fx.Select(s => s.Clip!.Name));
        Assert.All(_fx, s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void With_sound_off_a_request_touches_nothing_and_the_next_source_waits_its_turn()
    {
        _sound.PlayAudioEffect(Clip("shot_1"));
        _sound.SetOnSounds(false);
        _backend.Calls.Clear();

        _sound.PlayAudioEffect(Clip("hit_1"));
        _sound.PlayAudioEffect(Clip("hit_2"));
        Assert.Empty(_backend.Calls);
        // The 1 is shot_1, played before the switch went off; the two muted requests raise no play
        // count.
        Assert.Equal([1, 0, 0], _fx.Select(s => s.PlayCount));

        _sound.SetOnSounds(true);
        _sound.PlayAudioEffect(Clip("shot_3"));
        // The turn is still at fx1. Had the two muted requests each used up a turn, it would have
        // gone from 1 to 2 to 0 and shot_3 would play on fx0.
        Assert.Equal(["play fx1:shot_3"], _backend.Calls);
    }

    [Fact]
    public void Sound_off_silences_the_music_and_playing_effects_at_once_and_on_again_restarts_nothing()
    {
        Assert.True(_music.IsPlaying);
        _sound.PlayAudioEffect(Clip("death_1"));
        _sound.PlayAudioEffect(Clip("win_1"));
        _backend.Calls.Clear();

        _sound.SetOnSounds(false);
        Assert.Equal(["stop ost:music", "stop fx0:death_1", "stop fx1:win_1"], _backend.Calls);
        Assert.False(_music.IsPlaying);
        Assert.All(_fx, s => Assert.False(s.IsPlaying));
        Assert.False(_sound.IsOnSounds);

        _backend.Calls.Clear();
        _sound.SetOnSounds(true);
        // A frame is run so that a restart put off until the next update would be caught as well.
        _scene.RunFrame(0.016f);
        Assert.Empty(_backend.Calls);
        Assert.False(_music.IsPlaying);
        // The one play is the start made during construction; turning sound on again adds none.
        Assert.Equal(1, _music.PlayCount);
    }

    [Fact]
    public void A_missing_clip_is_assigned_as_is_and_plays_nothing()
    {
        _sound.PlayAudioEffect(Clip("shot_1"));
        _sound.PlayAudioEffect(null);
        _sound.PlayAudioEffect(null);
        _sound.PlayAudioEffect(Clip("hit_1"));

        // The requests land on fx0, fx1, fx2 and fx0 again, so a null clip uses up a turn like any
        // other. On fx1 the clip stays null and the play count still rises to 1, though nothing is
        // playing.
        Assert.Null(_fx[1].Clip);
        Assert.False(_fx[1].IsPlaying);
        Assert.Equal(1, _fx[1].PlayCount);
        Assert.Equal("hit_1", _fx[0].Clip!.Name);
    }
}
