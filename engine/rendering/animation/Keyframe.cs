namespace Sweepshot.Engine.Rendering;

/// <summary>A key of a curve: value at a time, with the slopes (value per second) arriving and leaving.</summary>
/// <remarks>An infinite out-tangent (or the next key's infinite in-tangent) holds the value until the next key.</remarks>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
