using System.Numerics;

/// <summary>A flat foot under a bone: a collider of that bone's body, no body of its own.</summary>
public sealed record FighterFoot(string Name, string Bone, Vector3 Position, Vector3 Size);
