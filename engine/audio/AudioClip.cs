namespace Sweepshot.Engine.Audio;

/// <summary>
/// A sound made of 16-bit PCM samples (interleaved when there are two channels). A clip may be made from
/// a renderer: its length is known at once and its samples are made on first read, so a host that plays
/// nothing (headless) never pays for them.
/// </summary>
public sealed class AudioClip
{
    private short[]? _samples;
    private Func<short[]>? _render;
    private readonly int _sampleCount;

    public AudioClip(string name, short[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        _samples = samples;
        _sampleCount = samples.Length;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <param name="sampleCount">Samples the renderer makes (all channels): the clip's length before it renders.</param>
    public AudioClip(string name, int sampleCount, Func<short[]> render, int sampleRate = 44100, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        _sampleCount = sampleCount;
        _render = render;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>The samples, made now if the clip has not rendered yet.</summary>
    public short[] Samples
    {
        get
        {
            if (_samples is null)
            {
                short[] made = _render!();
                if (made.Length != _sampleCount)
                    throw new InvalidOperationException($"clip '{Name}' rendered {made.Length} samples, {_sampleCount} announced");
                _samples = made;
                _render = null;
            }
            return _samples;
        }
    }

    /// <summary>Whether the samples exist yet (false for a clip whose renderer has not run).</summary>
    public bool IsRendered => _samples is not null;

    /// <summary>Length in seconds.</summary>
    public float Length => _sampleCount / (float)(SampleRate * Channels);

    public override string ToString() => $"AudioClip({Name}, {Length:0.00}s)";
}
