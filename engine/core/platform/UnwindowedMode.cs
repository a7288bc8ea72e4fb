namespace Sweepshot.Engine;

/// <summary>
/// The mode of a run with no window (headless, tests): the choice is kept for the run, so a switch reads
/// back what it was set to and a script plays the same settings screen as in a window.
/// </summary>
public sealed class UnwindowedMode : IWindowMode
{
    public bool IsFullscreen { get; private set; }

    public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;
}
