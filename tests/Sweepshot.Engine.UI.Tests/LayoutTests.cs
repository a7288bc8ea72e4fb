/*
 * Checks how a RectTransform turns anchors, pivot, position, size and scale into a screen rect, in
 * pixels from the bottom-left of the screen. The tests build a scene through UiFixture, change a
 * few values and compare Rect with hand-computed numbers through RectAssert. Rects are read
 * straight after a change with no frame in between; the zero-scale test does run frames, because
 * it taps a button. Positions and sizes are in reference pixels of a 540 × 960 screen unless a
 * test sets another reference, and the canvas scale turns them into screen pixels.
 */
using System.Numerics;

namespace Sweepshot.Engine.UI.Tests;

public class LayoutTests
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Three layouts every screen uses: a centred box, a corner-pinned badge and a stretched panel with margins.</summary>
    private static (RectTransform Centred, RectTransform Corner, RectTransform Stretched) Build(UiFixture ui)
    {
        RectTransform centred = ui.Add("centred", Center, Center, Center, new Vector2(0, 0), new Vector2(200, 100));
        // The pivot is the pinned corner itself, so the negative offset moves the badge inwards.
        // At scale 1 on 540 × 960 its right edge is 540 - 10 = 530 and its left 530 - 100 = 430;
        // its top is 960 - 20 = 940 and its bottom 940 - 50 = 890.
        RectTransform corner = ui.Add("corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -20), new Vector2(100, 50));
        RectTransform stretched = ui.Add("stretched", Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);
        // Replaces the zero position and size given above with margins from the parent's edges: at
        // scale 1, 540 - 10 - 30 = 500 wide and 960 - 20 - 40 = 900 high.
        stretched.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        return (centred, corner, stretched);
    }

    /// <summary>
    /// The expected scale is the smaller of width / 540 and height / 960. At 270 × 960 that is
    /// min(0.5, 1) = 0.5, so the centred box is 100 × 50 around (135, 480) and starts at (85, 455).
    /// </summary>
    [Theory]
    // screen, scale, then the expected rects: centred, top-right corner, stretched
    [InlineData(540, 960, 1f, 170, 430, 200, 100, 430, 890, 100, 50, 10, 20, 500, 900)]
    [InlineData(1080, 1920, 2f, 340, 860, 400, 200, 860, 1780, 200, 100, 20, 40, 1000, 1800)]
    // wider than the reference: the height limits the scale, the anchors follow the real edges
    [InlineData(720, 960, 1f, 260, 430, 200, 100, 610, 890, 100, 50, 10, 20, 680, 900)]
    // letterboxed small window: width limits the scale
    [InlineData(270, 960, 0.5f, 85, 455, 100, 50, 215, 925, 50, 25, 5, 10, 250, 930)]
    public void Rects_follow_anchors_pivot_and_size_at_each_screen_size(int w, int h, float scale,
        float cx, float cy, float cw, float ch, float kx, float ky, float kw, float kh, float sx, float sy, float sw, float sh)
    {
        var ui = new UiFixture(w, h);
        var (centred, corner, stretched) = Build(ui);

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
        RectAssert.Equal(new ScreenRect(cx, cy, cw, ch), centred.Rect);
        RectAssert.Equal(new ScreenRect(kx, ky, kw, kh), corner.Rect);
        RectAssert.Equal(new ScreenRect(sx, sy, sw, sh), stretched.Rect);
    }

    /// <summary>
    /// The screen stays 540 × 960 while the reference changes. With 1080 × 1920 the scale is 0.5,
    /// so the badge starts at 540 - 5 - 50 = 485. A zero reference must give scale 1, not a
    /// division by zero.
    /// </summary>
    [Theory]
    // the game's reference, another reference on the same screen, and none (a reference pixel is a screen pixel)
    [InlineData(540, 960, 1f, 430, 890, 100, 50)]
    [InlineData(1080, 1920, 0.5f, 485, 925, 50, 25)]
    [InlineData(0, 0, 1f, 430, 890, 100, 50)]
    public void The_canvas_scales_from_the_reference_size_it_is_given(float rw, float rh, float scale, float kx, float ky, float kw, float kh)
    {
        var ui = new UiFixture();
        ui.Canvas.ReferenceSize = new Vector2(rw, rh);
        var (_, corner, _) = Build(ui);
        // Gives the badge an entry in the draw list; the other two rects have no graphic.
        corner.SceneObject.AddComponent<Image>();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
        RectAssert.Equal(new ScreenRect(kx, ky, kw, kh), corner.Rect);
        // Compared without a tolerance: drawing must use the very rect that layout reports.
        Assert.Equal(corner.Rect, ui.Draw().Single(static d => d.Object.Name == "corner").Rect);
    }

    [Fact]
    public void Rects_follow_a_window_resize_without_a_frame()
    {
        var ui = new UiFixture();
        var (_, corner, _) = Build(ui);
        RectAssert.Equal(new ScreenRect(430, 890, 100, 50), corner.Rect);

        // Only the screen size changes and no frame runs, so a rect cached until the next frame
        // would still read (430, 890) here.
        ui.Scene.Screen.Width = 1080;
        ui.Scene.Screen.Height = 1920;
        RectAssert.Equal(new ScreenRect(860, 1780, 200, 100), corner.Rect);
    }

    [Fact]
    public void Children_lay_out_in_the_parent_rect_and_inherit_its_scale_about_its_pivot()
    {
        var ui = new UiFixture(1080, 1920); // canvas scale 2
        // 200 × 100 panel, pivot at its bottom-left, placed at reference (50, 60)
        RectTransform panel = ui.Box("panel", 50, 60, 200, 100);
        // child pinned to the panel's top-right, pivot top-right, 40 × 20, 5 in from each edge
        RectTransform child = ui.Add("child", Vector2.One, Vector2.One, Vector2.One, new Vector2(-5, -5), new Vector2(40, 20), panel.SceneObject);

        RectAssert.Equal(new ScreenRect(100, 120, 400, 200), panel.Rect);
        RectAssert.Equal(new ScreenRect(100 + 400 - 10 - 80, 120 + 200 - 10 - 40, 80, 40), child.Rect);

        // Half scale about the panel's pivot (its bottom-left): the panel and all in it shrink toward (100, 120).
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        RectAssert.Equal(new ScreenRect(100, 120, 200, 100), panel.Rect);
        RectAssert.Equal(new ScreenRect(100 + 200 - 5 - 40, 120 + 100 - 5 - 20, 40, 20), child.Rect);
        // Canvas scale 2 times the panel's 0.5: one unit of the child is one screen pixel.
        Assert.Equal(new Vector2(1, 1), child.PixelScale);
    }

    [Fact]
    public void Own_scale_scales_the_rect_about_the_pivot()
    {
        var ui = new UiFixture();
        // The anchor point is (270, 480), and 100 to the right of it lies the pivot. As that is
        // the box's bottom-right corner, doubling the width grows it leftwards, to -30..370, and
        // halving the height lowers its top to 530.
        RectTransform box = ui.Add("box", Center, Center, new Vector2(1, 0), new Vector2(100, 0), new Vector2(200, 100));
        // pivot bottom-right at (370, 480)
        box.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        RectAssert.Equal(new ScreenRect(370 - 400, 480, 400, 50), box.Rect);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 960)]
    public void SetScreenPosition_puts_the_pivot_on_the_pixel(int w, int h)
    {
        var ui = new UiFixture(w, h);
        // Stretched anchors, an off-centre pivot and, below, an uneven scale make every part of
        // the parent's layout count when a screen point is turned back into a position.
        RectTransform parent = ui.Add("parent", new Vector2(0.2f, 0.1f), new Vector2(0.8f, 0.6f), new Vector2(0.3f, 0.7f), new Vector2(12, -7), new Vector2(-20, 30));
        parent.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1f);
        RectTransform bar = ui.Add("bar", new Vector2(0.25f, 0f), new Vector2(0.25f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(80, 12), parent.SceneObject);

        var target = new Vector2(w * 0.37f, h * 0.81f);
        bar.SetScreenPosition(target);

        Assert.True(Vector2.Distance(target, bar.ScreenPosition) < 1e-2f, $"pivot at {bar.ScreenPosition}, wanted {target}");
        ScreenRect r = bar.Rect;
        float k = ui.Canvas.ScaleFactor;
        // The bar's pivot is its bottom centre, so half its width lies left of the target. On 540
        // × 960 the target is (199.8, 777.6) and the rect starts at x = 199.8 - 60 = 139.8, 120
        // wide and 9 high.
        RectAssert.Equal(new ScreenRect(target.X - 40 * k * 1.5f, target.Y, 80 * k * 1.5f, 12 * k * 0.75f), r, 1e-2f);
    }

    [Fact]
    public void A_zero_scale_hides_the_object_and_its_children_until_restored()
    {
        var ui = new UiFixture();
        RectTransform panel = ui.Box("settings", 100, 100, 300, 300);
        panel.SceneObject.AddComponent<Image>();
        // Placed inside the panel, so it covers 110..210 × 110..160 on screen and holds the tapped
        // point (150, 130).
        Button close = ui.AddButton("close", 10, 10, 100, 50, panel.SceneObject);
        var label = close.SceneObject.AddComponent<Label>();
        label.Text = "Close";
        int clicks = 0;
        close.Clicked += () => clicks++;
        var inside = new Vector2(150, 130);

        panel.Transform.LocalScale = Vector3.Zero;
        ui.Tap(inside);
        Assert.Equal(0, clicks);
        Assert.Empty(ui.Draw());
        Assert.Null(ui.Events.HitTest(inside));
        // The button's own scale is still one; the zero comes from its parent.
        Assert.False(close.SceneObject.GetComponent<RectTransform>()!.IsScaledVisible);

        panel.Transform.LocalScale = Vector3.One;
        ui.Tap(inside);
        Assert.Equal(1, clicks);
        // The panel's image, the button's image and the label.
        Assert.Equal(3, ui.Draw().Count);
    }
}
