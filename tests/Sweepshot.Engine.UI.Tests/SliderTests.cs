using System.Numerics;

namespace Sweepshot.Engine.UI.Tests;

/// <summary>The slider: a value from 0 to 1 in whole steps, set by the pointer along its area and by Left and Right.</summary>
public class SliderTests
{
    // A slider row from x 100 to 400 at y 400..460, its track (the area) from 150 to 350; a button above it.
    private static (UiFixture Ui, Slider Slider, Button Above, List<float> Changes) Row()
    {
        var ui = new UiFixture();
        Button above = ui.AddButton("above", 200, 600, 100, 60);
        RectTransform row = ui.Box("row", 100, 400, 300, 60);
        row.SceneObject.AddComponent<Image>();
        Slider slider = row.SceneObject.AddComponent<Slider>();
        slider.Area = ui.Box("track", 50, 20, 200, 20, row.SceneObject);
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;
        return (ui, slider, above, changes);
    }

    [Theory]
    [InlineData(250f, 0.5f)]   // the middle of the track
    [InlineData(180f, 0.2f)]   // snapped to the nearest step (0.15 → 0.2)
    [InlineData(150f, 0f)]
    [InlineData(349f, 1f)]
    [InlineData(120f, 0.7f)]   // beside the track, within the row (a caption): unchanged
    [InlineData(390f, 0.7f)]
    public void A_press_on_the_track_sets_the_value_where_it_is_and_one_beside_it_does_not(float x, float expected)
    {
        (UiFixture ui, Slider slider, _, _) = Row();
        slider.SetValueWithoutNotify(0.7f);
        ui.Frame(true, new Vector2(x, 430f));
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void A_drag_follows_the_pointer_off_the_control_and_one_from_beside_the_track_changes_nothing()
    {
        (UiFixture ui, Slider slider, Button above, List<float> changes) = Row();
        int clicks = 0;
        above.Clicked += () => clicks++;
        ui.Frame(true, new Vector2(250f, 430f));
        ui.Frame(true, new Vector2(300f, 650f)); // dragged up over the button, still along the track
        Assert.Equal(0.8f, slider.Value, 4);
        ui.Frame(true, new Vector2(-50f, 650f));
        ui.Frame(false, new Vector2(-50f, 650f));
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0, clicks);
        Assert.Equal([0.5f, 0.8f, 0f], changes.Select(v => MathF.Round(v, 4)));

        // A drag that starts on the row's left end, where a caption sits, only selects the slider.
        ui.Tap(new Vector2(105f, 430f), new Vector2(390f, 430f));
        Assert.Equal(0f, slider.Value);
        Assert.Equal(slider.SceneObject, ui.Events.Selected);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_and_up_moves_the_focus_on()
    {
        (UiFixture ui, Slider slider, Button above, List<float> changes) = Row();
        slider.Step = 0.25f;
        slider.SetValueWithoutNotify(0.5f);
        ui.Events.SetSelected(slider.SceneObject);
        ui.Events.FocusVisible = true;
        foreach (Key key in new[] { Key.Right, Key.Right, Key.Right, Key.Left })
        {
            ui.Scene.Input.PressKey(key);
            ui.Scene.RunFrame(1f / 60f);
        }
        Assert.Equal(0.75f, slider.Value, 4);
        Assert.Equal([0.75f, 1f, 0.75f], changes);
        ui.Scene.Input.PressKey(Key.Up);
        ui.Scene.RunFrame(1f / 60f);
        Assert.Same(above, ui.Events.Focused);
    }

    [Theory]
    [InlineData(float.NaN, 0.3f)]   // kept
    [InlineData(float.PositiveInfinity, 0.3f)]
    [InlineData(7f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.3f, 0.3f)]        // the same value: no change told
    public void Values_out_of_range_are_clamped_and_non_numbers_ignored(float set, float expected)
    {
        (_, Slider slider, _, List<float> changes) = Row();
        slider.SetValueWithoutNotify(0.3f);
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal(expected == 0.3f ? 0 : 1, changes.Count);
    }

    [Theory]
    [InlineData(0f, 0.001f)]
    [InlineData(float.NaN, 0.1f)]
    [InlineData(3f, 1f)]
    public void A_step_out_of_range_is_brought_in(float step, float expected)
    {
        (_, Slider slider, _, _) = Row();
        slider.Step = step;
        Assert.Equal(expected, slider.Step, 4);
    }
}
