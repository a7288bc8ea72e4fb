/*
 * Checks how pointer presses become clicks: which control gets them, what blocks them and what
 * code sees along the way. Tests feed the pointer through UiFixture's Frame or Tap, which run real
 * scene frames, and count calls to Clicked. A click needs both the press and the release over the
 * same control. Among overlapping controls the topmost one that can take the press wins, decided
 * by canvas sort order and then by sibling order. On the default fixture, reference and screen
 * pixels are the same.
 */
using System.Numerics;

namespace Sweepshot.Engine.UI.Tests;

public class PointerTests
{
    /// <summary>Sees the pointer as game code does, in its every-frame call.</summary>
    private sealed class TouchWatcher : Component
    {
        /// <summary>
        /// Counts frames that report a new press, not frames in which the pointer is held down.
        /// </summary>
        public int Began;
        public int Ended;

        protected override void OnFrame()
        {
            if (Input.PointerPressed) Began++;
            if (Input.PointerReleased) Ended++;
        }
    }

    [Fact]
    public void Press_and_release_over_a_button_clicks_it_and_the_game_still_sees_the_touch()
    {
        var ui = new UiFixture();
        Button button = ui.AddButton("play", 100, 100, 200, 80);
        var watcher = ui.Scene.CreateObject("game").AddComponent<TouchWatcher>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        var over = new Vector2(150, 120);

        ui.Frame(true, over);
        Assert.True(button.IsPressed);
        Assert.Equal(0, clicks); // a press alone is no click
        // A second frame with the pointer down: it must not count as another press, which the
        // watcher's single Began confirms.
        ui.Frame(true, over);
        ui.Frame(false, over);

        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal((1, 1), (watcher.Began, watcher.Ended));
    }

    [Theory]
    [InlineData(150, 120, 400, 400)] // pressed on it, released off it
    [InlineData(400, 400, 150, 120)] // pressed off it, released on it
    public void Press_and_release_must_both_be_over_the_control(float px, float py, float rx, float ry)
    {
        var ui = new UiFixture();
        Button button = ui.AddButton("play", 100, 100, 200, 80);
        int clicks = 0;
        button.Clicked += () => clicks++;

        ui.Tap(new(px, py), new(rx, ry));

        Assert.Equal(0, clicks);
        // Half a click doesn't select either.
        Assert.Null(ui.Events.Selected);
    }

    /// <summary>
    /// The pointer stays down throughout. The button is still the pressed one while the pointer is
    /// away, so coming back needs no new press.
    /// </summary>
    [Fact]
    public void Dragging_off_a_pressed_button_lifts_its_pressed_look_and_back_on_restores_it()
    {
        var ui = new UiFixture();
        Button button = ui.AddButton("play", 100, 100, 200, 80);
        ui.Frame(true, new(150, 120));
        ui.Frame(true, new(400, 400));
        Assert.False(button.IsPressed);
        ui.Frame(true, new(160, 130));
        Assert.True(button.IsPressed);
    }

    /// <summary>
    /// The first button covers 0..300 both ways and the second 100..400, so (150, 150) is over both
    /// and (50, 50) over the first alone.
    /// </summary>
    [Fact]
    public void The_topmost_interactable_control_under_the_pointer_gets_the_click()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        Button under = ui.AddButton("under", 0, 0, 300, 300);
        Button over = ui.AddButton("over", 100, 100, 300, 300); // later sibling: drawn on top
        under.Clicked += () => clicks.Add("under");
        over.Clicked += () => clicks.Add("over");

        ui.Tap(new(150, 150)); // both
        ui.Tap(new(50, 50)); // only under
        over.Interactable = false;
        ui.Tap(new(150, 150)); // the top one is disabled: the one beneath gets it
        // Each way of switching the top button off is undone before the next is tried, so each tap
        // tests one cause.
        over.Interactable = true;
        over.Enabled = false;
        ui.Tap(new(150, 150));
        over.Enabled = true;
        over.SceneObject.SetActive(false);
        ui.Tap(new(150, 150));

        // One entry per tap, in order: the top button gets the first, the lower one the other
        // four.
        Assert.Equal(["over", "under", "under", "under", "under"], clicks);
    }

    [Fact]
    public void A_later_sort_order_canvas_is_on_top_whatever_the_creation_order()
    {
        var ui = new UiFixture();
        // This canvas exists before the other one and yet must end up in front, so creation order
        // can't explain the result.
        ui.Canvas.SortOrder = 5;
        SceneObject backObject = ui.Scene.CreateObject("hud");
        backObject.AddComponent<Canvas>().SortOrder = 1;
        var clicks = new List<string>();
        ui.AddButton("front", 0, 0, 200, 200).Clicked += () => clicks.Add("front");
        ui.AddButton("back", 0, 0, 200, 200, backObject).Clicked += () => clicks.Add("back");

        ui.Tap(new(50, 50));

        Assert.Equal(["front"], clicks);
        // The draw list runs from back to front, so the control that gets the click comes last.
        Assert.Equal(["back", "front"], ui.Draw().Select(i => i.Object.Name));
    }

    [Fact]
    public void A_locked_canvas_group_or_a_pointer_blocking_panel_stops_clicks()
    {
        var ui = new UiFixture();
        int clicks = 0;
        Button play = ui.AddButton("play", 0, 0, 200, 200);
        play.Clicked += () => clicks++;
        // Added after the play button, so its image lies over that button's whole area.
        RectTransform popup = ui.Box("popup", 0, 0, 300, 300);
        var background = popup.SceneObject.AddComponent<Image>();
        Button ok = ui.AddButton("ok", 250, 250, 40, 40, popup.SceneObject);
        int okClicks = 0;
        ok.Clicked += () => okClicks++;

        ui.Tap(new(50, 50));
        Assert.Equal(1, clicks); // a plain image lets the press through

        // Now the popup's image stops the press before it reaches the play button. The ok button
        // is a child of the popup and lies above the image, so it still gets its own click.
        background.BlocksPointer = true;
        ui.Tap(new(50, 50));
        ui.Tap(new(260, 260));
        Assert.Equal((1, 1), (clicks, okClicks));

        // The lock sits on the popup, not on the button: ok.Interactable is left alone, and the
        // button is stopped through its parent.
        var group = popup.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Tap(new(260, 260));
        Assert.Equal(1, okClicks);
        Assert.False(ok.IsInteractableInHierarchy);
    }

    [Fact]
    public void Clicks_follow_the_layout_at_the_current_window_size()
    {
        var ui = new UiFixture(1080, 1920);
        int clicks = 0;
        ui.AddButton("play", 100, 100, 200, 80).Clicked += () => clicks++;

        ui.Tap(new(150, 120)); // the reference spot, but the button now spans 200..600 × 200..360
        Assert.Equal(0, clicks);
        ui.Tap(new(590, 350));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Click needs no pointer and no frame. The second call does nothing, so the count stays at 1.
    /// </summary>
    [Fact]
    public void Clicking_from_code_respects_interactable()
    {
        var ui = new UiFixture();
        Button b = ui.AddButton("b", 0, 0, 10, 10);
        int clicks = 0;
        b.Clicked += () => clicks++;
        b.Click();
        b.Interactable = false;
        b.Click();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_frame_goes_on()
    {
        var ui = new UiFixture();
        var logged = new List<LogLevel>();
        // Records the level alone, as the test asks only that an exception was reported.
        ui.Scene.Log.MessageReceived += (_, _, level) => logged.Add(level);
        ui.AddButton("b", 0, 0, 100, 100).Clicked += () => throw new InvalidOperationException("boom");

        // If the handler's exception got out of the frame, it would end the test here. The extra
        // frame afterwards shows that the scene still runs.
        ui.Tap(new(50, 50));
        ui.Frame(false, default);

        Assert.Contains(LogLevel.Exception, logged);
    }
}
