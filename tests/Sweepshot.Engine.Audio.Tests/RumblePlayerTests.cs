/*
 * Drives RumblePlayer with a hand-moved clock to check when it rumbles, how strongly and for how
 * long, then checks how RumbleMotors turns strengths and durations into pad values. The player
 * reports through a callback that stamps each call with _now, and RunTo advances _now and passes
 * it to Update. Patterns are segment lengths in milliseconds that alternate off and on, beginning
 * with off.
 */
namespace Sweepshot.Engine.Audio.Tests;

public class RumblePlayerTests
{
    private readonly List<(double At, float Strength, float Seconds)> _calls = [];
    private double _now;
    private readonly RumblePlayer _player;

    /// <summary>
    /// The callback reads _now when it is called, so _now must be moved before Update for the stamp
    /// to be right.
    /// </summary>
    public RumblePlayerTests() => _player = new RumblePlayer((s, d) => _calls.Add((_now, s, d)));

    private void RunTo(double until, double step = 0.01)
    {
        // Rounding each step and allowing 1e-9 here keep floating-point error from adding an extra
        // step at the end.
        while (_now < until - 1e-9)
        {
            _now = Math.Round(_now + step, 6);
            _player.Update(_now);
        }
    }

    [Fact]
    public void Hit_tick_is_one_faint_20_ms_rumble_at_once()
    {
        // The amplitude 20 out of 255 wins over the 0.8 default, and the leading 0 ms off segment
        // lets the rumble start within Play.
        _player.Play([0, 20], [0, 20], -1, 0.8f, _now);
        RunTo(1);

        var call = Assert.Single(_calls);
        Assert.Equal(0, call.At);
        Assert.Equal(20f / 255f, call.Strength, 5);
        Assert.Equal(0.02f, call.Seconds, 5);
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void Pattern_without_amplitudes_runs_on_segments_at_the_given_strength()
    {
        // Off 0, on 1000, off 1000, on 1000, off 1000: rumbles start at 0 s and 2 s and last one
        // second each.
        _player.Play([0, 1000, 1000, 1000, 1000], null, -1, 0.8f, _now);
        RunTo(6);

        Assert.Equal([(0.0, 0.8f, 1f), (2.0, 0.8f, 1f)], _calls.Select(c => (Math.Round(c.At, 3), c.Strength, MathF.Round(c.Seconds, 3))));
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void Repeat_index_loops_from_that_segment_until_cancelled()
    {
        // Repeat from 1: on at 0, 2, then the loop (1000 on, 1000 off, 1000 on, 1000 off) restarts at 4.
        _player.Play([0, 1000, 1000, 1000, 1000], null, 1, 1f, _now);
        RunTo(8.5);
        Assert.Equal([0.0, 2.0, 4.0, 6.0, 8.0], _calls.Select(c => Math.Round(c.At, 3)));

        _player.Cancel();
        Assert.Equal((0f, 0f), (_calls[^1].Strength, _calls[^1].Seconds));
        int count = _calls.Count;
        RunTo(12);
        Assert.Equal(count, _calls.Count);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-7)]
    public void Repeat_index_outside_the_timings_plays_once(int repeat)
    {
        _player.Play([0, 50, 50, 50], null, repeat, 1f, _now);
        RunTo(2);
        Assert.Equal(2, _calls.Count);
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void Loop_of_zero_length_does_not_hang()
    {
        // Looping over zero-length segments never moves time forward, so a player that only waited
        // for the clock to pass would spin forever.
        _player.Play([0, 0], null, 0, 1f, _now);
        RunTo(0.1);
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void New_request_replaces_the_one_in_progress()
    {
        _player.Play([0, 1000, 1000, 1000], null, -1, 1f, _now);
        RunTo(0.5);
        // This lands inside the first one-second rumble, so a stop (strength 0) is sent before the
        // new pulse, and the old pattern's rumble at 2 s never comes.
        _player.PlayOneShot(100, 0.5f, _now);
        RunTo(4);

        Assert.Equal([(0.0, 1f), (0.5, 0f), (0.5, 0.5f)], _calls.Select(c => (Math.Round(c.At, 3), c.Strength)));
    }
}

public class RumbleMotorsTests
{
    /// <summary>
    /// Positive strengths up to 1 fit low = 0.35 + 0.65 s and high = 0.5 + 0.5 s of 65535: 0.5
    /// gives 0.675 and 0.75, or 44236 and 49151. Zero, negative and NaN switch both motors off, and
    /// anything above 1 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(-1f, 0, 0)]
    [InlineData(float.NaN, 0, 0)]
    [InlineData(20f / 255f, 26_278, 35_338)] // the hit tick: faint on a phone, still clearly felt on a pad
    [InlineData(0.5f, 44_236, 49_151)]
    [InlineData(1f, 65_535, 65_535)]
    [InlineData(3f, 65_535, 65_535)]
    public void Strength_maps_onto_both_motors_from_a_felt_floor(float strength, int low, int high)
    {
        Assert.Equal(((ushort)low, (ushort)high), RumbleMotors.For(strength));
    }

    /// <summary>
    /// An infinite duration falls back to the 70 ms minimum instead of running on without end.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 70u)] // shorter than a motor's spin-up: stretched
    [InlineData(0f, 70u)]
    [InlineData(float.PositiveInfinity, 70u)]
    [InlineData(0.07f, 70u)]
    [InlineData(0.3f, 300u)]
    [InlineData(1f, 1000u)]
    public void Pulses_last_at_least_the_spin_up_time(float seconds, uint ms)
    {
        Assert.Equal(ms, RumbleMotors.Milliseconds(seconds));
    }
}
