namespace Sweepshot.Engine;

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
