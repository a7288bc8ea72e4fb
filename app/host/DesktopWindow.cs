using System.Numerics;
using Raylib_cs;
using Sweepshot.App.Rendering;
using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>
/// The raylib window: portrait, resizable, letterboxed to 9:16, vsync and MSAA, placed as it was last
/// time. Reads the devices once per drawn frame and keeps what happened until a game frame takes it:
/// keys pressed, and the pointer's presses and releases in order, so a click shorter than a game
/// frame is still a press and a release. Maps window pixels to game pixels from the game area's
/// bottom-left. F11 and Alt+Enter toggle fullscreen.
/// </summary>
internal sealed class DesktopWindow : IWindowMode, IDisposable
{
    private const int MaxTouches = 10;
    private const int MaxPendingEdges = 8;

    private readonly string _dataDirectory;
    private readonly Log _log;
    private readonly List<Key> _pendingKeys = [];
    private readonly Queue<(bool Down, Vector2 At)> _pendingEdges = new();
    // Touch points after the first, from the last frame, to give them phases.
    private readonly int[] _lastIds = new int[MaxTouches];
    private readonly int[] _ids = new int[MaxTouches];
    private readonly Vector2[] _positions = new Vector2[MaxTouches];
    private readonly Vector2[] _lastPositions = new Vector2[MaxTouches];
    private int _lastCount;
    private bool _mouseDown;
    private Vector2 _mouseAt;
    private WindowPlacement _windowed;
    private bool _open;
    private RawClicks? _raw;
    private long _rawSeen;
    private int _rawWaiting;
    private int _edgeCredits;

    private DesktopWindow(string dataDirectory, Log log)
    {
        _dataDirectory = dataDirectory;
        _log = log;
    }

    public GameArea Area { get; private set; }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Seconds the last drawn frame took, as raylib measured it.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    /// <summary>Minimised or without focus: the game is told it is paused.</summary>
    public bool InBackground => Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <param name="uncapped">No frame cap and no vsync (for measuring what the machine can do).</param>
    public static DesktopWindow Open(bool fullscreen, bool uncapped, string dataDirectory, string resourcesDirectory, Log log)
    {
        // raylib's own lines go through the game's log, never to standard output.
        RaylibLog.Route(log);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow;
        if (!uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(GameArea.ReferenceWidth, GameArea.ReferenceHeight, "Sweepshot");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3 context?)");
        var window = new DesktopWindow(dataDirectory, log) { _open = true, _raw = RawClicks.Open() };
        if (window._raw is null) log.Info("no XInput2: a click shorter than a frame may be missed");
        SetIcon(Path.Combine(resourcesDirectory, "icon.png"));
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // Escape belongs to the game; closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);

        int monitor = Raylib.GetCurrentMonitor();
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        int mx = (int)origin.X, my = (int)origin.Y, mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        WindowPlacement? saved = WindowPlacement.Load(dataDirectory);
        WindowPlacement place = saved is { } s && (mw <= 0 ? s.IsPlausible : s.FitsOn(mx, my, mw, mh))
            ? s
            : mw > 0 && mh > 0 ? WindowPlacement.Fit(mx, my, mw, mh) : new WindowPlacement(0, 0, GameArea.ReferenceWidth, GameArea.ReferenceHeight, false);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        window._windowed = place with { Fullscreen = false };
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        // Vsync paces a real screen; the cap (the display's own rate) keeps a display without vsync (Xvfb) from spinning.
        int refresh = Raylib.GetMonitorRefreshRate(monitor);
        Raylib.SetTargetFPS(uncapped ? 0 : refresh is >= 30 and <= 500 ? refresh : 60);
        if (fullscreen || saved is { Fullscreen: true }) Raylib.ToggleBorderlessWindowed();
        window.Area = GameArea.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on a {mw}x{mh} monitor{(window.IsFullscreen ? ", fullscreen" : "")}");
        return window;
    }

    // The window's icon in the title bar and task switcher; a missing file only costs the icon.
    private static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        // raylib reads the whole file; only a regular one of an icon's size is given to it.
        if (FileIdentity.Of(path) is { } id && (id.Kind != FileKind.Regular || id.Size > 4 * 1024 * 1024)) return;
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

    /// <summary>Once per drawn frame: what the devices did since the last one, kept for the next game frame.</summary>
    public void Poll()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (code == (int)KeyboardKey.F11 || alt && code is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter)
            {
                ToggleFullscreen();
                continue;
            }
            Key key = KeyMap.ToKey(code);
            if (key != Key.None) _pendingKeys.Add(key);
        }
        if (!IsFullscreen && !Raylib.IsWindowMinimized())
        {
            Vector2 at = Raylib.GetWindowPosition();
            _windowed = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        }

        _mouseAt = ToGame(Raylib.GetMousePosition());
        // raylib's pressed and released states, not only "is down": an edge between two game frames is kept.
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (pressed) Edge(true);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Edge(false);
        _mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        FindMissedTaps(pressed ? 1 : 0);
    }

    /// <summary>
    /// A press the server reported that raylib's poll never showed (pressed and released between two polls)
    /// is a tap. The two connections hear of a press at about the same moment, so each side may be one poll
    /// ahead: a press is taken as missed only when a whole poll has passed without raylib's edge.
    /// </summary>
    private void FindMissedTaps(int edges)
    {
        if (_raw is null) return;
        _raw.Drain();
        int fresh = (int)Math.Min(_raw.Presses - _rawSeen, MaxPendingEdges);
        _rawSeen = _raw.Presses;

        int waiting = _rawWaiting;
        int m = Math.Min(edges, waiting);
        waiting -= m;
        edges -= m;
        m = Math.Min(edges, fresh);
        fresh -= m;
        edges -= m;
        // Last poll's edges whose raw press comes only now.
        m = Math.Min(_edgeCredits, fresh);
        fresh -= m;
        _edgeCredits = edges;
        _rawWaiting = fresh;

        if (waiting == 0 || _mouseDown || !Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen()) return;
        _log.Info($"a click shorter than a frame: {waiting} tap(s) taken from the server's report");
        for (int i = 0; i < waiting; i++)
        {
            Edge(true);
            Edge(false);
        }
    }

    private void Edge(bool down)
    {
        if (_pendingEdges.Count < MaxPendingEdges) _pendingEdges.Enqueue((down, _mouseAt));
    }

    /// <summary>The settings' switch: the same borderless fullscreen as F11, kept in window.json the same way.</summary>
    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen != IsFullscreen) ToggleFullscreen();
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        _log.Info(IsFullscreen ? "fullscreen" : "windowed");
    }

    /// <summary>Keys that went down since the last game frame.</summary>
    public void FeedKeys(InputState input)
    {
        foreach (Key key in _pendingKeys) input.PressKey(key);
        _pendingKeys.Clear();
    }

    /// <summary>Drops what the devices did when something else (a script, the bot) drives the game.</summary>
    public void DropPending()
    {
        _pendingKeys.Clear();
        _pendingEdges.Clear();
    }

    /// <summary>
    /// The pointer for one game frame: the oldest press or release not yet fed, else the mouse as it is;
    /// with the mouse up, the first real touch point is the first touch.
    /// </summary>
    public void FeedPointer(InputState input)
    {
        int touchCount = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        int extraFrom = 0;
        if (_pendingEdges.TryDequeue(out (bool Down, Vector2 At) edge)) input.FeedPointer(edge.Down, edge.At);
        else if (_mouseDown || touchCount == 0) input.FeedPointer(_mouseDown, _mouseAt);
        else
        {
            input.FeedPointer(true, ToGame(Raylib.GetTouchPosition(0)));
            extraFrom = 1;
        }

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
        try
        {
            (_windowed with { Fullscreen = IsFullscreen }).Save(_dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"the window's place cannot be kept ({e.Message})");
        }
        Raylib.CloseWindow();
        _raw?.Dispose();
    }
}
