using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>
/// What the host loop runs the game through: a window with its devices, or nothing at all. The loop
/// asks how many whole game frames are due, feeds each one the device's input and shows the result.
/// </summary>
internal interface IFrontEnd : IDisposable
{
    /// <summary>"windowed" or "headless", for the figures a bench run writes.</summary>
    string Mode { get; }

    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads the devices and the clock; the number of game frames to run before the next <see cref="Present"/>.</summary>
    int FramesDue();

    /// <summary>
    /// The device's input for one game frame: keys and focus when <paramref name="keys"/> (no script plays), the
    /// pointer when <paramref name="pointer"/> (no script or bot drives it).
    /// </summary>
    void FeedInput(Scene scene, bool keys, bool pointer);

    /// <summary>Shows the scene as it stands (called inside the last game frame of a batch, or alone when none was due).</summary>
    void Present(Scene scene);

    /// <summary>After each presented frame: sound streams, rumble.</summary>
    void AfterPresent();

    /// <summary>Draws the scene once more and writes it to a PNG.</summary>
    void SaveScreenshot(Scene scene, string path);
}
