namespace Sweepshot.Engine.Audio;

/// <summary>
/// A small additive synth that renders notes into a float buffer and turns it into a 16-bit clip.
/// Deterministic: noise comes from a seeded generator of its own, never from the game's random.
/// Work is recorded and done when the samples are first needed (<see cref="Data"/>, <see cref="Peak"/>,
/// or a clip's samples), so a clip that is never heard is never rendered.
/// </summary>
public sealed class SynthBuffer
{
    public const int DefaultSampleRate = 44100;

    private readonly int _length;
    private float[]? _data;
    private readonly List<Action<float[]>> _pending = [];

    /// <param name="wrap">Notes running past the end continue from the start, so the buffer loops without a seam.</param>
    public SynthBuffer(float seconds, int sampleRate = DefaultSampleRate, bool wrap = false)
    {
        SampleRate = sampleRate;
        Wrap = wrap;
        _length = Math.Max(1, (int)MathF.Round(seconds * sampleRate));
    }

    public int SampleRate { get; }
    public bool Wrap { get; }
    public int Length => _length;
    public ReadOnlySpan<float> Data => Render();

    public SynthBuffer Add(in Note note)
    {
        Note n = note;
        _pending.Add(d => Mix(d, n));
        return this;
    }

    private float[] Render()
    {
        _data ??= new float[_length];
        foreach (Action<float[]> op in _pending) op(_data);
        _pending.Clear();
        return _data;
    }

    private void Mix(float[] data, in Note note)
    {
        int sr = SampleRate;
        int start = (int)MathF.Round(note.Start * sr);
        int count = (int)MathF.Ceiling((note.Length + note.Envelope.Tail) * sr);
        if (!Wrap) count = Math.Min(count, data.Length - start);
        if (Wrap) count = Math.Min(count, data.Length);

        float f0 = note.Frequency;
        float f1 = note.EndFrequency > 0f ? note.EndFrequency : f0;
        float sweep = note.SweepTime > 0f ? note.SweepTime : MathF.Max(note.Length, 1e-4f);
        float ratio = MathF.Log(f1 / f0);
        // One-pole low-pass coefficient.
        float a = note.Cutoff > 0f ? 1f - MathF.Exp(-2f * MathF.PI * note.Cutoff / sr) : 1f;
        uint rng = note.Seed == 0 ? 1u : note.Seed;
        double phase = 0;
        float lp = 0f;
        float dt = 1f / sr;

        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            float env = note.Envelope.Level(t, note.Length);
            if (env == 0f && t > note.Length) break;
            float f = f0 * MathF.Exp(ratio * MathF.Min(t / sweep, 1f));
            if (note.VibratoDepth > 0f) f *= 1f + note.VibratoDepth * MathF.Sin(2f * MathF.PI * note.VibratoRate * t);
            phase += f * dt;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float s = note.Wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Saw => 2f * p - 1f,
                _ => NextNoise(ref rng),
            };
            lp += a * (s - lp);
            int at = start + i;
            if (Wrap) at %= data.Length;
            else if (at < 0) continue;
            data[at] += lp * env * note.Gain;
        }
    }

    /// <summary>Gentle saturation for a fuller sound; keeps the sign and never exceeds ±1 for input in ±1.</summary>
    public SynthBuffer Saturate(float drive)
    {
        _pending.Add(d =>
        {
            float norm = MathF.Tanh(drive);
            for (int i = 0; i < d.Length; i++) d[i] = MathF.Tanh(d[i] * drive) / norm;
        });
        return this;
    }

    /// <summary>Pulls the last <paramref name="seconds"/> linearly to zero.</summary>
    public SynthBuffer FadeOut(float seconds)
    {
        _pending.Add(d =>
        {
            int n = Math.Min(d.Length, (int)(seconds * SampleRate));
            for (int i = 0; i < n; i++) d[d.Length - 1 - i] *= i / (float)n;
        });
        return this;
    }

    public float Peak()
    {
        float peak = 0f;
        foreach (float v in Render()) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    /// <summary>
    /// The clip of this buffer, scaled so its loudest sample sits at <paramref name="peakDb"/> below full
    /// scale. Its length is known at once; the samples are rendered when first read.
    /// </summary>
    public AudioClip ToClip(string name, float peakDb = -3f)
    {
        // A one-shot must end at zero even if a tail outlasts the buffer; a looping buffer has no end.
        if (!Wrap) FadeOut(0.01f);
        return new AudioClip(name, _length, () =>
        {
            float[] data = Render();
            float peak = Peak();
            float target = MathF.Pow(10f, peakDb / 20f) * short.MaxValue;
            float scale = peak > 0f ? target / peak : 0f;
            var samples = new short[data.Length];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = (short)Math.Clamp(MathF.Round(data[i] * scale), short.MinValue, short.MaxValue);
            return samples;
        }, SampleRate, 1);
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static float Pitch(float semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
