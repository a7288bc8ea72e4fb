using Sweepshot.App.Host;

namespace Sweepshot.App.Tests;

/// <summary>Whole game frames over real time, whatever the display's rate.</summary>
public sealed class FrameClockTests
{
    [Theory]
    [InlineData(60.0, 0.0)]     // the game's own rate: one game frame per drawing
    [InlineData(60.0, 0.002)]   // the same with a vsync's jitter
    [InlineData(144.0, 0.0)]    // a fast display draws more often, the game keeps time
    [InlineData(30.0, 0.0)]     // a slow one runs two game frames per drawing
    [InlineData(59.94, 0.001)]
    public void Drawing_for_ten_seconds_runs_as_many_game_frames_as_real_time_holds(double hz, double jitter)
    {
        var clock = new FrameClock();
        var random = new Random(1);
        int total = 0, most = 0;
        double real = 0, late = 0;
        for (int i = 0; i < (int)Math.Round(hz * 10); i++)
        {
            // Each drawing lands a little early or late against the display's steady beat.
            double nowLate = (random.NextDouble() * 2 - 1) * jitter;
            double seconds = 1 / hz + nowLate - late;
            late = nowLate;
            real += seconds;
            int due = clock.Advance(seconds);
            total += due;
            most = Math.Max(most, due);
        }
        int expected = (int)Math.Round(real * 60);
        Assert.InRange(total, expected - 1, expected + 1);
        // No 0, 2, 0, 2 stutter at the display's own rate; a slower display runs whole pairs.
        Assert.Equal(hz < 59 ? 2 : 1, most);
    }

    [Fact]
    public void A_stall_catches_up_a_few_frames_and_drops_the_rest()
    {
        var clock = new FrameClock();
        Assert.Equal(1, clock.Advance(1 / 60.0));
        Assert.Equal(FrameClock.MaxFramesPerPresent, clock.Advance(2.5));
        Assert.Equal(1, clock.Advance(1 / 60.0));
        Assert.Equal(0, clock.Advance(0));
        Assert.Equal(0, clock.Advance(-1));
    }
}
