/*
 * Holds the generated clips to measurable limits: peak level, loudness, length, silence at both
 * ends and a smooth music loop. The theories take their names from SoundBank itself, so a newly
 * listed sound is tested without an edit here. Samples are 16-bit, and levels are given in
 * decibels below full scale.
 */
using Sweepshot.Engine.Audio;

public class SoundBankTests
{
    public static TheoryData<string> Names => [.. SoundBank.Names];
    /// <summary>
    /// Music is left out because it runs four seconds, beyond either length limit for one-shots.
    /// </summary>
    public static TheoryData<string> OneShots => [.. SoundBank.Names.Where(n => n != SoundBank.Music)];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_loud_enough_and_never_clips(string name)
    {
        AudioClip clip = SoundBank.Get(name)!;
        float target = name == SoundBank.Music ? SoundBank.MusicPeakDb : SoundBank.EffectPeakDb;

        // Widened to int first, because Math.Abs throws on the lowest short, -32768.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        // Compared to one decimal place. A peak of 16384, for example, is half of full scale and
        // comes out at about -6.0 dB.
        Assert.Equal(target, 20 * Math.Log10(peak / (double)short.MaxValue), 1);
        Assert.True(20 * Math.Log10(rms / short.MaxValue) > -30, $"{name} is nearly silent");
        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_are_short_and_start_and_end_at_rest(string name)
    {
        AudioClip clip = SoundBank.Get(name)!;
        float longest = SoundBank.WinsEnemy.Contains(name) || SoundBank.WinsPlayer.Contains(name) || SoundBank.Deaths.Contains(name) ? 2f : 0.5f;
        Assert.InRange(clip.Length, 0.2f, longest);
        Assert.Equal(0, clip.Samples[0]);
        Assert.Equal(0, clip.Samples[^1]);
    }

    [Fact]
    public void Music_is_two_bars_that_loop_without_a_seam()
    {
        AudioClip music = SoundBank.Get(SoundBank.Music)!;
        short[] s = music.Samples;
        Assert.Equal(4f * 44100, s.Length);

        // Across the loop point the wave moves no more than it does between ordinary neighbours.
        var steps = new int[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // With 176400 samples there are 176399 steps, and index 174635 of the sorted list is the
        // 99th percentile. Using the largest step instead would let one sharp jump in the music
        // excuse an audible click at the seam.
        int typicalLoud = steps[(int)(steps.Length * 0.99)];
        Assert.True(Math.Abs(s[0] - s[^1]) <= typicalLoud, $"seam step {Math.Abs(s[0] - s[^1])}, 99th percentile {typicalLoud}");
    }

    [Fact]
    public void Each_effect_list_has_distinct_variants_and_unknown_names_resolve_to_nothing()
    {
        foreach (var list in new[] { SoundBank.Shots, SoundBank.Hits, SoundBank.Deaths, SoundBank.WinsPlayer, SoundBank.WinsEnemy })
        {
            Assert.InRange(list.Count, 2, 3);
            var clips = list.Select(n => SoundBank.Get(n)!.Samples).ToList();
            for (int i = 1; i < clips.Count; i++) Assert.NotEqual(clips[0], clips[i]);
        }
        Assert.Null(SoundBank.Get("nope"));
        // The same object must come back, so a clip is kept after the first request and not built
        // again.
        Assert.Same(SoundBank.Get("shot_1"), SoundBank.Get("shot_1"));
    }
}
