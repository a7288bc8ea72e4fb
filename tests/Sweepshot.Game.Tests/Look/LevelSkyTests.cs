using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>Each level is fought under its own sky and light, from its file; a file without them gets the default day.</summary>
public class LevelSkyTests
{
    [Theory]
    [InlineData(0, "#5DA9F0", 53.13f, 36.87f, 0.55f)] // level 1: no Sky block, the default day
    [InlineData(19, "#0F1532", 48f, 30f, 0.45f)] // level 20: night
    [InlineData(15, "#4A5FA8", 10f, -72f, 0.55f)] // level 16: sunset, the sun on the right
    public void A_level_puts_its_sky_and_sun_on_the_scene_while_it_is_played(int levelIndex, string top, float elevation, float azimuth, float haze)
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, levelIndex));
        host.StartFight(quiet: true);
        host.Step();
        Sky sky = Sky.Of(host.Scene)!;
        Light light = Light.Main(host.Scene)!;
        Assert.Equal(Color.FromHex(top), sky.Top);
        Assert.Equal(haze, sky.Haze, 3);
        Vector3 expected = LevelSky.SunDirection(elevation, azimuth);
        Assert.True(Vector3.Distance(expected, light.Direction) < 1e-4f, $"sun {light.Direction}, expected {expected}");
        Assert.True(light.Direction.Y < 0f, "the light comes from above");
    }
}
