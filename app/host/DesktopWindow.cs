using System.Numerics;
using Raylib_cs;
using Sweepshot.Engine;

namespace Sweepshot.App;

/// <summary>
/// The raylib window: portrait 540×960, resizable, letterboxed to 9:16, vsync and MSAA. Feeds the
/// mouse (button 0 is the first touch), real touch points and keys into the scene's input, and maps
/// window pixels to game pixels from the game area's bottom-left.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    private const int MaxTouches = 10;

    // Touch points after the first, from the last frame, to give them phases.
    private readonly int[] _lastIds = new int[MaxTouches];
    private readonly int[] _ids = new int[MaxTouches];
    private readonly Vector2[] _positions = new Vector2[MaxTouches];
    private readonly Vector2[] _lastPositions = new Vector2[MaxTouches];
    private int _lastCount;
    private bool _open;

    private DesktopWindow() { }

    public GameArea Area { get; private set; }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Seconds the last frame took, as raylib measured it.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    /// <summary>Minimised or without focus: the game is told it is paused.</summary>
    public bool InBackground => Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();

    /// <param name="uncapped">No frame cap and no vsync (for measuring what the machine can do).</param>
    public static DesktopWindow Open(bool fullscreen, bool uncapped)
    {
        // raylib's info lines would go to stdout; only its warnings and errors are worth seeing.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (!uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(GameArea.ReferenceWidth, GameArea.ReferenceHeight, "Sweepshot");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3 context?)");
        var window = new DesktopWindow { _open = true };
        SetIcon(Path.Combine(AppContext.BaseDirectory, "resources", "icon.png"));
        Raylib.SetWindowMinSize(GameArea.ReferenceWidth / 4, GameArea.ReferenceHeight / 4);
        // Escape belongs to the game; closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Vsync paces a real screen; the cap keeps a display without vsync (Xvfb) from spinning.
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        window.Area = GameArea.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return window;
    }

    // The window's icon in the title bar and task switcher; a missing file only costs the icon.
    private static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        Image icon = Raylib.LoadImage(path);
        if (Raylib.IsImageValid(icon)) Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Refits the game area to the window and tells the scene its size.</summary>
    public void UpdateArea(ScreenInfo screen)
    {
        Area = GameArea.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        screen.Width = Area.Width;
        screen.Height = Area.Height;
    }

    /// <summary>Keys that went down since the last frame.</summary>
    public static void FeedKeys(InputState input)
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            Key key = KeyMap.ToKey(code);
            if (key != Key.None) input.PressKey(key);
        }
    }

    /// <summary>The mouse and touch points as the scene's touches: mouse button 0, or else the first touch point, is the first touch.</summary>
    public void FeedPointer(InputState input)
    {
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        int touchCount = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        Vector2 first;
        int extraFrom;
        bool down;
        if (mouseDown || touchCount == 0)
        {
            first = ToGame(Raylib.GetMousePosition());
            down = mouseDown;
            extraFrom = 0;
        }
        else
        {
            first = ToGame(Raylib.GetTouchPosition(0));
            down = true;
            extraFrom = 1;
        }
        input.FeedPointer(down, first);

        int count = 0;
        for (int i = extraFrom; i < touchCount; i++, count++)
        {
            _ids[count] = Raylib.GetTouchPointId(i);
            _positions[count] = ToGame(Raylib.GetTouchPosition(i));
            int before = IndexOf(_lastIds, _lastCount, _ids[count]);
            TouchPhase phase = before < 0 ? TouchPhase.Began : _lastPositions[before] == _positions[count] ? TouchPhase.Stationary : TouchPhase.Moved;
            input.AddTouch(new Touch(_positions[count], phase));
        }
        for (int i = 0; i < _lastCount; i++)
            if (IndexOf(_ids, count, _lastIds[i]) < 0) input.AddTouch(new Touch(_lastPositions[i], TouchPhase.Ended));
        Array.Copy(_ids, _lastIds, count);
        Array.Copy(_positions, _lastPositions, count);
        _lastCount = count;
    }

    /// <summary>A window point in screen coordinates as game pixels (raylib reports the mouse in screen, not render, pixels).</summary>
    private Vector2 ToGame(Vector2 screenPoint)
    {
        int sw = Math.Max(Raylib.GetScreenWidth(), 1), sh = Math.Max(Raylib.GetScreenHeight(), 1);
        var render = new Vector2(screenPoint.X * Raylib.GetRenderWidth() / sw, screenPoint.Y * Raylib.GetRenderHeight() / sh);
        return Area.ToGame(render);
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
            if (ids[i] == id) return i;
        return -1;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}
