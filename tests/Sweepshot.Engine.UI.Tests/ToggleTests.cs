/*
 * Checks a Toggle's value, its change event and the graphic it shows while on. Setup builds a 100
 * × 50 toggle with a child image as its on graphic and collects each raised value in a list.
 * Values are changed from code or by taps at (10, 10), a point over both the toggle and its knob.
 */
namespace Sweepshot.Engine.UI.Tests;

public class ToggleTests
{
    private static (UiFixture Ui, Toggle Toggle, Image Knob, List<bool> Changes) Setup()
    {
        var ui = new UiFixture();
        RectTransform rt = ui.Box("sound", 0, 0, 100, 50);
        rt.SceneObject.AddComponent<Image>();
        Toggle toggle = rt.SceneObject.AddComponent<Toggle>();
        var knob = ui.Box("knob", 0, 0, 50, 50, rt.SceneObject).SceneObject.AddComponent<Image>();
        toggle.Graphic = knob;
        var changes = new List<bool>();
        // The list's own Add is the handler, so raised values are kept in order.
        toggle.ValueChanged += changes.Add;
        return (ui, toggle, knob, changes);
    }

    [Fact]
    public void ValueChanged_is_raised_once_per_real_change_from_the_setter_or_a_click()
    {
        var (ui, toggle, _, changes) = Setup();

        toggle.IsOn = true;
        toggle.IsOn = true; // same value: quiet
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.IsOn);
        ui.Tap(new(10, 10));
        ui.Tap(new(10, 10));

        // The first true comes from the setter. The silent change back to off adds nothing, and
        // the two taps then add true and false.
        Assert.Equal([true, true, false], changes);
        Assert.Same(toggle.SceneObject, ui.Events.Selected);
    }

    [Fact]
    public void A_non_interactable_toggle_ignores_clicks()
    {
        var (ui, toggle, _, changes) = Setup();
        toggle.Interactable = false;
        ui.Tap(new(10, 10));
        Assert.Empty(changes);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void The_on_graphic_is_drawn_only_while_on()
    {
        var (ui, toggle, knob, _) = Setup();
        // A new toggle starts off. Its background image is still drawn, so the check looks for the
        // knob alone.
        Assert.DoesNotContain(ui.Draw(), i => i.Graphic == knob);
        toggle.IsOn = true;
        Assert.Contains(ui.Draw(), i => i.Graphic == knob);
    }
}
