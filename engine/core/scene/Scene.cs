namespace Sweepshot.Engine;

/// <summary>
/// The live world: scene objects, their components, game time, input, the timed sequences and the
/// systems (such as physics) that extend the loop.
/// </summary>
/// <remarks>
/// One frame, in order (<see cref="RunFrame"/>):
/// 1. game time advances (scaled; the unscaled delta is clamped to <see cref="GameTime.MaximumDeltaTime"/>, the
///    one guard against a long frame);
/// 2. first-frame calls of components not yet started (also those made during this pass), so they take part
///    in this frame's physics steps;
/// 3. physics steps of 0.02 s while the accumulator allows, each: every-physics-step calls of started
///    components, then every <see cref="IPhysicsStepped.PhysicsStep"/> in order of registration (the physics
///    world steps and delivers collision-began calls);
/// 4. first-frame calls of components made or enabled during physics;
/// 5. every-frame calls, in order of creation;
/// 6. timed sequences waiting one frame, seconds, or on another sequence;
/// 7. drawing, by the host;
/// 8. sequences waiting for the end of the frame;
/// 9. deferred destruction (due delayed destroys included), then the input's per-frame state is cleared.
/// Input for the frame is fed by the host before calling it. A component never receives a physics-step or
/// every-frame call before its first-frame call.
/// </remarks>
public sealed class Scene
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _frameComponents = [];
    private readonly List<Component> _physicsComponents = [];
    private readonly List<Component> _pendingStart = [];
    // A waiting component can only become ready to start when one is added or activated; until then the
    // list (mostly components of hidden panels) is not scanned again.
    private bool _startMayBeDue;
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<Component> _pendingComponentDestroy = [];
    private readonly List<(SceneObject Target, double At)> _delayedDestroy = [];
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<IPhysicsStepped> _stepped = [];
    private double _physicsAccumulator;
    private bool _inFrameCalls;

    public Scene(SceneServices services)
    {
        Services = services;
        Log = services.Log;
        Store = services.Store;
        Assets = services.Assets;
        App = services.App;
        Random = new GameRandom(services.Seed);
        Sequences = new SequenceScheduler(this);
    }

    public SceneServices Services { get; }
    public Log Log { get; }
    public KeyValueStore Store { get; }
    public AssetLibrary Assets { get; }
    public AppInfo App { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public GameRandom Random { get; }
    public ScreenInfo Screen { get; } = new();
    public SequenceScheduler Sequences { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        _roots.Add(o);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }

    /// <summary>All objects in hierarchy order (roots in creation order, each followed by its descendants depth first).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            yield return t.SceneObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>The first live, active and enabled component of this type, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
            if (c is T t && (includeInactive ? c.IsLive : c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    /// <summary>Destroys an object and its descendants: not live at once, removed at the end of the frame.</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0f)
    {
        if (!target.IsLive) return;
        if (delaySeconds > 0f)
        {
            _delayedDestroy.Add((target, Time.Time + delaySeconds));
            return;
        }
        MarkDestroyed(target);
        _pendingDestroy.Add(target);
    }

    /// <summary>Destroys one component (not its object): not live at once, removed at the end of the frame.</summary>
    public void Destroy(Component target)
    {
        if (!target.IsLive) return;
        target.IsDestroyed = true;
        Sequences.StopAll(target);
        _pendingComponentDestroy.Add(target);
    }

    /// <summary>Destroys every root object not kept across scenes.</summary>
    public void UnloadScene()
    {
        foreach (SceneObject root in _roots.ToArray())
            if (!root.KeepAcrossScenes) Destroy(root);
    }

    /// <summary>
    /// The scene's one instance of a per-scene service, made by <paramref name="create"/> on first use. A
    /// service that also implements <see cref="IPhysicsStepped"/> steps with physics from then on.
    /// </summary>
    public T Service<T>(Func<Scene, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out object? existing)) return (T)existing;
        T made = create(this);
        _services.Add(typeof(T), made);
        if (made is IPhysicsStepped stepped) _stepped.Add(stepped);
        return made;
    }

    /// <summary>The service of this type if it was made, else null.</summary>
    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>Adds something that steps with physics after those already registered (not a service: any number may be added).</summary>
    public void AddPhysicsStepped(IPhysicsStepped stepped) => _stepped.Add(stepped);

    /// <summary>Tells every component that the application was paused or resumed (window minimised or unfocused).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (App.IsPaused == paused) return;
        App.IsPaused = paused;
        foreach (Component c in _components.ToArray())
            if (c.Hooks.ApplicationPaused && c.IsActiveAndEnabled) Call(c, static (x, p) => x.InvokeApplicationPaused(p), paused);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaSeconds"/>; see the class remarks for the order.</summary>
    public void RunFrame(float unscaledDeltaSeconds, Action? draw = null)
    {
        Time.BeginFrame(unscaledDeltaSeconds);
        FrameStats.Begin();

        StartPending();
        RunPhysicsSteps();
        FrameStats.Mark(FramePhase.Physics);

        StartPending();
        _inFrameCalls = true;
        int count = _frameComponents.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _frameComponents[i];
            if (c.IsStarted && c.IsActiveAndEnabled && (IsDrawn || !c.Hooks.PictureOnly)) Call(c, static x => x.InvokeFrame());
        }
        _inFrameCalls = false;
        FrameStats.Mark(FramePhase.Components);

        Sequences.ResumeFrameWaits();
        FrameStats.Mark(FramePhase.Sequences);

        draw?.Invoke();
        FrameStats.Mark(FramePhase.Draw);

        Sequences.ResumeEndOfFrame();
        FlushDestroy();
        Input.EndFrame();
        FrameStats.Mark(FramePhase.Sequences);
    }

    /// <summary>
    /// False when no frame of this scene is ever drawn (a headless run, a lab's worker): the frame work of
    /// <see cref="IPictureOnly"/> components is skipped. True by default, so a test sees the picture's state.
    /// </summary>
    public bool IsDrawn { get; set; } = true;

    /// <summary>Seconds of per-phase CPU time of the last frame (measured, never used to drive the game).</summary>
    public FrameStats FrameStats { get; } = new();

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        if (c.Hooks.Frame) _frameComponents.Add(c);
        if (c.Hooks.PhysicsStep) _physicsComponents.Add(c);
        _pendingStart.Add(c);
        _startMayBeDue = true;
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    internal void OnEnabledChanged(Component c, bool wasActive)
    {
        bool now = c.IsActiveAndEnabled;
        if (now && !wasActive) Activate(c);
        else if (!now && wasActive) Deactivate(c);
    }

    internal void OnActivationChanged(SceneObject o, bool wasActive)
    {
        bool now = o.ActiveInHierarchy;
        if (now == wasActive) return;
        ForEachInSubtree(o, now ? Activate : Deactivate);
        if (!now) Sequences.StopInactive();
    }

    internal void OnReparented(SceneObject o, bool wasActive)
    {
        bool isRoot = o.Transform.Parent is null;
        if (isRoot && !_roots.Contains(o)) _roots.Add(o);
        else if (!isRoot) _roots.Remove(o);
        OnActivationChanged(o, wasActive);
    }

    private void Activate(Component c)
    {
        _startMayBeDue = true;
        if (!c.IsLive || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            Call(c, static x => x.InvokeCreate());
        }
        if (c.Enabled && c.IsLive && !c.IsEnableNotified && c.SceneObject.ActiveInHierarchy)
        {
            c.IsEnableNotified = true;
            Call(c, static x => x.InvokeEnable());
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.IsEnableNotified) return;
        c.IsEnableNotified = false;
        Call(c, static x => x.InvokeDisable());
    }

    private static void ForEachInSubtree(SceneObject o, Action<Component> action)
    {
        foreach (Component c in o.Components.ToArray()) action(c);
        foreach (Transform child in o.Transform.Children.ToArray()) ForEachInSubtree(child.SceneObject, action);
    }

    private void StartPending()
    {
        if (!_startMayBeDue) return;
        _startMayBeDue = false;
        // Index loop: components made by a first-frame call are started in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Component c = _pendingStart[i];
            if (!c.IsLive) { _pendingStart.RemoveAt(i--); continue; }
            if (!c.IsActiveAndEnabled) continue;
            _pendingStart.RemoveAt(i--);
            c.IsStarted = true;
            Call(c, static x => x.InvokeFirstFrame());
        }
    }

    private void RunPhysicsSteps()
    {
        float step = GameTime.FixedDeltaTime;
        _physicsAccumulator += Time.DeltaTime;
        while (_physicsAccumulator >= step - 1e-7)
        {
            _physicsAccumulator -= step;
            Time.EnterPhysicsStep();
            int count = _physicsComponents.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = _physicsComponents[i];
                if (c.IsStarted && c.IsActiveAndEnabled) Call(c, static x => x.InvokePhysicsStep());
            }
            for (int i = 0; i < _stepped.Count; i++)
            {
                try { _stepped[i].PhysicsStep(step); }
                catch (Exception e) { Log.Exception(e); }
            }
            Time.ExitPhysicsStep();
        }
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsLive = false;
        foreach (Transform child in o.Transform.Children) MarkDestroyed(child.SceneObject);
        Sequences.StopDestroyed();
    }

    private void FlushDestroy()
    {
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            (SceneObject target, double at) = _delayedDestroy[i];
            if (!target.IsLive) { _delayedDestroy.RemoveAt(i--); continue; }
            if (Time.Time + 1e-9 < at) continue;
            _delayedDestroy.RemoveAt(i--);
            Destroy(target);
        }

        // Most frames destroy nothing: then no list needs sweeping.
        if (_pendingDestroy.Count == 0 && _pendingComponentDestroy.Count == 0) return;

        // Destroy handlers may destroy more; loop until quiet.
        while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
        {
            var components = _pendingComponentDestroy.ToArray();
            _pendingComponentDestroy.Clear();
            foreach (Component c in components) FinishComponent(c, removeFromObject: true);

            var objects = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (SceneObject o in objects) FinishObject(o);
        }
        _components.RemoveAll(static c => c.IsDestroyed);
        _frameComponents.RemoveAll(static c => c.IsDestroyed);
        _physicsComponents.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    private void FinishObject(SceneObject o)
    {
        foreach (Transform child in o.Transform.Children.ToArray()) FinishObject(child.SceneObject);
        foreach (Component c in o.Components.ToArray()) FinishComponent(c, removeFromObject: false);
        o.Transform.DetachFromParentForDestroy();
        _roots.Remove(o);
    }

    private void FinishComponent(Component c, bool removeFromObject)
    {
        if (c.IsDestroyed && !c.IsCreated && removeFromObject) { c.SceneObject.RemoveComponent(c); return; }
        c.IsDestroyed = true;
        if (c.IsEnableNotified)
        {
            c.IsEnableNotified = false;
            Call(c, static x => x.InvokeDisable());
        }
        if (c.IsCreated) Call(c, static x => x.InvokeDestroyed());
        if (removeFromObject) c.SceneObject.RemoveComponent(c);
    }

    internal void Call(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.Name}'"); }
    }

    private void Call<TArg>(Component c, Action<Component, TArg> hook, TArg arg)
    {
        try { hook(c, arg); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.Name}'"); }
    }

    internal bool InFrameCalls => _inFrameCalls;
}
