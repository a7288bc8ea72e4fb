using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>
/// How an icon made from a mesh is pictured: seen by a camera turned by <see cref="Pitch"/> and <see cref="Yaw"/>
/// (as <see cref="Geometry.Euler(float, float, float)"/>, so positive pitch looks down on the model), the
/// mesh's bounds centred and fitted (less <see cref="Padding"/>) in a square of <see cref="Size"/> pixels over
/// <see cref="Background"/>, its colours multiplied by <see cref="Tint"/> (greyed first when
/// <see cref="Grayscale"/>). Compared by value: equal looks draw equal pictures.
/// </summary>
public sealed record IconLook
{
    public Color Background { get; init; } = Color.Clear;
    public Color Tint { get; init; } = Color.White;
    public bool Grayscale { get; init; }

    /// <summary>Turn of the viewpoint about y, degrees (negative looks from the model's +x side).</summary>
    public float Yaw { get; init; } = -30f;

    /// <summary>Tilt of the viewpoint, degrees (positive looks down, showing the top).</summary>
    public float Pitch { get; init; } = 15f;

    /// <summary>Fraction of the square kept free at each edge.</summary>
    public float Padding { get; init; } = 0.08f;

    public int Size { get; init; } = 128;

    public static IconLook Default { get; } = new();

    /// <summary>The look of something not yet unlocked: greyed and darkened.</summary>
    public static IconLook Locked { get; } = new() { Grayscale = true, Tint = new Color(0.35f, 0.35f, 0.4f) };

    /// <summary>Rotation of the icon camera, which looks along its +z at the mesh's bounds centre.</summary>
    public Quaternion ViewRotation => Geometry.Euler(Pitch, Yaw, 0f);

    /// <summary>The same picture for a camera looking along +z: the mesh turned by the inverse of <see cref="ViewRotation"/>.</summary>
    public Quaternion ModelRotation => Quaternion.Inverse(ViewRotation);
}
