namespace Sweepshot.Engine;

/// <summary>One echo request in flight. Polled from the main thread; the reply arrives on another.</summary>
public interface IPingProbe
{
    string Address { get; }

    /// <summary>True once an echo reply has come back. A lost, refused or failed ping never completes,
    /// so the caller's own timeout decides.</summary>
    bool IsDone { get; }

    /// <summary>Round trip in milliseconds once done, otherwise −1.</summary>
    int Time { get; }
}
