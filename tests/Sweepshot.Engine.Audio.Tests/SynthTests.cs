namespace Sweepshot.Engine.Audio.Tests;

public class SynthTests
{
    [Theory]
    [InlineData(-3f)]
    [InlineData(-9f)]
    public void Clip_is_peak_normalised_without_clipping_even_from_a_hot_mix(float peakDb)
    {
        // Three loud notes on top of each other sum far past ±1 before normalising.
        var b = new SynthBuffer(0.5f);
        for (int i = 0; i < 3; i++) b.Add(new Note(0f, 0.3f, 220f * (i + 1), Waveform.Square, 2f) { Envelope = Envelope.Pad(0.01f, 0.05f) });
        Assert.True(b.Peak() > 1f);

        AudioClip clip = b.ToClip("hot", peakDb);

        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.Equal(Math.Round(Math.Pow(10, peakDb / 20) * short.MaxValue), peak, 0);
        Assert.DoesNotContain(clip.Samples, s => s == short.MinValue || s == short.MaxValue);
    }

    [Fact]
    public void Clip_has_the_buffer_length_and_rate_and_ends_at_zero()
    {
        // The note's tail outlasts the buffer: the end is still faded to zero, so it never clicks.
        AudioClip clip = new SynthBuffer(0.25f).Add(new Note(0f, 0.2f, 300f, Waveform.Saw) { Envelope = Envelope.Pad(0.01f, 0.2f) }).ToClip("x");

        Assert.Equal(11025, clip.Samples.Length);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(0.25f, clip.Length, 3);
        Assert.Equal(0, clip.Samples[0]);
        Assert.Equal(0, clip.Samples[^1]);
    }

    [Fact]
    public void A_clip_renders_only_when_its_samples_are_read_and_the_same_as_a_buffer_read_at_once()
    {
        static SynthBuffer Make() => new SynthBuffer(0.3f)
            .Add(new Note(0f, 0.1f, 1f, Waveform.Noise, 0.9f) { Cutoff = 3000f, Seed = 7 })
            .Add(new Note(0.05f, 0.2f, 180f) { EndFrequency = 60f })
            .Saturate(1.5f);

        AudioClip lazy = Make().ToClip("lazy");
        Assert.False(lazy.IsRendered);
        Assert.Equal(0.3f, lazy.Length, 3);

        // A buffer whose samples were read before the clip was made renders the same sound.
        SynthBuffer eager = Make();
        Assert.True(eager.Peak() > 0f);
        AudioClip read = eager.ToClip("read");

        Assert.Equal(read.Samples, lazy.Samples);
        Assert.True(lazy.IsRendered);
        Assert.Equal(lazy.Length * 44100, lazy.Samples.Length, 0);
    }

    [Fact]
    public void Silent_buffer_makes_a_silent_clip()
    {
        AudioClip clip = new SynthBuffer(0.1f).ToClip("quiet");
        Assert.All(clip.Samples, s => Assert.Equal(0, s));
    }

    [Fact]
    public void Wrapped_buffer_continues_tails_from_the_start()
    {
        // A note starting near the end of a looping buffer sounds on at its start, as the loop's next pass.
        var looped = new SynthBuffer(1f, wrap: true).Add(new Note(0.9f, 0.3f, 200f) { Envelope = Envelope.Pad(0.005f, 0.05f) });
        var once = new SynthBuffer(1f).Add(new Note(0.9f, 0.3f, 200f) { Envelope = Envelope.Pad(0.005f, 0.05f) });

        float Energy(SynthBuffer b, int from, int to) { float e = 0; for (int i = from; i < to; i++) e += b.Data[i] * b.Data[i]; return e; }
        Assert.True(Energy(looped, 0, 4410) > 100f);
        Assert.Equal(0f, Energy(once, 0, 4410));
        // The seam step is as small as any step of a 200 Hz tone.
        float maxStep = 2f * MathF.PI * 200f / 44100f * 1.01f;
        Assert.True(MathF.Abs(looped.Data[0] - looped.Data[^1]) <= maxStep);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_differs_otherwise()
    {
        short[] Make(uint seed) => new SynthBuffer(0.05f).Add(new Note(0f, 0.04f, 1f, Waveform.Noise) { Seed = seed }).ToClip("n").Samples;
        Assert.Equal(Make(7), Make(7));
        Assert.NotEqual(Make(7), Make(8));
    }

    [Fact]
    public void Sweep_reaches_its_end_pitch()
    {
        // A 400 → 100 Hz sweep over 0.1 s, then held: the held part has the period of 100 Hz.
        var b = new SynthBuffer(0.5f).Add(new Note(0f, 0.45f, 400f) { EndFrequency = 100f, SweepTime = 0.1f, Envelope = Envelope.Pad(0.001f, 0.01f) });
        int crossings = 0;
        for (int i = 8820 + 1; i < 8820 + 4410; i++) if (b.Data[i - 1] < 0f && b.Data[i] >= 0f) crossings++;
        Assert.InRange(crossings, 9, 11); // 0.1 s of 100 Hz
    }
}
