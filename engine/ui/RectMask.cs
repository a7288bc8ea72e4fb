using System.Numerics;

namespace Sweepshot.Engine.UI;

/// <summary>
/// Clips everything under this object (not the object's own graphics) to its rect shrunk by
/// <see cref="Insets"/>; masks nested inside one another clip to the overlap. A health bar hides its
/// lost share by growing the right inset.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>Inward margins in reference pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Insets { get; set; }

    /// <summary>This mask's own clip rect in screen pixels (ancestor masks not applied).</summary>
    public ScreenRect ClipRect => ClipOf(UiLayout.FrameOf(SceneObject));

    internal ScreenRect ClipOf(in UiFrame frame)
    {
        Vector4 i = Insets;
        Vector2 s = frame.Scale;
        return frame.Rect.Inset(i.X * s.X, i.Y * s.Y, i.Z * s.X, i.W * s.Y);
    }
}
