/*
 * Checks how audio sources, the scene's AudioSystem and a swappable backend share the work of
 * playing sound. Each test builds sources in a scene, drives them with Play, Stop or whole frames,
 * then compares the source's own state or the list of calls a fake backend wrote down. The lists
 * are compared whole, so an extra, missing or reordered call fails the test. A backend is
 * installed through AudioSystem.Of(_scene), before or after the sources start depending on the
 * case.
 */
namespace Sweepshot.Engine.Audio.Tests;

public class AudioSourceTests
{
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = [];
        public void Play(AudioSource source) => Calls.Add($"play {source.Clip?.Name}");
        public void Stop(AudioSource source) => Calls.Add($"stop {source.Clip?.Name}");
        public void Release(AudioSource source) => Calls.Add($"release {source.Clip?.Name}");
    }

    /// <summary>
    /// Keeps each volume pushed to it, repeats included; Release is left to the interface's
    /// default.
    /// </summary>
    private sealed class VolumeBackend : IAudioBackend
    {
        public readonly List<float> Volumes = [];
        public void Play(AudioSource source) { }
        public void Stop(AudioSource source) { }
        public void SetMasterVolume(float volume) => Volumes.Add(volume);
    }

    /// <summary>
    /// At 44100 samples per second Music lasts 1 s and Bang 0.1 s; the timing test depends on the
    /// latter.
    /// </summary>
    private static readonly AudioClip Music = new("music", new short[44100]);
    private static readonly AudioClip Bang = new("bang", new short[4410]);

    private readonly Scene _scene = new(SceneServices.InMemory());

    [Fact]
    public void Source_keeps_its_state_by_game_time_on_the_silent_backend()
    {
        var source = _scene.CreateObject("s").AddComponent<AudioSource>();
        source.Clip = Bang;
        source.Play();
        Assert.True(source.IsPlaying);
        _scene.RunFrame(0.05f);
        Assert.True(source.IsPlaying);
        // 0.05 + 0.06 = 0.11 s of game time is past the clip's 0.1 s, so the source ends without
        // any device reporting it.
        _scene.RunFrame(0.06f);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void The_master_volume_set_before_the_device_reaches_it_when_it_is_installed()
    {
        AudioSystem audio = AudioSystem.Of(_scene);
        audio.MasterVolume = 0.4f;
        var backend = new VolumeBackend();
        audio.Backend = backend;
        Assert.Equal([0.4f], backend.Volumes);
        // Out-of-range 7 arrives as 1, and NaN must never reach the device; the second 1 shows
        // that an assignment is forwarded even when the result is unchanged.
        audio.MasterVolume = 7f;
        audio.MasterVolume = float.NaN;
        Assert.Equal([0.4f, 1f, 1f], backend.Volumes);
    }

    [Fact]
    public void Installing_a_backend_later_takes_over_the_music_already_playing()
    {
        // Authored as a template is: wired while inactive, created on activation.
        var o = _scene.CreateObject("sound");
        o.SetActive(false);
        var music = o.AddComponent<AudioSource>();
        music.Clip = Music;
        music.Loop = true;
        music.PlayOnCreate = true;
        var effect = o.AddComponent<AudioSource>();
        effect.Clip = Bang;
        o.SetActive(true);
        _scene.RunFrame(0.016f);
        // Still sounding when the backend arrives, otherwise its absence from the calls would
        // prove nothing.
        effect.Play();
        Assert.True(music.IsPlaying);

        var backend = new RecordingBackend();
        AudioSystem.Of(_scene).Backend = backend;

        // Only the loop is handed over: a one-shot half played is not restarted.
        Assert.Equal(["play music"], backend.Calls);
        music.Stop();
        Assert.Equal(["play music", "stop music"], backend.Calls);
    }

    [Fact]
    public void Playing_cuts_off_its_own_previous_sound_and_a_destroyed_source_is_released()
    {
        var backend = new RecordingBackend();
        AudioSystem.Of(_scene).Backend = backend;
        var o = _scene.CreateObject("s");
        var source = o.AddComponent<AudioSource>();
        source.Clip = Bang;
        source.Play();
        source.Play();
        _scene.Destroy(o);
        _scene.RunFrame(0.016f);

        // The second Play stops the first before starting again, and destruction stops the sound
        // before releasing it.
        Assert.Equal(["play bang", "stop bang", "play bang", "stop bang", "release bang"], backend.Calls);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Music_set_up_on_a_live_object_starts_on_its_first_frame_unless_code_stopped_it_first(bool stoppedFirst, bool plays)
    {
        var backend = new RecordingBackend();
        AudioSystem.Of(_scene).Backend = backend;
        var music = _scene.CreateObject("music").AddComponent<AudioSource>();
        music.Clip = Music;
        music.Loop = true;
        music.PlayOnCreate = true;
        // Stop before the first frame cancels the pending PlayOnCreate, and sends no stop to the
        // backend as nothing had started.
        if (stoppedFirst) music.Stop();

        _scene.RunFrame(0.016f);
        // A second frame shows that the automatic start happens once and is not repeated.
        _scene.RunFrame(0.016f);

        Assert.Equal(plays, music.IsPlaying);
        Assert.Equal(plays ? ["play music"] : [], backend.Calls);
    }

    [Fact]
    public void Source_without_a_clip_counts_the_start_but_plays_nothing()
    {
        var backend = new RecordingBackend();
        AudioSystem.Of(_scene).Backend = backend;
        var source = _scene.CreateObject("s").AddComponent<AudioSource>();
        source.Play();
        // PlayCount counts requests to play, so it rises even when there is no clip to hand to the
        // backend.
        Assert.Equal(1, source.PlayCount);
        Assert.False(source.IsPlaying);
        Assert.Empty(backend.Calls);
    }
}
