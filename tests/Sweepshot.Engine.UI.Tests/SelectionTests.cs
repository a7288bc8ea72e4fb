/*
 * Checks the order and content of the select and deselect messages an EventSystem sends when its
 * selection changes. Two buttons carry Recorder components that write to one shared list, so the
 * order across both objects can be compared as plain text. Each line also records what Selected
 * held at that moment: still the old object during a deselect, already the new one during a
 * select. Further tests cover changes made from inside a handler, destroyed objects, a second
 * event system and selection by a click.
 */
namespace Sweepshot.Engine.UI.Tests;

public class SelectionTests
{
    private sealed class Recorder : Component, ISelectHandler, IDeselectHandler
    {
        /// <summary>
        /// Setup replaces this with the shared list; a Recorder added later has to be given that
        /// list too.
        /// </summary>
        public List<string> Lines { get; set; } = [];
        /// <summary>
        /// Runs after the line is logged, so a test can change the selection from inside the
        /// message.
        /// </summary>
        public Action<SelectionEventData>? OnSelected { get; set; }

        public void OnSelect(SelectionEventData e)
        {
            // A dash stands for no previous object, which is also what a destroyed one gives.
            Lines.Add($"select {Name} (selected {e.EventSystem.Selected?.Name}, from {e.Previous?.Name ?? "-"})");
            OnSelected?.Invoke(e);
        }

        public void OnDeselect(SelectionEventData e) =>
            Lines.Add($"deselect {Name} (selected {e.EventSystem.Selected?.Name}, to {e.Current?.Name ?? "-"})");
    }

    private static (UiFixture Ui, List<string> Log, SceneObject A, SceneObject B) Setup()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        SceneObject a = ui.AddButton("A", 0, 0, 100, 100).SceneObject;
        SceneObject b = ui.AddButton("B", 200, 0, 100, 100).SceneObject;
        a.AddComponent<Recorder>().Lines = log;
        b.AddComponent<Recorder>().Lines = log;
        return (ui, log, a, b);
    }

    [Fact]
    public void Deselect_goes_to_the_old_object_before_select_to_the_new_and_reselecting_sends_nothing()
    {
        var (ui, log, a, b) = Setup();
        EventSystem es = ui.Events;

        es.SetSelected(a);
        es.SetSelected(b);
        // Selecting the current object again must add no lines.
        es.SetSelected(b);
        es.SetSelected(null);

        Assert.Equal(
        [
            "select A (selected A, from -)",
            "deselect A (selected A, to B)",
            "select B (selected B, from A)",
            "deselect B (selected B, to -)",
        ], log);
        Assert.Null(es.Selected);
    }

    [Fact]
    public void Every_enabled_handler_on_the_object_hears_and_disabled_ones_do_not()
    {
        // Setup has already put one Recorder on A. With the two added here there are three, one of
        // them disabled, so two lines are expected.
        var (ui, log, a, _) = Setup();
        a.AddComponent<Recorder>().Lines = log;
        var off = a.AddComponent<Recorder>();
        off.Lines = log;
        off.Enabled = false;

        ui.Events.SetSelected(a);

        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_handler_changing_the_selection_takes_effect_after_the_current_change_is_told()
    {
        var (ui, log, a, b) = Setup();
        EventSystem es = ui.Events;
        // Asks for B while A is still being told of its own selection. The request must produce a
        // full deselect and select pair after A's line, and be finished when the outer call
        // returns.
        a.GetComponent<Recorder>()!.OnSelected = e => e.EventSystem.SetSelected(b);

        es.SetSelected(a);

        Assert.Equal(
        [
            "select A (selected A, from -)",
            "deselect A (selected A, to B)",
            "select B (selected B, from A)",
        ], log);
        Assert.Same(b, es.Selected);
    }

    [Fact]
    public void A_destroyed_selection_reads_as_none_and_is_not_told_on_change()
    {
        var (ui, log, a, b) = Setup();
        EventSystem es = ui.Events;
        es.SetSelected(a);
        ui.Scene.Destroy(a);
        // Runs a frame after the destroy, before the selection is read.
        ui.Frame(false, default);

        Assert.Null(es.Selected);
        es.SetSelected(b);
        // A gets no deselect line, and B sees no previous object.
        Assert.Equal(["select A (selected A, from -)", "select B (selected B, from -)"], log);
    }

    [Fact]
    public void One_event_system_per_scene_made_by_the_first_canvas()
    {
        var ui = new UiFixture();
        EventSystem es = EventSystem.Of(ui.Scene);
        Assert.Same(es, EventSystem.Of(ui.Scene));
        Assert.Single(ui.Scene.FindAll<EventSystem>());

        // A second one stays idle: a tap clicks once, not twice.
        SceneObject extra = ui.Scene.CreateObject("extra");
        extra.AddComponent<EventSystem>();
        Assert.Same(es, EventSystem.Of(ui.Scene));
        int clicks = 0;
        ui.AddButton("b", 0, 0, 100, 100).Clicked += () => clicks++;
        ui.Tap(new(50, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_selects_the_control_before_its_click_handlers_run()
    {
        var (ui, log, a, _) = Setup();
        // Writes to the same list as the recorders, so the click's place among the selection
        // messages shows.
        a.GetComponent<Button>()!.Clicked += () => log.Add("clicked A");

        ui.Tap(new(50, 50));

        Assert.Equal(["select A (selected A, from -)", "clicked A"], log);
        Assert.Same(a, ui.Events.Selected);
    }
}
