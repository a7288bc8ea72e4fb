/// <summary>One rooftop: its place, size and colours, where both fighters stand, its enemy and scenery.</summary>
public sealed class ArenaAsset
{
    /// <summary>Centre of the roof's top surface, world units.</summary>
    public float[] Position { get; set; } = [0, 0, 0];

    /// <summary>Width (x) and depth (z) of the roof.</summary>
    public float[] RoofSize { get; set; } = [11, 5];

    public string RoofColor { get; set; } = "#E8E1D3";
    public string BuildingColor { get; set; } = "#9DB3C8";

    /// <summary>How the camera side of the building looks: "Windows", "Bands", "Columns", "Grid" or "Plain".</summary>
    public string Facade { get; set; } = "Windows";

    /// <summary>Offsets of the stand points from the roof centre along x.</summary>
    public float PlayerX { get; set; } = -2.6f;
    public float EnemyX { get; set; } = 2.6f;

    public EnemyAsset Enemy { get; set; } = new();

    public List<SceneryAsset> Scenery { get; set; } = [];
}
