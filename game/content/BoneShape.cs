/// <summary>What a bone's collider (and drawn mesh) is.</summary>
public enum BoneShape
{
    /// <summary>Size is the box's.</summary>
    Box,

    /// <summary>Size.X is the radius.</summary>
    Sphere,

    /// <summary>Size.X is the radius, Size.Y the height along the bone's y axis, caps included.</summary>
    Capsule,
}
