/// <summary>Far towers behind the roofs: their colour, how many stand behind each roof, how tall, and the pattern.</summary>
public sealed class SkylineAsset
{
    public string Color { get; set; } = "#BDD1EB";
    public int Towers { get; set; } = 5;

    /// <summary>Multiplies the towers' heights (1 = the default skyline).</summary>
    public float Height { get; set; } = 1f;

    /// <summary>Picks the pattern of heights and widths; a fixed number, never the game's generator.</summary>
    public int Pattern { get; set; }
}
