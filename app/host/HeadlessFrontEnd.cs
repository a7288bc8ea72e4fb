using Sweepshot.App.Rendering;
using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>No window, no devices: one fixed game frame per turn of the loop, as fast as the machine runs.</summary>
internal sealed class HeadlessFrontEnd : IFrontEnd
{
    public HeadlessFrontEnd(Scene scene)
    {
        scene.Screen.Width = GameArea.ReferenceWidth;
        scene.Screen.Height = GameArea.ReferenceHeight;
        scene.IsDrawn = false;
    }

    public string Mode => "headless";

    public bool CloseRequested => false;

    public int FramesDue() => 1;

    public void FeedInput(Scene scene, bool keys, bool pointer) { }

    public void Present(Scene scene) { }

    public void AfterPresent() { }

    public void SaveScreenshot(Scene scene, string path) =>
        throw new InvalidOperationException("a screenshot needs a window");

    public void Dispose() { }
}
