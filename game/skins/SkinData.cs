using Sweepshot.Engine.Rendering;

/// <summary>
/// One weapon skin: the player's weapon mesh and materials, and the shop's icons. Identified across
/// the catalogue by <see cref="Id"/> (the skin with Id 0 is equipped on a first run). Meshes are made
/// with the barrel along local +x and the grip at the origin, as the player's weapon holds them.
/// </summary>
public sealed class SkinData
{
    public Mesh Mesh = null!;
    public List<Material> Materials = [];
    public string Name = "";
    public int Id;
    public Sprite? IconSelectedSkin;
    public Sprite? IconActiveSkin;
    public Sprite? IconNoActiveSkin;
}
