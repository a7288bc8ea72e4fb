public sealed class SkinMaterialAsset
{
    public required string Name { get; set; }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public required string Color { get; set; }

    /// <summary>Glow added after lighting, "#RRGGBB"; none when absent.</summary>
    public string? Emission { get; set; }
}
