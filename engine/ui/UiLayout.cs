using System.Numerics;

namespace Sweepshot.Engine.UI;

/// <summary>A laid-out node: its rect in screen pixels and its screen pixels per reference pixel.</summary>
internal readonly record struct UiFrame(ScreenRect Rect, Vector2 Scale);

/// <summary>The layout rule, in one place for single reads and for the walk over a whole tree.</summary>
internal static class UiLayout
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>The whole screen, in the pixel scale of a canvas (1 for an object under no canvas).</summary>
    public static UiFrame ScreenFrame(Scene scene, Canvas? canvas)
    {
        ScreenInfo s = scene.Screen;
        float k = canvas is null ? 1f : canvas.ScaleFactor;
        return new UiFrame(new ScreenRect(0, 0, MathF.Max(0, s.Width), MathF.Max(0, s.Height)), new Vector2(k, k));
    }

    /// <summary>
    /// Lays a node out in its parent. Anchors place corners in the parent rect; the pivot sits at the
    /// anchors' pivot-weighted point plus the anchored offset; size deltas and offsets are in reference
    /// pixels (times the parent's pixel scale); the node's own scale then scales the rect about the pivot.
    /// An object without a rect behaves as one stretched over its parent.
    /// </summary>
    public static UiFrame Compute(RectTransform? rt, Vector3 localScale, in UiFrame parent)
    {
        Vector2 anchorMin = rt?.AnchorMin ?? Vector2.Zero;
        Vector2 anchorMax = rt?.AnchorMax ?? Vector2.One;
        Vector2 pivot = rt?.Pivot ?? Half;
        Vector2 offset = rt?.AnchoredPosition ?? Vector2.Zero;
        Vector2 sizeDelta = rt?.SizeDelta ?? Vector2.Zero;

        Vector2 pPos = parent.Rect.Position, pSize = parent.Rect.Size;
        Vector2 aMin = pPos + anchorMin * pSize;
        Vector2 aMax = pPos + anchorMax * pSize;
        Vector2 size = Vector2.Max(Vector2.Zero, aMax - aMin + sizeDelta * parent.Scale);
        Vector2 pivotPoint = aMin + (aMax - aMin) * pivot + offset * parent.Scale;

        var s = new Vector2(MathF.Abs(localScale.X), MathF.Abs(localScale.Y));
        size *= s;
        Vector2 pos = pivotPoint - size * pivot;
        return new UiFrame(new ScreenRect(pos.X, pos.Y, size.X, size.Y), parent.Scale * s);
    }

    /// <summary>The frame of an object, walking up to the canvas (or the screen).</summary>
    public static UiFrame FrameOf(SceneObject o)
    {
        RectTransform? rt = null;
        Canvas? canvas = null;
        IReadOnlyList<Component> cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (!cs[i].IsLive) continue;
            if (cs[i] is RectTransform r) rt ??= r;
            else if (cs[i] is Canvas c) canvas ??= c;
        }
        if (canvas is not null) return Compute(null, o.Transform.LocalScale, ScreenFrame(o.Scene, canvas));
        return Compute(rt, o.Transform.LocalScale, ParentFrameOf(o));
    }

    /// <summary>The frame an object lays out in: its parent's, or the screen's for a root or a canvas.</summary>
    public static UiFrame ParentFrameOf(SceneObject o)
    {
        Transform? p = o.Transform.Parent;
        return p is null ? ScreenFrame(o.Scene, null) : FrameOf(p.SceneObject);
    }
}
