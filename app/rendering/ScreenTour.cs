using System.Numerics;
using Raylib_cs;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

namespace Sweepshot.App.Rendering;

/// <summary>
/// A scripted walk through every screen that writes a named PNG of each, at the portrait reference size and
/// in a landscape window: menu, settings, the shop's pages, a fight with its aiming line, a shot in flight, a
/// hit, the last enemy's slow fall, the winner before the card, the win card, a headshot, the time between arenas,
/// the hop and its landing, the fight's progress, the fallen player and the defeat card, the first-fight hint, the
/// pause's settings, the finish card and the menu of round 2. It feeds the pointer itself (taps on the real buttons,
/// the autoplay bot in fights) and takes its pictures after a game frame; the host only calls
/// <see cref="BeforeFrame"/> and <see cref="AfterFrame"/> and lends it a way to save the window.
/// </summary>
internal sealed class ScreenTour
{
    public static readonly (int Width, int Height)[] Sizes = [(540, 960), (1280, 720), (1920, 1080), (768, 1366)];

    // Frames a screen settles before its picture (panels open, the camera eases, a card's content shows).
    private const int Settle = 40;
    private const int MaxFrames = 60 * 60 * 6;

    private readonly string _directory;
    private readonly Scene _scene;
    private readonly AutoplayBot _bot;
    private readonly List<Step> _steps;
    private readonly List<string> _written = [];
    private int _index;
    private int _since = -1;
    private int _frames;
    private bool _down;
    private Vector2 _at;
    private Button? _button;
    private int _release = -1;

    private sealed record Step(string Name, Func<bool> Ready, int Wait, Action? Then, bool Bot = false, bool BotAfter = false);

    private readonly Action<string> _save;

    /// <param name="save">Draws the scene as it stands into the window and writes it to the path.</param>
    public ScreenTour(string directory, Scene scene, int seed, Action<string> save)
    {
        _save = save;
        _directory = directory;
        _scene = scene;
        _bot = new AutoplayBot(scene, seed);
        Directory.CreateDirectory(directory);
        UiController Ui() => GameController.Controller.ControllerUI;
        bool Shown(Component c) => c.SceneObject.ActiveSelf;
        _steps =
        [
            new("menu", () => Shown(Ui().PanelMenu), Settle, () => Click(Ui().PanelMenu, "Button Settings")),
            new("settings", () => Ui().PanelMenu.IsShowPanelSetting, 20, () => Click(Ui().PanelMenu, "Button Close")),
            new("shop-1", () => !Ui().PanelMenu.IsShowPanelSetting, 10, () => Click(Ui().PanelMenu, "Button Skins")),
            new("shop-1", () => Ui().PanelSkinWeapon is { } s && Shown(s), 20, () => Click(Ui().PanelSkinWeapon!, "Button Next")),
            new("shop-2", () => Ui().PanelSkinWeapon!.IndexCurrentSkinGroup == 1, 15, () => Click(Ui().PanelSkinWeapon!, "Button Next")),
            new("shop-3", () => Ui().PanelSkinWeapon!.IndexCurrentSkinGroup == 2, 15, () => Click(Ui().PanelSkinWeapon!, "Button Menu")),
            new("fight-aim", () => Shown(Ui().PanelMenu), 30, () => Tap(new Vector2(0.5f, 0.55f))),
            new("fight-aim", () => GameController.Controller.IsGame, Settle, null),
            new("hint", () => _scene.FindFirst<FirstFightHint>() is { IsFlaring: true }, 0, () => Tap(new Vector2(0.5f, 0.45f))),
            new("shot", () => _scene.FindAll<Projectile>().Count > 0, 4, () => _scene.Input.PressKey(Key.Escape)),
            new("pause", () => Ui().PanelPause is { IsOpen: true }, 10, () => Click(Ui().PanelPause!, "Button Settings")),
            new("pause-settings", () => Ui().PanelPause!.IsShowSettings, 10, () => { Ui().PanelPause!.Back(); Ui().PanelPause!.Resume(); }),
            new("hit", () => _scene.FindAll<FloatingMark>().Count > 0, 3, null, Bot: true),
            new("kill-slow", () => Ending(LevelEnding.Won) && _scene.Time.EffectScale < 1f, 36, null, Bot: true),
            new("winner", () => Ending(LevelEnding.Won) && !Shown(Ui().PanelWin) && Weights().Player >= Weights().Enemy * 3f, 0, null, Bot: true),
            new("win", () => Shown(Ui().PanelWin), 30, null, Bot: true),
            // A shot of the player's in flight is turned onto the enemy's head: the label of a headshot, for sure.
            new("headshot", () => GameController.Controller.IsGame && PlayerShot() is not null && Enemy() is { IsAlive: true }, 0, ShotAtHead, Bot: true),
            new("headshot", () => Marks().Any(m => m.Text == FloatingMark.HeadshotText), 5, null, Bot: true),
            new("between-arenas", () => Stage() == StagePhase.BetweenArenas, 100, null, Bot: true),
            new("hop", () => GameController.Controller.ControllerLevel.CurrentLevel is { IsBetweenArenas: true }, 50, null, Bot: true),
            new("landing", () => Stage() == StagePhase.BetweenArenas && GameController.Controller.ControllerLevel.Player.IsMoving, 2, null, Bot: true),
            new("progress", () => GameController.Controller.ControllerLevel.CurrentLevel is { IsBetweenArenas: false, IndexCurrentArena: > 0 }, 30, null, Bot: true),
            new("defeat-fall", () => Ending(LevelEnding.Lost), 70, null, Bot: false),
            new("defeat", () => Shown(Ui().PanelDefeat), 80, JumpToLastLevelWon, Bot: false),
            new("finish", () => Shown(Ui().PanelWin), 10, () => Click(Ui().PanelWin, "Button Next")),
            new("finish", () => Ui().PanelFinish is { IsOpen: true }, 40, () => Click(Ui().PanelFinish!, "Button Continue")),
            new("round-2", () => Shown(Ui().PanelMenu) && GameController.Controller.CurrentLevelIndex > 0, Settle, null),
        ];
    }

    private static bool Ending(LevelEnding ending) => GameController.Controller is { IsLive: true } c && c.Ending == ending;

    private static (float Player, float Enemy) Weights()
    {
        IReadOnlyList<TargetGroup.Target> t = GameController.Controller.ControllerLevel.Targets;
        return (t[1].Weight, t[2].Weight);
    }

    private StagePhase Stage() => Camera.Main(_scene)?.GetComponent<StageFraming>()?.Phase ?? StagePhase.Fight;

    private static Enemy? Enemy() => GameController.Controller.ControllerLevel.Player?.Enemy;

    private IEnumerable<Label> Marks() => _scene.FindAll<FloatingMark>().Select(m => m.GetComponent<Label>()!);

    // The newest shot nearer the player than the enemy: one the player fired.
    private RigidBody? PlayerShot()
    {
        Player player = GameController.Controller.ControllerLevel.Player;
        if (Enemy() is not { } enemy) return null;
        return _scene.FindAll<Projectile>()
            .Select(p => p.GetComponent<RigidBody>()!)
            .LastOrDefault(b => Vector3.Distance(b.Position, player.Pelvis.Position) < Vector3.Distance(b.Position, enemy.Pelvis.Position));
    }

    private void ShotAtHead()
    {
        if (PlayerShot() is not { } shot || Enemy() is not { } enemy) return;
        BodyPart head = enemy.Pelvis.SceneObject.GetComponentsInChildren<BodyPart>().First(b => b.Name.Contains("Head", StringComparison.Ordinal));
        Vector3 to = head.Transform.Position - shot.Position;
        shot.Velocity = Vector3.Normalize(to) * MathF.Max(shot.Velocity.Length(), 15f);
    }

    /// <summary>True once every picture is written (or the tour ran out of time: <see cref="Missing"/> says what).</summary>
    public bool Done => _index >= _steps.Count || _frames >= MaxFrames;

    public IReadOnlyList<string> Written => _written;

    public IEnumerable<string> Missing => _steps.Skip(_index).Select(s => s.Name).Distinct();

    /// <summary>Feeds this frame's pointer: the tour's own taps, or the bot while a fight is to be played.</summary>
    public void BeforeFrame()
    {
        _frames++;
        // A card being waited for is left alone (the bot would press on before its picture).
        bool cardUp = GameController.Controller is { IsLive: true } g && g.ControllerUI.IsCardShown && _since >= 0;
        if (_index < _steps.Count && _steps[_index].Bot && _release < 0 && !cardUp)
        {
            _bot.BeforeFrame();
            return;
        }
        if (_release >= 0 && _frames >= _release)
        {
            _down = false;
            _release = -1;
        }
        // A button is pressed where it stands this frame: a picture at another window size moves it.
        Vector2 at = _button is { } b
            ? b.SceneObject.GetComponent<RectTransform>()!.Rect.Center
            : new Vector2(_at.X * _scene.Screen.Width, (1f - _at.Y) * _scene.Screen.Height);
        _scene.Input.FeedPointer(_down, at);
    }

    /// <summary>After a frame is drawn and before it is shown: writes the due picture at both sizes.</summary>
    public void AfterFrame()
    {
        if (Done) return;
        Step step = _steps[_index];
        if (_since < 0)
        {
            if (!step.Ready()) return;
            _since = _frames;
        }
        if (_frames - _since < step.Wait) return;
        bool picture = _index + 1 >= _steps.Count || _steps[_index + 1].Name != step.Name || step.Then is null;
        if (picture) Capture(step.Name);
        _index++;
        _since = -1;
        step.Then?.Invoke();
    }

    /// <summary>
    /// Health bars and hit marks follow their fighters on the screen once a frame: a picture at another window size places
    /// them for that size first, or they would stand where the last frame's size put them.
    /// </summary>
    public static void PlaceScreenBars(Scene scene)
    {
        // The camera too: at a level's end it frames the fighters beside the card, which stands by the window's shape.
        if (Camera.Main(scene) is { } camera)
        {
            camera.GetComponent<StageFraming>()?.Refresh();
            camera.GetComponent<CameraRig>()?.Reframe();
        }
        foreach (EndCardLayout card in scene.FindAll<EndCardLayout>()) card.Place();
        foreach (StatusBar bar in scene.FindAll<StatusBar>()) bar.UpdatePosition();
        FloatingMark.PlaceAll(scene);
    }

    private void Capture(string name)
    {
        string stem = $"{_written.Count / Sizes.Length + 1:00}-{name}";
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        foreach ((int w, int h) in Sizes)
        {
            Resize(w, h);
            string path = Path.Combine(_directory, $"{stem}-{w}x{h}.png");
            _save(path);
            _written.Add(path);
        }
        Resize(width, height);
    }

    // A new window size takes effect when the window system answers: present empty frames until it has.
    private static void Resize(int width, int height)
    {
        if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height) return;
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 30 && (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }

    // The finish card follows the list's last level: the tour goes there at once and shows its win.
    private static void JumpToLastLevelWon()
    {
        GameController g = GameController.Controller;
        int count = Config.Instance.ListLevels.Count;
        while (g.CurrentLevelIndex % count != count - 1) g.NextLevel();
        g.ControllerUI.ShowPanelWin(g.CurrentLevelIndex);
    }

    private void Click(Component panel, string button)
    {
        _button = panel.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).First(x => x.Name == button);
        _down = true;
        _release = _frames + 2;
    }

    // x, y: fractions of the game area from its top-left, as the input scripts write them.
    private void Tap(Vector2 fraction)
    {
        _button = null;
        _at = fraction;
        _down = true;
        _release = _frames + 2;
    }
}
