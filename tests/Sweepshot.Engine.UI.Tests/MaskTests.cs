/*
 * Checks that a RectMask cuts its children, both as drawn and as hit by the pointer, to its own
 * rect less its insets. The tests compare the mask's ClipRect with the clip carried by the
 * collected draw items, and one also taps on both sides of the cut. An item keeps its full Rect;
 * the cut shows only in its ClipRect. Insets run left, bottom, right, top, in the mask's own
 * units.
 */
using System.Numerics;

namespace Sweepshot.Engine.UI.Tests;

public class MaskTests
{
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 1920, 2f)]
    public void Right_inset_clips_children_drawing_and_hits_but_not_the_mask_itself(int w, int h, float k)
    {
        var ui = new UiFixture(w, h);
        // A 200-wide bar at (100, 100) losing its right half.
        RectTransform bar = ui.Box("bar", 100, 100, 200, 40);
        var back = bar.SceneObject.AddComponent<Image>();
        var mask = bar.SceneObject.AddComponent<RectMask>();
        mask.Insets = new Vector4(0, 0, 100, 0);
        Button fill = ui.AddButton("fill", 0, 0, 200, 40, bar.SceneObject);
        int clicks = 0;
        fill.Clicked += () => clicks++;

        RectAssert.Equal(new ScreenRect(100 * k, 100 * k, 100 * k, 40 * k), mask.ClipRect);
        List<UiDrawItem> items = ui.Draw();
        UiDrawItem backItem = items.Single(i => i.Graphic == back);
        UiDrawItem fillItem = items.Single(i => i.Object == fill.SceneObject);
        // The mask's own image keeps the whole screen as its clip, since a mask cuts what is below
        // it and not itself.
        RectAssert.Equal(new ScreenRect(0, 0, w, h), backItem.ClipRect);
        RectAssert.Equal(new ScreenRect(100 * k, 100 * k, 200 * k, 40 * k), fillItem.Rect);
        RectAssert.Equal(mask.ClipRect, fillItem.ClipRect);

        ui.Tap(new Vector2(250, 110) * k); // inside the fill's rect, in the clipped-away share
        Assert.Equal(0, clicks);
        // In the half that is left: the fill spans 100..300 across and the clip 100..200, before
        // k.
        ui.Tap(new Vector2(150, 110) * k);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Nested_masks_clip_to_their_overlap_and_a_fully_clipped_child_is_not_drawn()
    {
        var ui = new UiFixture();
        RectTransform outer = ui.Box("outer", 0, 0, 300, 300);
        outer.SceneObject.AddComponent<RectMask>().Insets = new Vector4(10, 20, 30, 40); // clip 10..270 × 20..260
        RectTransform inner = ui.Box("inner", 200, 200, 200, 200, outer.SceneObject);
        inner.SceneObject.AddComponent<RectMask>(); // clip 200..400 × 200..400
        RectTransform content = ui.Box("content", 0, 0, 50, 50, inner.SceneObject);
        content.SceneObject.AddComponent<Image>();
        // Lies within the outer clip, so it is the inner mask that drops it.
        RectTransform outside = ui.Box("outside", -150, -150, 50, 50, inner.SceneObject); // at 50..100, outside the inner clip
        outside.SceneObject.AddComponent<Image>();

        List<UiDrawItem> items = ui.Draw();

        UiDrawItem item = Assert.Single(items);
        Assert.Equal("content", item.Object.Name);
        // The overlap runs from the inner mask's corner (200, 200) to the outer clip's far corner
        // (270, 260), hence 70 × 60.
        RectAssert.Equal(new ScreenRect(200, 200, 70, 60), item.ClipRect);
    }

    [Fact]
    public void Insets_follow_the_mask_scale()
    {
        var ui = new UiFixture();
        RectTransform bar = ui.Box("bar", 100, 100, 200, 40);
        bar.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f); // pivot at the bottom-left
        bar.SceneObject.AddComponent<RectMask>().Insets = new Vector4(20, 0, 100, 0);
        // The scaled bar spans 100..200 × 100..120. The insets are halved too: 20 becomes 10 on
        // the left and 100 becomes 50 on the right, which leaves 110..150.
        RectAssert.Equal(new ScreenRect(110, 100, 40, 20), bar.SceneObject.GetComponent<RectMask>()!.ClipRect);
    }
}
