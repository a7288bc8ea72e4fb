/*
 * Checks the list of UiDrawItem values meant for the renderer: which graphics are in it, their
 * order, their final colours and their sizes in pixels. Each test builds a small hierarchy with
 * UiFixture and calls Draw, which reports the state at that moment, so a change to a control needs
 * a fresh Draw to show.
 */
using System.Numerics;

namespace Sweepshot.Engine.UI.Tests;

public class DrawListTests
{
    [Fact]
    public void Items_come_in_hierarchy_order_with_later_siblings_on_top()
    {
        var ui = new UiFixture();
        ui.CanvasObject.AddComponent<Image>(); // a canvas may carry a full-screen backdrop
        RectTransform panel = ui.Box("panel", 0, 0, 300, 300);
        panel.SceneObject.AddComponent<Image>();
        ui.Box("icon", 0, 0, 10, 10, panel.SceneObject).SceneObject.AddComponent<Image>();
        ui.Box("caption", 0, 0, 10, 10, panel.SceneObject).SceneObject.AddComponent<Label>().Text = "Hi";
        ui.Box("empty label", 0, 0, 10, 10, panel.SceneObject).SceneObject.AddComponent<Label>();
        ui.Box("footer", 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        ui.Box("disabled", 0, 0, 10, 10).SceneObject.AddComponent<Image>().Enabled = false;

        List<UiDrawItem> items = ui.Draw();

        // Depth first: a parent comes before its children, and panel's whole subtree before
        // footer. The label without text and the disabled image give no item.
        Assert.Equal(["Canvas", "panel", "icon", "caption", "footer"], items.Select(i => i.Object.Name));
        RectAssert.Equal(new ScreenRect(0, 0, 540, 960), items[0].Rect);
        Assert.NotNull(items[3].Label);
    }

    [Fact]
    public void Colours_carry_the_control_tint_and_the_group_alpha()
    {
        var ui = new UiFixture();
        RectTransform panel = ui.Box("panel", 0, 0, 300, 300);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Button b = ui.AddButton("b", 0, 0, 100, 100, panel.SceneObject);
        Image image = b.Image!;
        image.Color = new Color(1f, 0.5f, 1f, 1f);
        b.PressedTint = new Color(0.5f, 0.5f, 0.5f, 1f);
        b.DisabledTint = new Color(1f, 1f, 1f, 0.4f);
        var label = ui.Box("t", 0, 0, 10, 10, b.SceneObject).SceneObject.AddComponent<Label>();
        label.Text = "Play";
        label.FontSize = 40;
        label.Outline = Color.Black;

        // Draws afresh on each call, so it sees the current tint, and Single fails if the graphic
        // is missing or listed twice.
        UiDrawItem Item(Graphic g) => ui.Draw().Single(i => i.Graphic == g);
        Assert.Equal(new Color(1f, 0.5f, 1f, 0.5f), Item(image).Color);
        Assert.Equal(Color.Black with { A = 0.5f }, Item(label).OutlineColor);

        ui.Frame(true, new(50, 50));
        // Channel by channel, colour (1, 0.5, 1, 1) times pressed tint (0.5, 0.5, 0.5, 1) gives
        // (0.5, 0.25, 0.5, 1), and the group halves the alpha.
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f, 0.5f), Item(image).Color);
        Assert.Equal(Color.White with { A = 0.5f }, Item(label).Color); // only the named image is tinted
        ui.Frame(false, new(50, 50));

        b.Interactable = false;
        // Alpha is 1 * 0.4 from the disabled tint * 0.5 from the group = 0.2.
        Assert.Equal(new Color(1f, 0.5f, 1f, 0.2f), Item(image).Color);
    }

    [Fact]
    public void A_button_can_tint_an_image_on_another_object()
    {
        var ui = new UiFixture();
        Button b = ui.AddButton("b", 0, 0, 100, 100);
        var face = ui.Box("face", 0, 0, 100, 100, b.SceneObject).SceneObject.AddComponent<Image>();
        b.Image = face;
        b.Interactable = false;
        List<UiDrawItem> items = ui.Draw();
        // The item equals the tint itself because face is white, which leaves the product
        // unchanged.
        Assert.Equal(b.DisabledTint, items.Single(i => i.Graphic == face).Color);
        Assert.Equal(Color.White, items.Single(i => i.Object == b.SceneObject).Color);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Sizes_for_the_renderer_scale_with_the_canvas(int w, int h)
    {
        var ui = new UiFixture(w, h);
        // A width of 540 gives 1 and 1080 gives 2, so the second case expects a radius of 48, a
        // font of 72 and a shadow offset of (6, -6).
        float k = w / 540f;
        RectTransform box = ui.Box("b", 0, 0, 200, 100);
        var image = box.SceneObject.AddComponent<Image>();
        image.CornerRadius = 24;
        var label = ui.Box("l", 0, 0, 200, 100).SceneObject.AddComponent<Label>();
        label.Text = "x";
        label.FontSize = 36;
        label.ShadowOffset = new Vector2(3, -3);
        label.Shadow = Color.Black;

        List<UiDrawItem> items = ui.Draw();
        Assert.Equal(24 * k, items[0].CornerRadiusPixels, 3);
        Assert.Equal(36 * k, items[1].FontSizePixels, 3);
        Assert.Equal(new Vector2(3, -3) * k, items[1].ShadowOffsetPixels);
    }

    [Fact]
    public void A_disabled_canvas_draws_nothing_and_takes_no_clicks()
    {
        var ui = new UiFixture();
        int clicks = 0;
        ui.AddButton("b", 0, 0, 100, 100).Clicked += () => clicks++;
        ui.Canvas.Enabled = false;
        // The tap lands inside the button's box, so zero clicks comes from the disabled canvas and
        // not from a miss.
        ui.Tap(new(50, 50));
        Assert.Empty(ui.Draw());
        Assert.Equal(0, clicks);
    }
}
