using System.Numerics;

namespace Sweepshot.Engine.UI;

/// <summary>What a selection change tells the objects losing and gaining it.</summary>
public sealed class SelectionEventData
{
    internal SelectionEventData(EventSystem system) => EventSystem = system;

    public EventSystem EventSystem { get; }

    /// <summary>The object that had the selection (null if none).</summary>
    public SceneObject? Previous { get; internal set; }

    /// <summary>The object that gets it (null when the selection is cleared).</summary>
    public SceneObject? Current { get; internal set; }
}

/// <summary>Told, on every active and enabled component of an object, when the object becomes the selected one.</summary>
public interface ISelectHandler
{
    void OnSelect(SelectionEventData e);
}

/// <summary>Told, on every active and enabled component of an object, when the object stops being the selected one.</summary>
public interface IDeselectHandler
{
    void OnDeselect(SelectionEventData e);
}

/// <summary>
/// The scene's one event system: it holds the selected object and turns the game's first touch into
/// presses and clicks. A press goes to the topmost (last drawn) active, interactable button or toggle
/// whose rect, inside the clip of every mask above it, holds the pointer; releasing over the same
/// control selects it and then clicks it. The touch is not consumed: the game sees it as well.
/// Every canvas makes sure one exists (<see cref="Of"/>); a second one in a scene stays idle.
/// </summary>
public sealed class EventSystem : Component
{
    private const int MaxChainedSelections = 16;

    private SceneObject? _selected;
    private Selectable? _pressed;
    private bool _selecting;
    private bool _hasPending;
    private SceneObject? _pending;
    private SelectionEventData? _data;

    /// <summary>The scene's event system, made (on an object of its own, kept across scene loads) when there is none.</summary>
    public static EventSystem Of(Scene scene)
    {
        UiRegistry reg = UiRegistry.Of(scene);
        if (reg.EventSystem is { IsActiveAndEnabled: true } current) return current;
        if (scene.FindFirst<EventSystem>() is { } found)
        {
            reg.EventSystem = found;
            return found;
        }
        SceneObject o = scene.CreateObject("EventSystem");
        o.KeepAcrossScenes = true;
        EventSystem made = o.AddComponent<EventSystem>();
        reg.EventSystem = made;
        return made;
    }

    /// <summary>The selected object; null when none, or once it is destroyed.</summary>
    public SceneObject? Selected => _selected is { IsLive: true } ? _selected : null;

    /// <summary>The control the held pointer went down on, if any.</summary>
    public Selectable? PressedControl => _pressed;

    /// <summary>
    /// Makes an object the selected one: the old one's <see cref="IDeselectHandler"/>s hear first, then
    /// the new one's <see cref="ISelectHandler"/>s. Selecting the selected object again sends nothing.
    /// A change asked for by a handler is applied once the current one has been told.
    /// </summary>
    public void SetSelected(SceneObject? target)
    {
        if (target is { IsLive: false }) target = null;
        if (_selecting)
        {
            _pending = target;
            _hasPending = true;
            return;
        }
        _selecting = true;
        try
        {
            for (int chained = 0; ; chained++)
            {
                SceneObject? old = Selected;
                if (old != target)
                {
                    _data ??= new SelectionEventData(this);
                    _data.Previous = old;
                    _data.Current = target;
                    if (old is not null) Send(old, deselect: true);
                    _selected = target;
                    if (target is not null) Send(target, deselect: false);
                }
                if (!_hasPending) break;
                target = _pending is { IsLive: true } ? _pending : null;
                _hasPending = false;
                _pending = null;
                if (chained >= MaxChainedSelections)
                {
                    Log.Warning("selection handlers kept changing the selection; stopped");
                    break;
                }
            }
        }
        finally
        {
            _selecting = false;
            _hasPending = false;
            _pending = null;
        }
    }

    /// <summary>The control a press at this screen pixel would go to, or null.</summary>
    public Selectable? HitTest(Vector2 screenPixel)
    {
        var v = new HitVisitor(screenPixel);
        UiWalk.WalkAll(Scene, ref v);
        return v.Hit;
    }

    protected override void OnEnable()
    {
        UiRegistry reg = UiRegistry.Of(Scene);
        if (reg.EventSystem is { IsActiveAndEnabled: true } other && other != this)
            Log.Warning($"a second event system on '{Name}' stays idle; the scene's is on '{other.Name}'");
        else
            reg.EventSystem = this;
    }

    protected override void OnDisable()
    {
        UiRegistry reg = UiRegistry.Of(Scene);
        if (reg.EventSystem == this) reg.EventSystem = null;
        DropPress();
    }

    protected override void OnFrame()
    {
        if (UiRegistry.Of(Scene).EventSystem != this) return;
        ProcessPointer();
    }

    private void ProcessPointer()
    {
        if (Input.FirstTouch is not { } touch)
        {
            if (!Input.PointerHeld) DropPress();
            return;
        }
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                DropPress();
                _pressed = HitTest(touch.Position);
                if (_pressed is not null) _pressed.IsPressed = true;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_pressed is null) break;
                if (!_pressed.IsActiveAndEnabled) { DropPress(); break; }
                _pressed.IsPressed = HitTest(touch.Position) == _pressed;
                break;
            case TouchPhase.Ended:
                Selectable? pressed = _pressed;
                DropPress();
                if (pressed is null || HitTest(touch.Position) != pressed) break;
                SetSelected(pressed.SceneObject);
                if (pressed.IsActiveAndEnabled && pressed.IsInteractableInHierarchy) pressed.OnClick();
                break;
            default:
                DropPress();
                break;
        }
    }

    private void DropPress()
    {
        if (_pressed is not null) _pressed.IsPressed = false;
        _pressed = null;
    }

    private void Send(SceneObject o, bool deselect)
    {
        IReadOnlyList<Component> cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            Component c = cs[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (deselect) (c as IDeselectHandler)?.OnDeselect(_data!);
                else (c as ISelectHandler)?.OnSelect(_data!);
            }
            catch (Exception e) { Log.Exception(e, $"{(deselect ? "deselect" : "select")} on '{o.Name}'"); }
        }
    }

    private struct HitVisitor(Vector2 point) : IUiVisitor
    {
        public Selectable? Hit;

        public void Visit(in UiNode node)
        {
            if (!node.Clip.Contains(point) || !node.Frame.Rect.Contains(point)) return;
            IReadOnlyList<Component> cs = node.Object.Components;
            for (int i = 0; i < cs.Count; i++)
            {
                Component c = cs[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is Selectable s)
                {
                    if (node.Interactable && s.Interactable) Hit = s;
                }
                else if (c is Graphic { BlocksPointer: true } g && g.IsShown)
                {
                    Hit = g.SceneObject.GetComponentInParent<Selectable>() is { IsActiveAndEnabled: true } owner && owner.IsInteractableInHierarchy ? owner : null;
                }
            }
        }
    }
}
