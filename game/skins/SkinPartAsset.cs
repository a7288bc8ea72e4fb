/// <summary>One shape of a skin's model. Round shapes stand along +y before they are turned.</summary>
public sealed class SkinPartAsset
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
