namespace Sweepshot.Engine.Audio;

/// <summary>A sound emitter holding one clip: assign, play, stop, loop.</summary>
public sealed class AudioSource : Component
{
    private double _startedAt = double.NegativeInfinity;
    private bool _playing;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>
    /// Starts by itself when the component is created, as an authored music source does. Creation happens
    /// when the object is first active, so set this while it is inactive (a template's build does).
    /// </summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>How many times Play was called (lets tests see a start happen, with or without a device).</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => _playing && Clip is not null && (Loop || Time.Time - _startedAt < Clip.Length);

    public void Play()
    {
        Stop();
        PlayCount++;
        _playing = true;
        _startedAt = Time.Time;
        if (Clip is not null) AudioSystem.Of(Scene).Backend.Play(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        AudioSystem.Of(Scene).Backend.Stop(this);
    }

    protected override void OnCreate()
    {
        if (PlayOnCreate) Play();
    }

    protected override void OnDestroyed()
    {
        Stop();
        AudioSystem.Of(Scene).Backend.Release(this);
    }
}
