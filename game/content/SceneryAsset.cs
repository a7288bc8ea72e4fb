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
