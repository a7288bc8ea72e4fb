namespace Sweepshot.Engine;

/// <summary>
/// The window's mode as the game may change it (a settings switch): the host that owns a window puts its
/// own in <see cref="AppInfo.Window"/>, so the game never names the windowing library.
/// </summary>
public interface IWindowMode
{
    bool IsFullscreen { get; }

    void SetFullscreen(bool fullscreen);
}
