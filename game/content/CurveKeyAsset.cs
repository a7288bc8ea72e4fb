public sealed class CurveKeyAsset
{
    public float Time { get; set; }
    public float Value { get; set; }

    /// <summary>Slopes at the key; absent means the slope toward the neighbouring keys.</summary>
    public float? InTangent { get; set; }
    public float? OutTangent { get; set; }
}
