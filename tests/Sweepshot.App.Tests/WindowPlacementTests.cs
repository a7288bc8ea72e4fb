using Sweepshot.App.Host;

namespace Sweepshot.App.Tests;

/// <summary>The first window's size on a monitor, and the place kept between runs.</summary>
public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData(0, 0, 1366, 768, 489, 40, 387, 688)]        // a laptop: 90% of the height, the portrait shape
    [InlineData(0, 0, 1920, 1080, 690, 60, 540, 960)]
    [InlineData(1920, 0, 1080, 1920, 1974, 96, 972, 1728)]  // a portrait monitor right of the first
    [InlineData(0, 0, 800, 600, 220, 0, 360, 640)]          // smaller than the minimum: the minimum, from the top
    public void The_first_window_is_the_largest_portrait_that_fits_centred(int mx, int my, int mw, int mh, int x, int y, int w, int h)
    {
        WindowPlacement p = WindowPlacement.Fit(mx, my, mw, mh);
        Assert.Equal(new WindowPlacement(x, y, w, h, false), p);
        Assert.Equal(0, p.Width % 9);
        Assert.Equal(p.Width / 9 * 16, p.Height);
    }

    [Theory]
    [InlineData(100, 50, 540, 960, true)]
    [InlineData(100, 50, 300, 960, false)]   // below the minimum width
    [InlineData(1500, 50, 540, 960, false)]  // off to the right of this monitor
    [InlineData(-20, 0, 540, 960, false)]
    public void A_saved_place_is_used_only_when_it_still_fits_the_monitor(int x, int y, int w, int h, bool fits)
    {
        Assert.Equal(fits, new WindowPlacement(x, y, w, h, false).FitsOn(0, 0, 1920, 1080));
    }

    [Fact]
    public void The_place_round_trips_and_a_damaged_file_reads_as_none()
    {
        using var dir = new TempDir();
        var saved = new WindowPlacement(12, 34, 450, 800, true);
        saved.Save(dir.Path);
        Assert.Equal(saved, WindowPlacement.Load(dir.Path));
        Assert.Null(WindowPlacement.Load(dir["absent"]));
        foreach (string damaged in new[] { "", "{", "{\"x\": \"left\"}", "[1, 2]", "{\"x\":1,\"y\":2,\"width\":3}" })
        {
            File.WriteAllText(dir[WindowPlacement.FileName], damaged);
            Assert.Null(WindowPlacement.Load(dir.Path));
        }
    }
}
