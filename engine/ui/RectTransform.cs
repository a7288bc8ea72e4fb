using System.Numerics;

namespace Sweepshot.Engine.UI;

/// <summary>
/// A UI object's rectangle, laid out inside its parent's rect (the nearest parent with a rect; the
/// screen for the canvas and for objects under none), in reference pixels scaled by the canvas's
/// <see cref="Canvas.ScaleFactor"/>. The object's <see cref="Transform.LocalScale"/> (x, y) scales the
/// rect about its pivot and everything under it; a zero scale hides the object and its subtree.
/// Rotation is not applied. An object with no RectTransform under a canvas covers its parent's rect
/// (its scale still applies, about the centre). The rect is worked out from the current screen on every read, so it
/// always follows window resizes.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Where the rect's corners sit in the parent rect (0..1 of its size); equal min and max pin a point, different ones stretch.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rect's own reference point (0..1 of its size): the origin of scaling and of <see cref="AnchoredPosition"/>.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor reference point, in reference pixels.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' span, in reference pixels (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent rect, shrunk by the given margins in reference pixels.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>The final rect in screen pixels from the bottom-left, own and inherited scale applied.</summary>
    public ScreenRect Rect => UiLayout.FrameOf(SceneObject).Rect;

    /// <summary>Screen pixels per reference pixel here (canvas scale times the scales down to this object).</summary>
    public Vector2 PixelScale => UiLayout.FrameOf(SceneObject).Scale;

    /// <summary><see cref="Rect"/> and <see cref="PixelScale"/> from one walk of the layout (for a caller that needs both every frame).</summary>
    public (ScreenRect Rect, Vector2 PixelScale) Layout
    {
        get
        {
            UiFrame f = UiLayout.FrameOf(SceneObject);
            return (f.Rect, f.Scale);
        }
    }

    /// <summary>False when this object or one above it is scaled to zero on x or y.</summary>
    public bool IsScaledVisible
    {
        get
        {
            Vector2 s = PixelScale;
            return s.X != 0f && s.Y != 0f;
        }
    }

    /// <summary>Where the pivot is on the screen, in pixels from the bottom-left.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            ScreenRect r = Rect;
            return r.Position + r.Size * Pivot;
        }
    }

    /// <summary>Moves the object so its pivot lands on a screen pixel (for markers following a world point).</summary>
    public void SetScreenPosition(Vector2 screenPixel)
    {
        if (SceneObject.GetComponent<Canvas>() is not null) return; // the canvas always covers the screen
        UiFrame parent = UiLayout.ParentFrameOf(SceneObject);
        if (parent.Scale.X == 0f || parent.Scale.Y == 0f) return; // hidden parent: no position maps there
        Vector2 aMin = parent.Rect.Position + AnchorMin * parent.Rect.Size;
        Vector2 aMax = parent.Rect.Position + AnchorMax * parent.Rect.Size;
        Vector2 reference = aMin + (aMax - aMin) * Pivot;
        AnchoredPosition = (screenPixel - reference) / parent.Scale;
    }

    /// <summary>True when a screen point is inside <see cref="Rect"/> (clipping by masks not considered).</summary>
    public bool Contains(Vector2 screenPixel) => Rect.Contains(screenPixel);
}
