namespace Sweepshot.Engine.Audio;

/// <summary>One sounding event: a waveform sweeping from one pitch to another under an envelope.</summary>
public record struct Note(float Start, float Length, float Frequency, Waveform Wave = Waveform.Sine, float Gain = 1f)
{
    /// <summary>Pitch at the note's end; the sweep is exponential (even in musical steps). 0 = no sweep.</summary>
    public float EndFrequency;
    /// <summary>Time over which the sweep happens; 0 = the note's length.</summary>
    public float SweepTime;
    public Envelope Envelope = Envelope.Hit(0.1f);
    /// <summary>One-pole low-pass cutoff in Hz; 0 = none. Tames noise and square edges.</summary>
    public float Cutoff;
    /// <summary>Vibrato depth as a fraction of the pitch, and its rate in Hz.</summary>
    public float VibratoDepth;
    public float VibratoRate = 5f;
    /// <summary>Seed of the noise waveform; the same seed gives the same sound.</summary>
    public uint Seed = 1;
}
