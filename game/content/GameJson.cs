using System.Text.Json.Serialization;

/// <summary>Source-generated JSON shapes of the game's data assets; unknown fields are errors, so a typo names itself.</summary>
[JsonSourceGenerationOptions(
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ConfigAsset))]
[JsonSerializable(typeof(LevelAsset))]
public partial class GameJson : JsonSerializerContext;

/// <summary>A level as a designer writes it: arenas in play order and the hop between them.</summary>
public sealed class LevelAsset
{
    public string Name { get; set; } = "";

    /// <summary>Height added to the start height during a travel, by travel fraction (0 → 1).</summary>
    public List<CurveKeyAsset> TravelCurveY { get; set; } = [];

    public List<ArenaAsset> Arenas { get; set; } = [];

    /// <summary>The far towers behind every roof; absent means the pale default.</summary>
    public SkylineAsset? Skyline { get; set; }
}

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

public sealed class CurveKeyAsset
{
    public float Time { get; set; }
    public float Value { get; set; }

    /// <summary>Slopes at the key; absent means the slope toward the neighbouring keys.</summary>
    public float? InTangent { get; set; }
    public float? OutTangent { get; set; }
}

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

public sealed class EnemyAsset
{
    public string Color { get; set; } = "#E0452B";
    public string LimbColor { get; set; } = "#A92E1E";
    public int HitPoints { get; set; } = 80;

    /// <summary>Seconds before this enemy's first shot; absent means the tuning's.</summary>
    public float? FirstShotDelay { get; set; }

    /// <summary>Range of the random delay between this enemy's shots; give both or neither (absent means the tuning's).</summary>
    public float? ShotDelayMin { get; set; }
    public float? ShotDelayMax { get; set; }
}

/// <summary>
/// A box on the roof: a wall, a crate, a chimney. Solid unless said otherwise; a solid box is cover: a shot
/// that touches it can no longer do damage.
/// </summary>
public sealed class SceneryAsset
{
    /// <summary>Centre of its base, relative to the roof centre.</summary>
    public float[] Position { get; set; } = [0, 0, 0];
    public float[] Size { get; set; } = [1, 1, 1];
    public string Color { get; set; } = "#C9C2B4";
    public bool Solid { get; set; } = true;
}
