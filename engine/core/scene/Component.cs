namespace Sweepshot.Engine;

/// <summary>
/// Behaviour attached to a scene object. The scene calls the overridden hooks in the frame order
/// documented on <see cref="Scene.RunFrame"/>; a hook that throws is logged and the frame goes on.
/// Hooks a type does not override cost nothing per frame.
/// </summary>
// Derived types keep their methods in trimmed builds, so the override check below still sees their hooks.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ComponentHooks.Methods)]
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    protected GameTime Time => Scene.Time;
    protected Log Log => Scene.Log;
    protected InputState Input => Scene.Input;
    protected GameRandom Random => Scene.Random;

    /// <summary>False at once when the component or its object is destroyed.</summary>
    public bool IsLive => !IsDestroyed && SceneObject.IsLive;

    public bool IsActiveAndEnabled => _enabled && IsLive && SceneObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            bool wasActive = IsActiveAndEnabled;
            _enabled = value;
            Scene.OnEnabledChanged(this, wasActive);
        }
    }

    internal bool IsDestroyed { get; set; }
    internal bool IsCreated { get; set; }
    internal bool IsStarted { get; set; }
    internal bool IsEnableNotified { get; set; }
    internal ComponentHooks Hooks { get; private set; } = null!;

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        Hooks = ComponentHooks.For(GetType());
    }

    /// <summary>When the component is created (deferred until its object is first active).</summary>
    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    protected virtual void OnDisable() { }

    /// <summary>Once, before its first every-frame call.</summary>
    protected virtual void OnFirstFrame() { }

    protected virtual void OnFrame() { }

    /// <summary>Every fixed physics step, before the world steps.</summary>
    protected virtual void OnPhysicsStep() { }

    protected virtual void OnDestroyed() { }

    protected virtual void OnApplicationPaused(bool paused) { }

    // The scene calls the hooks through these, so the hooks themselves stay plain protected members.
    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokeApplicationPaused(bool paused) => OnApplicationPaused(paused);

    /// <summary>Starts a timed sequence on this component; its first step runs now, up to its first wait.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Scene.Sequences.Start(this, routine);

    public void StopSequence(SequenceHandle? handle) => handle?.Stop();

    public void StopAllSequences() => Scene.Sequences.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected void Destroy(SceneObject target, float delaySeconds = 0f) => Scene.Destroy(target, delaySeconds);

    protected void Destroy(Component target) => Scene.Destroy(target);

    public override string ToString() => $"{GetType().Name}({SceneObject?.Name})";
}
