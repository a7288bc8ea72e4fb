using Sweepshot.App.Audio;
using Sweepshot.App.Input;
using Sweepshot.App.Rendering;
using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>
/// The window, its input, drawing and sound. The game advances in whole fixed frames over real time
/// (<see cref="FrameClock"/>), drawn at the display's rate; a slow moment runs a few game frames before
/// the next drawing rather than a longer one, so one seed and one input give the same game as headless.
/// </summary>
internal sealed class DesktopFrontEnd : IFrontEnd
{
    private readonly DesktopWindow _window;
    private readonly FrameRenderer _renderer;
    private readonly AudioHost _audio;
    private readonly Log _log;
    private readonly bool _paced;
    private readonly FrameClock _clock = new();
    private Gamepads? _pads;

    private DesktopFrontEnd(DesktopWindow window, FrameRenderer renderer, AudioHost audio, Log log, bool paced)
    {
        _window = window;
        _renderer = renderer;
        _audio = audio;
        _log = log;
        _paced = paced;
    }

    /// <param name="paced">False: one game frame per drawn frame, as fast as it goes (a windowed bench).</param>
    public static DesktopFrontEnd Open(GameSession session, GamepadVibrationPlugin vibration, bool fullscreen, bool paced, bool audio)
    {
        DesktopWindow window = DesktopWindow.Open(fullscreen, uncapped: !paced, session.Options.DataDirectory, session.Options.ResourcesDirectory, session.Log);
        window.UpdateArea(session.Scene.Screen);
        session.Scene.App.Window = window;
        var renderer = new FrameRenderer(session.Log);
        var frontEnd = new DesktopFrontEnd(window, renderer, AudioHost.Start(session.Scene, audio, vibration, session.Log), session.Log, paced);
        frontEnd._pads = vibration.Pads = Gamepads.Start(session.Log);
        return frontEnd;
    }

    public string Mode => "windowed";

    public bool CloseRequested => _window.CloseRequested;

    public int FramesDue()
    {
        _window.Poll();
        return _paced ? _clock.Advance(_window.FrameTime) : 1;
    }

    public void FeedInput(Scene scene, bool keys, bool pointer)
    {
        _window.UpdateArea(scene.Screen);
        if (!keys)
        {
            // A script plays: the person's keys and focus do not change its game.
            _window.DropPending();
            _pads?.Feed(null);
            return;
        }
        bool background = _window.InBackground;
        if (background != scene.App.IsPaused)
        {
            _log.Info(background ? "window in the background: paused" : "window back in front: resumed");
            scene.SetApplicationPaused(background);
        }
        _window.FeedKeys(scene.Input);
        _pads?.Feed(scene.Input);
        if (pointer) _window.FeedPointer(scene.Input);
        else _window.DropPending();
    }

    public void Present(Scene scene)
    {
        _renderer.Draw(scene, _window.Area);
        FrameRenderer.EndFrame();
    }

    public void AfterPresent() => _audio.Update();

    public void SaveScreenshot(Scene scene, string path) => SaveScreenshot(scene, path, null);

    /// <param name="afterArea">Runs once the new area is set, before drawing (what a frame would have placed for it).</param>
    public void SaveScreenshot(Scene scene, string path, Action<Scene>? afterArea)
    {
        // The scene as it stands after its last frame, drawn once more and read back before presenting; the
        // window may have been resized since the frame (the screen tour does), so its area is taken anew.
        _window.UpdateArea(scene.Screen);
        afterArea?.Invoke(scene);
        _renderer.Draw(scene, _window.Area);
        FrameRenderer.SaveScreenshot(path);
        FrameRenderer.EndFrame();
    }

    public void Dispose()
    {
        _audio.Dispose();
        _pads?.Dispose();
        _renderer.Dispose();
        _window.Dispose();
    }
}
