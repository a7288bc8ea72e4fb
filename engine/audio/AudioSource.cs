namespace Sweepshot.Engine.Audio;

/// <summary>A sound emitter holding one clip: assign, play, stop, loop.</summary>
public sealed class AudioSource : Component
{
    private double _startedAt = double.NegativeInfinity;
    private bool _playing;
    // Set once code plays or stops the source: from then on it never starts by itself.
    private bool _touchedByCode;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>
    /// Starts by itself as the scene loads, as an authored music source does: at creation when set by
    /// then (a template's build), otherwise at the source's first frame. A source that code has already
    /// played or stopped does not start by itself, so a setting that stopped the music early keeps it stopped.
    /// </summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>How many times Play was called (lets tests see a start happen, with or without a device).</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => _playing && Clip is not null && (Loop || Time.Time - _startedAt < Clip.Length);

    public void Play()
    {
        _touchedByCode = true;
        Start();
    }

    public void Stop()
    {
        _touchedByCode = true;
        if (!_playing) return;
        _playing = false;
        AudioSystem.Of(Scene).Backend.Stop(this);
    }

    private void Start()
    {
        if (_playing)
        {
            _playing = false;
            AudioSystem.Of(Scene).Backend.Stop(this);
        }
        PlayCount++;
        _playing = true;
        _startedAt = Time.Time;
        if (Clip is not null) AudioSystem.Of(Scene).Backend.Play(this);
    }

    protected override void OnCreate()
    {
        if (PlayOnCreate && !_touchedByCode) Start();
    }

    protected override void OnFirstFrame()
    {
        if (PlayOnCreate && !_touchedByCode && PlayCount == 0) Start();
    }

    protected override void OnDestroyed()
    {
        Stop();
        AudioSystem.Of(Scene).Backend.Release(this);
    }
}
