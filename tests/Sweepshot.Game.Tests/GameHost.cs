using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>
/// The game booted as the app boots it, headless: a real store in a temporary data folder (deleted on
/// dispose), the shipped resources, a memory log, fixed 1/60 s frames and scripted pointer input.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float Frame = GameSession.FrameSeconds;

    // The data folder the host made for itself, deleted with it; null when the caller gave one.
    private readonly TempDir? _ownDir;

    /// <param name="devKeys">The developer keys work (as the app's --dev).</param>
    public GameHost(int seed = 1, string? dataDir = null, Action<KeyValueStore>? prepareStore = null, bool devKeys = false, string? resourcesDir = null,
        Sweepshot.Engine.Audio.IVibrationPlugin? vibration = null, (int Width, int Height)? screen = null)
    {
        _ownDir = dataDir is null ? new TempDir("sweepshot-game-") : null;
        Dir = dataDir ?? _ownDir!.Path;
        Log = new Log();
        Sink = new MemoryLogSink();
        Log.AddSink(Sink);
        Session = GameSession.Boot(SessionOptions.Local(Dir, Log, seed, resourcesDir) with
        {
            PrepareStore = prepareStore,
            DevKeys = devKeys,
            Vibration = vibration,
        });
        if (screen is { } size) (Scene.Screen.Width, Scene.Screen.Height) = size;
    }

    public GameSession Session { get; }
    public string Dir { get; }
    public Log Log { get; }
    public MemoryLogSink Sink { get; }
    public KeyValueStore Store => Session.Store;
    public Scene Scene => Session.Scene;

    public GameController Controller => GameController.Controller;
    public LevelController Levels => Controller.ControllerLevel;
    public UiController Ui => Controller.ControllerUI;
    public Player Player => Levels.Player;
    public Level Level => Levels.CurrentLevel!;
    public Enemy CurrentEnemy => Player.Enemy;
    public int Frames => Scene.Time.FrameCount;

    /// <summary>Called after every frame the host runs.</summary>
    public event Action? AfterFrame;

    // The loop every headless host shares (the lab's worker, the soak, the allocation bench): the tests drive
    // their input between steps, so the runner feeds none.
    private HeadlessRunner? _runner;

    /// <summary>Runs frames of 1/60 s.</summary>
    public GameHost Step(int frames = 1)
    {
        _runner ??= new HeadlessRunner(Session, Scene.Screen.Width, Scene.Screen.Height);
        _runner.Run(_ =>
        {
            AfterFrame?.Invoke();
            return false;
        }, frames);
        return this;
    }

    public GameHost Seconds(float seconds) => Step((int)MathF.Round(seconds * 60f));

    /// <summary>Runs frames until the condition holds (checked after each frame); fails after <paramref name="maxSeconds"/>.</summary>
    public GameHost Until(Func<bool> condition, float maxSeconds = 30f, string? what = null)
    {
        int max = (int)(maxSeconds * 60f);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return this;
            Step();
        }
        if (condition()) return this;
        throw new Xunit.Sdk.XunitException($"not reached within {maxSeconds} s: {what ?? "condition"}");
    }

    /// <summary>Pointer down at a screen pixel for one frame, then up on the next.</summary>
    public GameHost Tap(Vector2 at)
    {
        Scene.Input.FeedPointer(true, at);
        Step();
        Scene.Input.FeedPointer(false, at);
        Step();
        return this;
    }

    /// <summary>A tap somewhere over the fight, away from every button.</summary>
    public GameHost TapScreen() => Tap(new Vector2(270f, 430f));

    /// <summary>A press and release at the centre of a button or toggle.</summary>
    public GameHost Click(Selectable control) => Tap(control.SceneObject.GetComponent<RectTransform>()!.Rect.Center);

    public GameHost PressKey(Key key)
    {
        Scene.Input.PressKey(key);
        return Step();
    }

    /// <summary>From the menu to a running fight; a quiet one holds the enemy's fire (its game state is not Shooting).</summary>
    public GameHost StartFight(bool quiet = false)
    {
        if (quiet) Controller.CurrentGameState = GameState.Moving;
        Until(() => Ui.PanelMenu.SceneObject.ActiveSelf, 2f, "menu shown");
        TapScreen();
        Assert.True(Controller.IsGame);
        return this;
    }

    public static Button ButtonIn(Component panel, string name) =>
        panel.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name);

    public void Dispose()
    {
        Session.Dispose();
        _ownDir?.Dispose();
    }
}
