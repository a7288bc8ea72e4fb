/// <summary>
/// A level's sky and light, the time of day it is fought at: the sky's gradient, the sun's colour, strength and
/// place, the light that fills the shadows, and how much the distance hazes over. Every field may be left out;
/// a level without the block is fought under <see cref="Day"/>.
/// </summary>
public sealed class SkyAsset
{
    /// <summary>The default: a clear afternoon.</summary>
    public static readonly SkyAsset Day = new();

    /// <summary>The sky at the top of the screen and at the horizon.</summary>
    public string Top { get; set; } = "#5DA9F0";
    public string Bottom { get; set; } = "#FDE2C4";

    public string SunColor { get; set; } = "#FFF4E0";

    /// <summary>How strong the sun is (0 to 2; 1 is full daylight).</summary>
    public float SunIntensity { get; set; } = 1.05f;

    /// <summary>The sun's height above the horizon, degrees (5 to 90).</summary>
    public float SunElevation { get; set; } = 53.13f;

    /// <summary>
    /// Where the light goes on the ground, degrees (−180 to 180): 0 straight away from the camera, positive
    /// toward the right of the fight (the sun stands behind the camera on the left), negative toward the left.
    /// </summary>
    public float SunAzimuth { get; set; } = 36.87f;

    /// <summary>The light in the shadows, the sky's own colour.</summary>
    public string Ambient { get; set; } = "#80859E";

    /// <summary>How far the distance fades into the horizon's colour at the farthest (0 none, 1 fog).</summary>
    public float Haze { get; set; } = 0.55f;
}
