namespace Sweepshot.Engine;

/// <summary>
/// What a timed sequence yields: sequences are <c>IEnumerator&lt;Wait&gt;</c>, so anything but a wait is a
/// compile error. The default value waits one frame, as <see cref="Frame"/>.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds = 0f, IEnumerator<Wait>? nested = null, SequenceHandle? handle = null)
    {
        Kind = kind;
        SecondsToWait = seconds;
        Nested = nested;
        Handle = handle;
    }

    internal WaitKind Kind { get; }
    internal float SecondsToWait { get; }
    internal IEnumerator<Wait>? Nested { get; }
    internal SequenceHandle? Handle { get; }

    /// <summary>Resume on the next frame.</summary>
    public static Wait Frame => default;

    /// <summary>Resume after drawing, at the end of the current frame.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Resume after this many seconds of game time (scaled; a time scale of 0 holds it).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Run another sequence nested (its first step at once) and resume when it ends.</summary>
    public static Wait For(IEnumerator<Wait> nested) => new(WaitKind.Nested, nested: nested ?? throw new ArgumentNullException(nameof(nested)));

    /// <summary>Resume when that sequence ends.</summary>
    public static Wait For(SequenceHandle handle) => new(WaitKind.Handle, handle: handle ?? throw new ArgumentNullException(nameof(handle)));

    public static implicit operator Wait(SequenceHandle handle) => For(handle);

    public override string ToString() => Kind switch
    {
        WaitKind.Seconds => $"Wait.Seconds({SecondsToWait})",
        WaitKind.EndOfFrame => "Wait.EndOfFrame",
        WaitKind.Nested => "Wait.For(sequence)",
        WaitKind.Handle => "Wait.For(handle)",
        _ => "Wait.Frame",
    };
}

/// <summary>The handle of a running timed sequence; yielding it waits until it ends.</summary>
public sealed class SequenceHandle
{
    internal SequenceHandle(Sequence sequence) => Sequence = sequence;

    internal Sequence Sequence { get; }
    public bool IsRunning => !Sequence.Finished;
    public Component Owner => Sequence.Owner;

    /// <summary>Stops it for good; its remaining steps never run.</summary>
    public void Stop() => Sequence.Finished = true;
}

internal enum WaitKind { Frame, Seconds, EndOfFrame, Nested, Handle, None }

internal sealed class Sequence(Component owner)
{
    public readonly Component Owner = owner;
    public readonly Stack<IEnumerator<Wait>> Stack = new();
    public bool Finished;
    public WaitKind Waiting = WaitKind.None;
    public int ReadyFrame;
    public double ResumeAt;
    public SequenceHandle? WaitingOn;
}

/// <summary>Runs the timed sequences (C# iterators) of the scene's components.</summary>
public sealed class SequenceScheduler
{
    private readonly Scene _scene;
    private readonly List<Sequence> _running = [];

    internal SequenceScheduler(Scene scene) => _scene = scene;

    public int RunningCount => _running.Count(static s => !s.Finished);

    internal SequenceHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        var s = new Sequence(owner);
        var handle = new SequenceHandle(s);
        if (!owner.IsLive || !owner.SceneObject.ActiveInHierarchy)
        {
            // As on any engine of this kind, an inactive object cannot run sequences.
            _scene.Log.Warning($"Sequence not started: '{owner.Name}' is inactive or destroyed");
            s.Finished = true;
            return handle;
        }
        s.Stack.Push(routine);
        _running.Add(s);
        Advance(s);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        foreach (Sequence s in _running)
            if (s.Owner == owner) s.Finished = true;
    }

    internal void StopInactive()
    {
        foreach (Sequence s in _running)
            if (!s.Finished && !s.Owner.SceneObject.ActiveInHierarchy) s.Finished = true;
    }

    internal void StopDestroyed()
    {
        foreach (Sequence s in _running)
            if (!s.Finished && !s.Owner.IsLive) s.Finished = true;
    }

    internal void ResumeFrameWaits()
    {
        int frame = _scene.Time.FrameCount;
        double now = _scene.Time.Time;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Sequence s = _running[i];
            if (s.Finished) continue;
            bool ready = s.Waiting switch
            {
                WaitKind.Frame => frame >= s.ReadyFrame,
                WaitKind.Seconds => frame >= s.ReadyFrame && now + 1e-9 >= s.ResumeAt,
                WaitKind.Handle => !s.WaitingOn!.IsRunning,
                _ => false,
            };
            if (ready) Advance(s);
        }
        _running.RemoveAll(static s => s.Finished);
    }

    internal void ResumeEndOfFrame()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Sequence s = _running[i];
            if (!s.Finished && s.Waiting == WaitKind.EndOfFrame) Advance(s);
        }
        _running.RemoveAll(static s => s.Finished);
    }

    private void Advance(Sequence s)
    {
        s.Waiting = WaitKind.None;
        while (!s.Finished)
        {
            IEnumerator<Wait> top = s.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _scene.Log.Exception(e, $"sequence on {s.Owner}");
                s.Finished = true;
                return;
            }
            if (s.Finished) return; // stopped from inside its own step
            if (!more)
            {
                s.Stack.Pop();
                if (s.Stack.Count == 0) { s.Finished = true; return; }
                continue;
            }
            Wait w = top.Current;
            switch (w.Kind)
            {
                case WaitKind.Frame:
                    s.Waiting = WaitKind.Frame;
                    s.ReadyFrame = _scene.Time.FrameCount + 1;
                    return;
                case WaitKind.Seconds:
                    s.Waiting = WaitKind.Seconds;
                    s.ResumeAt = _scene.Time.Time + w.SecondsToWait;
                    s.ReadyFrame = _scene.Time.FrameCount + 1;
                    return;
                case WaitKind.Nested:
                    s.Stack.Push(w.Nested!);
                    continue;
                case WaitKind.Handle:
                    if (!w.Handle!.IsRunning) continue;
                    s.Waiting = WaitKind.Handle;
                    s.WaitingOn = w.Handle;
                    return;
                case WaitKind.EndOfFrame:
                    s.Waiting = WaitKind.EndOfFrame;
                    return;
                default:
                    throw new InvalidOperationException($"unknown wait {w}");
            }
        }
    }
}
