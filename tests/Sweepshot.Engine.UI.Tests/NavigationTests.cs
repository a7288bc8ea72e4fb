/*
 * Checks keyboard focus, submit and pointer hover on a grid of six buttons. Selected and Focused
 * are separate: the event system keeps a selection, but it counts as the focus only while
 * FocusVisible is on and the control can be reached. Arrow keys show or move the focus, Enter and
 * Space click it, and a submit that no control uses is left for game code, played here by
 * SubmitTaker. Key presses one key and runs one frame, so the results can be read as soon as it
 * returns.
 */
using System.Numerics;

namespace Sweepshot.Engine.UI.Tests;

/// <summary>Keys (and a gamepad, which feeds the same keys) move a visible focus and confirm it; the pointer hovers.</summary>
public class NavigationTests
{
    /// <summary>Takes the free submit in its every-frame call, as the game does to fire or start.</summary>
    private sealed class SubmitTaker : Component
    {
        /// <summary>
        /// Counts the submits won by the first request of a frame.
        /// </summary>
        public int Taken;
        /// <summary>
        /// Counts the submits won by a second request in the same frame; it stays 0 if the first
        /// request uses the submit up.
        /// </summary>
        public int Second;

        protected override void OnFrame()
        {
            EventSystem events = EventSystem.Of(Scene);
            if (events.TakeSubmit()) Taken++;
            if (events.TakeSubmit()) Second++;
        }
    }

    // A grid of buttons, reference pixels from the bottom-left:
    //   a (60,700)  b (260,700)  c (460,700)
    //   d (60,300)  e (260,300)  f (460,300)
    private static (UiFixture Ui, Dictionary<string, Button> Buttons) Grid(bool background = false)
    {
        // The default screen matches the reference, so the grid's coordinates are also screen
        // pixels.
        var ui = new UiFixture();
        // Left out of the returned dictionary, so a test that needs it has to find it by name.
        if (background) ui.AddButton("background", 0, 0, 540, 960).Navigable = false; // drawn first, under the grid
        var buttons = new Dictionary<string, Button>();
        foreach ((string name, float x, float y) in new[] { ("a", 60f, 700f), ("b", 260f, 700f), ("c", 460f, 700f), ("d", 60f, 300f), ("e", 260f, 300f), ("f", 460f, 300f) })
            buttons[name] = ui.AddButton(name, x - 40, y - 30, 80, 60);
        return (ui, buttons);
    }

    /// <summary>
    /// The key is fed before the frame that handles it. The press lasts for that one frame: a later
    /// plain frame brings no second submit.
    /// </summary>
    private static void Key(UiFixture ui, Key key)
    {
        ui.Scene.Input.PressKey(key);
        ui.Scene.RunFrame(1f / 60f);
    }

    /// <summary>
    /// Null when nothing is selected, when the focus is hidden or when the selected control can't
    /// be reached.
    /// </summary>
    private static string? FocusedName(UiFixture ui) => ui.Events.Focused?.Name;

    /// <summary>
    /// Where no control lies in the arrow's direction the expected name is the starting one, so the
    /// focus neither wraps round nor clears. From d, both e (200 away) and f (400 away) lie to the
    /// right, and e wins.
    /// </summary>
    [Theory]
    [InlineData("e", Engine.Key.Up, "b")]
    [InlineData("e", Engine.Key.Left, "d")]
    [InlineData("e", Engine.Key.Right, "f")]
    [InlineData("e", Engine.Key.Down, "e")] // nothing below: the focus stays
    [InlineData("a", Engine.Key.Down, "d")]
    [InlineData("a", Engine.Key.Left, "a")]
    [InlineData("f", Engine.Key.Up, "c")]
    [InlineData("d", Engine.Key.Right, "e")] // the nearest that way, not the one further on
    public void Arrow_moves_the_focus_to_the_nearest_control_that_way(string from, Key key, string expected)
    {
        (UiFixture ui, var buttons) = Grid();
        ui.Events.SetSelected(buttons[from].SceneObject);
        // Must be on before the key: with the focus hidden, the first arrow would only show it and
        // not move it.
        ui.Events.FocusVisible = true;
        Key(ui, key);
        Assert.Equal(expected, FocusedName(ui));
        Assert.True(buttons[expected].IsFocused);
    }

    [Fact]
    public void First_arrow_shows_the_focus_without_moving_it()
    {
        (UiFixture ui, var buttons) = Grid();
        Assert.Null(ui.Events.Focused);
        Key(ui, Engine.Key.Down);
        // Nothing selected yet: the top-left control, in reading order.
        Assert.Equal("a", FocusedName(ui));

        // Hides the focus again but leaves something selected, so the next arrow has to show f
        // where it is and not step left to e.
        ui.Events.FocusVisible = false;
        ui.Events.SetSelected(buttons["f"].SceneObject);
        Assert.Null(ui.Events.Focused); // selected, but the focus is not showing
        Key(ui, Engine.Key.Left);
        Assert.Equal("f", FocusedName(ui));
    }

    public static TheoryData<string> Unreachable => new() { "inactive", "not interactable", "not navigable", "under a blocking panel", "masked out", "locked group" };

    /// <summary>
    /// Each case makes b unreachable in its own way, then presses Right on a. The focus must pass
    /// over b and land on c.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Controls_a_press_could_not_reach_are_skipped(string why)
    {
        (UiFixture ui, var buttons) = Grid();
        Button b = buttons["b"];
        switch (why)
        {
            case "inactive": b.SceneObject.SetActive(false); break;
            case "not interactable": b.Interactable = false; break;
            case "not navigable": b.Navigable = false; break;
            case "locked group": b.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "under a blocking panel":
                // Spans 200..320 × 650..750, which covers b (220..300 × 670..730) but neither a
                // nor c. It is added after the grid, so it lies on top.
                RectTransform cover = ui.Box("cover", 200, 650, 120, 100);
                cover.SceneObject.AddComponent<Image>().BlocksPointer = true;
                break;
            case "masked out":
                SceneObject holder = ui.Box("holder", 0, 0, 540, 960).SceneObject;
                // The last inset is the top one: the clip ends at 960 - 300 = 660, just below b's
                // bottom edge at 670.
                holder.AddComponent<RectMask>().Insets = new Vector4(0, 0, 0, 300);
                // The holder fills the canvas from the same corner, so keeping b's local position
                // leaves it at the same spot on screen; only the mask makes a difference.
                b.Transform.SetParent(holder.Transform, keepWorldPose: false);
                break;
        }
        ui.Events.SetSelected(buttons["a"].SceneObject);
        ui.Events.FocusVisible = true;
        Key(ui, Engine.Key.Right);
        Assert.Equal("c", FocusedName(ui));

        // Selecting it from code does not make it the focus either.
        ui.Events.SetSelected(b.SceneObject);
        Assert.Null(ui.Events.Focused);
    }

    [Theory]
    [InlineData(Engine.Key.Enter)]
    [InlineData(Engine.Key.Space)]
    public void Submit_clicks_the_focused_control_and_is_not_free_for_the_game(Key key)
    {
        (UiFixture ui, var buttons) = Grid();
        var taker = ui.Scene.CreateObject("game").AddComponent<SubmitTaker>();
        int clicks = 0;
        buttons["e"].Clicked += () => clicks++;
        ui.Events.SetSelected(buttons["e"].SceneObject);
        ui.Events.FocusVisible = true;

        Key(ui, key);
        Assert.Equal(1, clicks);
        // The focused button used the submit, so the game's request in the same frame gets
        // nothing.
        Assert.Equal(0, taker.Taken);
    }

    [Fact]
    public void Submit_with_no_focus_goes_to_the_game_once_per_frame()
    {
        (UiFixture ui, var buttons) = Grid();
        var taker = ui.Scene.CreateObject("game").AddComponent<SubmitTaker>();
        int clicks = 0;
        buttons["e"].Clicked += () => clicks++;

        Key(ui, Engine.Key.Enter);
        Key(ui, Engine.Key.Space);
        // A frame with no key, to show that no submit is left over from the one before.
        ui.Scene.RunFrame(1f / 60f);
        // Two key presses give two submits to the first request, none to the second, and no click,
        // as no focus is showing.
        Assert.Equal((2, 0, 0), (taker.Taken, taker.Second, clicks));
    }

    [Fact]
    public void A_pointer_press_hides_the_focus_so_submit_then_goes_to_the_game()
    {
        (UiFixture ui, var buttons) = Grid();
        var taker = ui.Scene.CreateObject("game").AddComponent<SubmitTaker>();
        int clicks = 0;
        buttons["e"].Clicked += () => clicks++;
        // With nothing selected this puts a visible focus on a, so there is something for the
        // pointer press to hide.
        Key(ui, Engine.Key.Down);
        Assert.NotNull(ui.Events.Focused);

        ui.Tap(buttons["e"].SceneObject.GetComponent<RectTransform>()!.Rect.Center);
        Assert.Equal(1, clicks);
        // The tap moves the selection to e but leaves it unfocused, so the Enter below doesn't
        // click e again.
        Assert.Same(buttons["e"].SceneObject, ui.Events.Selected);
        Assert.Null(ui.Events.Focused);

        Key(ui, Engine.Key.Enter);
        Assert.Equal(1, clicks);
        Assert.Equal(1, taker.Taken);
    }

    [Fact]
    public void Resting_pointer_hovers_the_control_under_it_and_only_that_one()
    {
        (UiFixture ui, var buttons) = Grid(background: true);
        Button background = ui.CanvasObject.GetComponentsInChildren<Button>().Single(b => b.Name == "background");
        // The first two points are the centres of e and b; the third lies between the buttons,
        // over the background alone.
        Vector2 overE = new(260, 300), overB = new(260, 700), between = new(160, 500);

        ui.Frame(false, overE);
        Assert.True(buttons["e"].IsHovered);
        Assert.Same(buttons["e"], ui.Events.Hovered);
        ui.Frame(false, between);
        Assert.False(buttons["e"].IsHovered);
        Assert.False(background.IsHovered); // a whole-screen tap area shows no hover
        Assert.Null(ui.Events.Hovered);

        // Held down on e and dragged over b: b does not light up; e does again once back over it.
        ui.Frame(true, overE);
        ui.Frame(true, overB);
        Assert.False(buttons["b"].IsHovered);
        Assert.False(buttons["e"].IsHovered);
        ui.Frame(true, overE);
        Assert.True(buttons["e"].IsHovered);
        Assert.True(buttons["e"].IsPressed);

        // No frame runs after this, so the hover must end with the deactivation itself.
        buttons["e"].SceneObject.SetActive(false);
        Assert.False(buttons["e"].IsHovered);
    }
}
