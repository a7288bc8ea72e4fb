namespace Sweepshot.Engine.Audio;

/// <summary>A sound made of 16-bit PCM samples (interleaved when there are two channels).</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate = 44100, int channels = 1)
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)(SampleRate * Channels);

    public override string ToString() => $"AudioClip({Name}, {Length:0.00}s)";
}
