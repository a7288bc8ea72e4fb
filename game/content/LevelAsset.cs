/// <summary>A level as a designer writes it: arenas in play order and the hop between them.</summary>
public sealed class LevelAsset
{
    public string Name { get; set; } = "";

    /// <summary>Height added to the start height during a travel, by travel fraction (0 → 1).</summary>
    public List<CurveKeyAsset> TravelCurveY { get; set; } = [];

    public List<ArenaAsset> Arenas { get; set; } = [];

    /// <summary>The far towers behind every roof; absent means the pale default.</summary>
    public SkylineAsset? Skyline { get; set; }

    /// <summary>The sky and the light (time of day, sun, haze); absent means <see cref="SkyAsset.Day"/>.</summary>
    public SkyAsset? Sky { get; set; }
}
