/*
 * Builds the small UI scenes the tests share and drives them through real frames. The constructor
 * makes an in-memory scene with one canvas; Add, Box and AddButton then put objects under that
 * canvas or under a given parent. Frame and Tap feed the pointer and run the scene, while Draw
 * collects the draw items without running a frame. RectAssert compares screen rects within a
 * tolerance.
 */
using System.Numerics;

namespace Sweepshot.Engine.UI.Tests;

/// <summary>A scene with one canvas, helpers to build rects and to press the pointer through real frames.</summary>
internal sealed class UiFixture
{
    /// <summary>
    /// The default size equals Reference, so the canvas scale is 1 and reference pixels are screen
    /// pixels. Other sizes show scaling: 1080 × 1920 gives 2.
    /// </summary>
    public UiFixture(int width = 540, int height = 960)
    {
        Scene = new Scene(SceneServices.InMemory());
        Scene.Screen.Width = width;
        Scene.Screen.Height = height;
        CanvasObject = Scene.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Canvas.ReferenceSize = Reference;
    }

    /// <summary>The reference screen the fixture's canvases lay out for.</summary>
    public static readonly Vector2 Reference = new(540f, 960f);

    public Scene Scene { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public EventSystem Events => EventSystem.Of(Scene);

    public RectTransform Add(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        // Without a parent the object goes directly under the canvas. Later siblings are drawn on
        // top, so the order of calls matters.
        SceneObject o = Scene.CreateObject(name, (parent ?? CanvasObject).Transform);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A box of a size whose bottom-left corner sits at a reference point of the parent's bottom-left.</summary>
    public RectTransform Box(string name, float x, float y, float w, float h, SceneObject? parent = null) =>
        Add(name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), parent);

    public Button AddButton(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        RectTransform rt = Box(name, x, y, w, h, parent);
        // The image gives the button an entry in the draw list.
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    public void Frame(bool down, Vector2 pointer)
    {
        // Must come before the frame, which reads the pointer state fed here.
        Scene.Input.FeedPointer(down, pointer);
        Scene.RunFrame(1f / 60f);
    }

    /// <summary>Press at one point, hold a frame, release at another.</summary>
    public void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Frame(true, at);
        // The hold frame is already at the release point, so a drag is seen while the pointer is
        // still down.
        Frame(true, releaseAt ?? at);
        Frame(false, releaseAt ?? at);
    }

    public List<UiDrawItem> Draw()
    {
        var items = new List<UiDrawItem>();
        UiDrawList.Collect(Scene, items);
        return items;
    }
}

internal static class RectAssert
{
    public static void Equal(ScreenRect expected, ScreenRect actual, float tolerance = 1e-3f)
    {
        // Each of the four values may differ by the tolerance, in pixels. A NaN fails, as its
        // comparison is false.
        bool ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
