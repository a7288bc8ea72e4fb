// The skin catalogue as written on disk under resources/skins/. One file per skin
// (skins/<id>-<name>.json) and one per group (skins/groups/<group>.json); a skin names its group,
// and a group's buttons follow its skins' ids in ascending order.

/// <summary>One skin: its number, its group and the recipe of its weapon model.</summary>
public sealed class SkinAsset
{
    public required int Id { get; set; }
    public required string Name { get; set; }

    /// <summary>Name of the group file (skins/groups/&lt;Group&gt;.json) the skin belongs to.</summary>
    public required string Group { get; set; }

    /// <summary>Material slots, in order; a part draws with the slot it names.</summary>
    public required List<SkinMaterialAsset> Materials { get; set; }

    /// <summary>The model: simple shapes in the weapon's own space: barrel along +x, +y up, the grip at the origin.</summary>
    public required List<SkinPartAsset> Parts { get; set; }
}
