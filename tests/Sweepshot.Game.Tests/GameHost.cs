using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

/// <summary>
/// The game in a headless scene: a real store in a temporary data folder (deleted on dispose), the
/// shipped resources, a memory log, fixed 1/60 s frames and scripted pointer input.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly bool _ownsDir;

    public GameHost(int seed = 1, string? dataDir = null, Action<KeyValueStore>? prepareStore = null)
    {
        _ownsDir = dataDir is null;
        Dir = dataDir ?? Path.Combine(Path.GetTempPath(), "sweepshot-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log = new Log();
        Sink = new MemoryLogSink();
        Log.AddSink(Sink);
        Store = KeyValueStore.Open(Path.Combine(Dir, "progress.db"), Log);
        prepareStore?.Invoke(Store);
        var assets = new AssetLibrary(Path.Combine(AppContext.BaseDirectory, "resources"));
        Scene = new Scene(new SceneServices(Log, Store, assets, new AppInfo("test-device") { DataDirectory = Dir }, seed));
        // Tests never probe anything but loopback.
        Nolt.Client.Integration.Runtime.Utils.InternetStatusService.PingAddressOverride = "127.0.0.1";
        StartupHooks.RunBeforeFirstScene(Scene, GameBoot.StartupHooks);
        GameBoot.Load(Scene);
    }

    public string Dir { get; }
    public Log Log { get; }
    public MemoryLogSink Sink { get; }
    public KeyValueStore Store { get; }
    public Scene Scene { get; }

    public GameController Controller => GameController.Controller;
    public LevelController Levels => Controller.ControllerLevel;
    public UiController Ui => Controller.ControllerUI;
    public Player Player => Levels.Player;
    public Level Level => Levels.CurrentLevel!;
    public Enemy CurrentEnemy => Player.Enemy;
    public int Frames => Scene.Time.FrameCount;

    /// <summary>Called after every frame the host runs.</summary>
    public event Action? AfterFrame;

    /// <summary>Runs frames of 1/60 s.</summary>
    public GameHost Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Scene.RunFrame(Frame);
            AfterFrame?.Invoke();
        }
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
        Store.Dispose();
        if (!_ownsDir) return;
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
