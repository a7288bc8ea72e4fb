/*
 * Drives iterators from one yielded wait to the next. Start runs a routine up to its first wait;
 * after that the scene's frame loop calls ResumeFrameWaits before drawing and ResumeEndOfFrame
 * after it, and both continue ready sequences through Advance. Stopping only sets Finished, and
 * entries leave the running list in the sweep that closes a resume pass, so indexes hold while
 * routines start or stop others.
 */
namespace Sweepshot.Engine;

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
        // The caller still gets a handle, already finished, so a sequence that yields it carries
        // on without waiting.
        if (!owner.IsLive || !owner.SceneObject.ActiveInHierarchy)
        {
            // As on any engine of this kind, an inactive object cannot run sequences.
            _scene.Log.Warning($"Sequence not started: '{owner.Name}' is inactive or destroyed");
            s.Finished = true;
            return handle;
        }
        s.Stack.Push(routine);
        // Listed before its first step, so a StopAll made inside that step finds it.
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
        // Only the object's active state counts here; disabling just the component leaves its
        // sequences running.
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
        // Sequences started during this pass land beyond count; they have already run their first
        // step.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Sequence s = _running[i];
            if (s.Finished) continue;
            // A seconds wait needs both a later frame and enough game time, so a wait of 0 seconds
            // yielded in frame 10 resumes in frame 11 at the earliest.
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
                // A finished nested routine hands control back to the one that yielded it within
                // the same call, so nesting costs no extra frame.
                s.Stack.Pop();
                if (s.Stack.Count == 0) { s.Finished = true; return; }
                continue;
            }
            Wait w = top.Current;
            switch (w.Kind)
            {
                case WaitKind.Frame:
                    s.Waiting = WaitKind.Frame;
                    // Without the +1, a wait yielded from an every-frame call would be resumed
                    // later in that same frame.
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

internal sealed class Sequence(Component owner)
{
    public readonly Component Owner = owner;
    /// <summary>
    /// The routine given to Start lies at the bottom and the innermost nested one on top; only the
    /// top is stepped.
    /// </summary>
    public readonly Stack<IEnumerator<Wait>> Stack = new();
    public bool Finished;
    public WaitKind Waiting = WaitKind.None;
    public int ReadyFrame;
    public double ResumeAt;
    public SequenceHandle? WaitingOn;
}
