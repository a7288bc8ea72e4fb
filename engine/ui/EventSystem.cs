using System.Numerics;

namespace Sweepshot.Engine.UI;

/// <summary>
/// The scene's one event system: it holds the selected object and turns the game's first touch into
/// presses and clicks. A press goes to the topmost (last drawn) active, interactable button or toggle
/// whose rect, inside the clip of every mask above it, holds the pointer; releasing over the same
/// control selects it and then clicks it. The touch is not consumed: the game sees it as well.
/// Every canvas makes sure one exists (<see cref="Of"/>); a second one in a scene stays idle.
/// </summary>
/// <remarks>
/// Keys drive the same controls (a gamepad feeds the same keys): the arrow keys move a visible focus
/// to the nearest reachable control in that direction, and Enter or Space clicks the focused one. A
/// submit key with no focus is left to the game (<see cref="TakeSubmit"/>: fire, start). A press of
/// the pointer hides the focus again until the next direction key. A focused <see cref="Slider"/> takes
/// Left and Right to move its value.
/// </remarks>
public sealed class EventSystem : Component
{
    private const int MaxChainedSelections = 16;

    private SceneObject? _selected;
    private Selectable? _pressed;
    private bool _selecting;
    private bool _hasPending;
    private SceneObject? _pending;
    private SelectionEventData? _data;
    private Selectable? _hovered;
    private int _submitTakenFrame = -1;
    private readonly List<Selectable> _candidates = [];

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

    /// <summary>The navigable control under the resting pointer, if any.</summary>
    public Selectable? Hovered
    {
        get
        {
            RefreshHover();
            return _hovered is { IsLive: true, IsActiveAndEnabled: true } h ? h : null;
        }
    }

    /// <summary>True after a direction key, false again after a pointer press: whether the focus shows.</summary>
    public bool FocusVisible { get; set; }

    /// <summary>
    /// The selected control while the focus shows and a press at its centre would reach it (shown,
    /// interactable, navigable, not under a panel that blocks the pointer); otherwise null.
    /// </summary>
    public Selectable? Focused => FocusVisible && Selected is { } o ? Reachable(o.GetComponent<Selectable>()) : null;

    /// <summary>
    /// True once per frame when Enter or Space went down and no control has the focus: the game's to
    /// use (fire in a fight, start from the menu). Later callers in the same frame get false.
    /// </summary>
    public bool TakeSubmit()
    {
        if (!SubmitPressed || _submitTakenFrame == Time.FrameCount || Focused is not null) return false;
        _submitTakenFrame = Time.FrameCount;
        return true;
    }

    private bool SubmitPressed => Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space);

    /// <summary>
    /// Moves the focus from the focused control to the nearest reachable one whose centre lies that way
    /// (distance along the direction plus twice the distance across it). With no focus showing yet, shows
    /// it on the selected control if reachable, else on the first reachable one in reading order (top
    /// row first, then left to right). Returns the focused control.
    /// </summary>
    public Selectable? Navigate(Vector2 direction)
    {
        Selectable? current = Focused;
        FocusVisible = true;
        CollectReachable();
        if (_candidates.Count == 0) return null;
        if (current is null)
        {
            Selectable? start = Selected is { } o ? Reachable(o.GetComponent<Selectable>()) : null;
            start ??= FirstInReadingOrder();
            SetSelected(start.SceneObject);
            return start;
        }
        if (direction == Vector2.Zero) return current;
        Vector2 dir = Vector2.Normalize(direction);
        Vector2 from = CentreOf(current);
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (Selectable c in _candidates)
        {
            if (c == current) continue;
            Vector2 d = CentreOf(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is not null) SetSelected(best.SceneObject);
        return best ?? current;
    }

    private Selectable FirstInReadingOrder()
    {
        Selectable first = _candidates[0];
        foreach (Selectable c in _candidates)
        {
            Vector2 a = CentreOf(c), b = CentreOf(first);
            // One row when the centres are within a few pixels of height.
            if (a.Y > b.Y + 4f || (MathF.Abs(a.Y - b.Y) <= 4f && a.X < b.X)) first = c;
        }
        return first;
    }

    private static Vector2 CentreOf(Selectable s) => UiLayout.FrameOf(s.SceneObject).Rect.Center;

    private Selectable? Reachable(Selectable? s)
    {
        if (s is not { IsActiveAndEnabled: true, Navigable: true } || !s.IsInteractableInHierarchy) return null;
        ScreenRect r = UiLayout.FrameOf(s.SceneObject).Rect;
        return !r.IsEmpty && HitTest(r.Center) == s ? s : null;
    }

    private void CollectReachable()
    {
        _candidates.Clear();
        var v = new ControlVisitor(_candidates);
        UiWalk.WalkAll(Scene, ref v);
        for (int i = _candidates.Count - 1; i >= 0; i--)
            if (Reachable(_candidates[i]) is null) _candidates.RemoveAt(i);
    }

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
        ProcessKeys();
    }

    private int _hoverFrame = -1;

    // Hover only changes how a control looks, so it is worked out when something asks (the drawer, once a frame),
    // not in every frame: a run that draws nothing never hit-tests the whole interface for it.
    internal void RefreshHover()
    {
        if (_hoverFrame == Time.FrameCount || !IsLive || UiRegistry.Of(Scene).EventSystem != this) return;
        _hoverFrame = Time.FrameCount;
        ProcessHover();
    }

    private void ProcessKeys()
    {
        InputState input = Input;
        if (input.KeysDown.Count == 0) return;
        Vector2 dir = Vector2.Zero;
        if (input.GetKeyDown(Key.Up)) dir.Y += 1f;
        if (input.GetKeyDown(Key.Down)) dir.Y -= 1f;
        if (input.GetKeyDown(Key.Right)) dir.X += 1f;
        if (input.GetKeyDown(Key.Left)) dir.X -= 1f;
        bool direction = input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right);
        // A focused slider takes Left and Right as its own; Up and Down still move the focus off it.
        if (direction && dir.Y == 0f && dir.X != 0f && Focused is Slider slider) slider.Nudge((int)dir.X);
        else if (direction) Navigate(dir);
        if (!SubmitPressed || _submitTakenFrame == Time.FrameCount || Focused is not { } focused) return;
        _submitTakenFrame = Time.FrameCount;
        focused.OnClick();
    }

    private void ProcessHover()
    {
        // Over the screen and not held down elsewhere: the control under the pointer is hovered.
        Selectable? now = null;
        if (_pressed is null || _pressed.IsPressed)
        {
            Vector2 p = Input.PointerPosition;
            if (p.X >= 0 && p.Y >= 0 && p.X < Scene.Screen.Width && p.Y < Scene.Screen.Height && HitTest(p) is { Navigable: true } hit && (_pressed is null || hit == _pressed))
                now = hit;
        }
        if (now == _hovered) return;
        if (_hovered is not null) _hovered.IsHovered = false;
        _hovered = now;
        if (now is not null) now.IsHovered = true;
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
                FocusVisible = false;
                DropPress();
                _pressed = HitTest(touch.Position);
                if (_pressed is not null) _pressed.IsPressed = true;
                (_pressed as Slider)?.PressAt(touch.Position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_pressed is null) break;
                if (!_pressed.IsActiveAndEnabled) { DropPress(); break; }
                // A slider follows its drag wherever the pointer goes, as a held knob does.
                if (_pressed is Slider dragged)
                {
                    dragged.DragTo(touch.Position);
                    break;
                }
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

    private readonly struct ControlVisitor(List<Selectable> into) : IUiVisitor
    {
        public void Visit(in UiNode node)
        {
            if (!node.Interactable) return;
            IReadOnlyList<Component> cs = node.Object.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is Selectable { IsActiveAndEnabled: true, Navigable: true, Interactable: true } s) into.Add(s);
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
