using System.Text.Json.Serialization;

// The skin catalogue as written on disk under resources/skins/. One file per skin
// (skins/<id>-<name>.json) and one per group (skins/groups/<group>.json); a skin names its group,
// and a group's buttons follow its skins' ids in ascending order.

/// <summary>One skin: its number, its group and the recipe of its weapon model.</summary>
public sealed class SkinFile
{
    public required int Id { get; set; }
    public required string Name { get; set; }

    /// <summary>Name of the group file (skins/groups/&lt;Group&gt;.json) the skin belongs to.</summary>
    public required string Group { get; set; }

    /// <summary>Material slots, in order; a part draws with the slot it names.</summary>
    public required List<SkinMaterialFile> Materials { get; set; }

    /// <summary>The model: simple shapes in the weapon's own space: barrel along +x, +y up, the grip at the origin.</summary>
    public required List<SkinPartFile> Parts { get; set; }
}

public sealed class SkinMaterialFile
{
    public required string Name { get; set; }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public required string Color { get; set; }

    /// <summary>Glow added after lighting, "#RRGGBB"; none when absent.</summary>
    public string? Emission { get; set; }
}

public enum SkinShape { Box, Cylinder, Cone, Sphere, Capsule }

/// <summary>One shape of a skin's model. Round shapes stand along +y before they are turned.</summary>
public sealed class SkinPartFile
{
    public required SkinShape Shape { get; set; }

    /// <summary>Full size of a box (x, y, z).</summary>
    public float[]? Size { get; set; }

    /// <summary>Radius of a cylinder, cone, sphere or capsule.</summary>
    public float Radius { get; set; }

    /// <summary>Full height of a cylinder, cone or capsule (caps included).</summary>
    public float Height { get; set; }

    /// <summary>Facets around a round shape.</summary>
    public int Segments { get; set; } = 12;

    public float[]? Position { get; set; }

    /// <summary>Euler angles in degrees, the engine's order.</summary>
    public float[]? Rotation { get; set; }

    /// <summary>Stretch applied before the turn (an egg from a sphere, a flat disc from a cylinder).</summary>
    public float[]? Scale { get; set; }

    /// <summary>Index into the skin's materials.</summary>
    public int Material { get; set; }
}

/// <summary>One shop page: its price; its skins name it.</summary>
public sealed class SkinGroupFile
{
    public int UnlockPrice { get; set; } = 600;
}

[JsonSourceGenerationOptions(
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    UseStringEnumConverter = true,
    RespectRequiredConstructorParameters = true,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(SkinFile))]
[JsonSerializable(typeof(SkinGroupFile))]
internal sealed partial class SkinJson : JsonSerializerContext;
