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

internal enum WaitKind { Frame, Seconds, EndOfFrame, Nested, Handle, None }
