using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>
/// Plays the game as a person would, through the pointer only: taps to start, fires when its aim
/// crosses the enemy's head, presses next after a win and restart after a loss. Feed it before every
/// frame; the host then does not feed the mouse. Its own generator, seeded, draws its timing errors, so
/// it never moves the game's generator.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>Frames a person takes to react to a new screen.</summary>
    public const int ScreenReactionFrames = 40;

    /// <summary>
    /// The human-like bot cannot tap sooner than this after a shot becomes possible (the timer runs out, a fight
    /// starts): it waits for the first head crossing at least this far off. About a person's simple reaction time.
    /// </summary>
    public const float HumanReactionSeconds = 0.25f;

    /// <summary>Spread (one standard deviation) of the human-like bot's tap around the crossing it aims for.</summary>
    public const float HumanTimingNoiseSeconds = 0.07f;

    /// <summary>The human-like bot's mean lateness on top of the noise: people tap a little after the moment.</summary>
    public const float HumanTimingBiasSeconds = 0.02f;

    // How far ahead the sweep is followed to find the next crossing: more than one whole sweep up and down.
    private const int LookAheadFrames = 200;
    private const float Gravity = 9.81f;

    private readonly Scene _scene;
    private readonly Random _random;
    private readonly BotKind _kind;
    private Vector2 _pointer;
    private bool _down;
    private int _releaseAt = -1;
    private object? _screen;
    private int _screenSince;

    // The human-like bot's plan for the next shot: ready since when, the error of this shot, the planned tap.
    private double _readySince = -1;
    private float _error;
    private double _crossingAt = double.NaN;

    public AutoplayBot(Scene scene, int seed, BotKind kind = BotKind.Human)
    {
        _scene = scene;
        _kind = kind;
        _random = new Random(seed);
        _pointer = new Vector2(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.5f);
        _error = NextError();
    }

    public BotKind Kind => _kind;

    /// <summary>Taps made so far (a tap is a press and a later release).</summary>
    public int Taps { get; private set; }

    /// <summary>
    /// Plays one level and no more: starts the fight at once and leaves the win and defeat panels alone, so a
    /// run ends with the level's ending (the balance lab plays one level per session).
    /// </summary>
    public bool OneLevel { get; init; }

    public void BeforeFrame()
    {
        int frame = _scene.Time.FrameCount + 1;
        if (_down)
        {
            if (frame >= _releaseAt) _down = false;
            _scene.Input.FeedPointer(_down, _pointer);
            return;
        }
        Decide(frame);
        _scene.Input.FeedPointer(_down, _pointer);
    }

    private void Decide(int frame)
    {
        if (GameController.Controller is not { IsLive: true } controller || controller.ControllerUI is null) return;
        UiController ui = controller.ControllerUI;
        object? screen = Visible(ui);
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            _screenSince = frame;
        }
        bool settled = frame - _screenSince >= ScreenReactionFrames;
        switch (screen)
        {
            case PanelMenu when settled || (OneLevel && Taps == 0):
                Tap(new Vector2(_scene.Screen.Width * 0.5f, _scene.Screen.Height * 0.55f), frame);
                break;
            case PanelGame when controller.IsGame:
                if (ShouldFire(controller)) Tap(new Vector2(_scene.Screen.Width * 0.5f, _scene.Screen.Height * 0.45f), frame);
                break;
            case PanelFinish finish when settled && !OneLevel:
                TapButton(finish.SceneObject, frame);
                break;
            case PanelWin win when settled && !OneLevel:
                TapButton(win.SceneObject, frame);
                break;
            case PanelDefeat defeat when settled && !OneLevel && defeat.ContainerAll.ActiveSelf:
                TapButton(defeat.ContainerAll, frame);
                break;
        }
    }

    private static object? Visible(UiController ui)
    {
        if (ui.PanelFinish is { IsOpen: true } finish) return finish;
        if (ui.PanelMenu.SceneObject.ActiveInHierarchy) return ui.PanelMenu;
        if (ui.PanelGame.SceneObject.ActiveInHierarchy) return ui.PanelGame;
        if (ui.PanelWin.SceneObject.ActiveInHierarchy) return ui.PanelWin;
        if (ui.PanelDefeat.SceneObject.ActiveInHierarchy) return ui.PanelDefeat;
        return null;
    }

    private bool ShouldFire(GameController controller)
    {
        if (!CanShoot(controller, out Player player, out Enemy enemy))
        {
            _readySince = -1;
            _crossingAt = double.NaN;
            return false;
        }
        double now = _scene.Time.Time;
        float dt = 1f / 60f;
        if (_readySince < 0) _readySince = now;
        int frames = FramesToHeadCrossing(player, enemy, dt);

        if (_kind == BotKind.Perfect) return frames == 0;

        // Re-aim while the crossing is still ahead (the camera eases, the enemy sways); once it has passed,
        // a late tap keeps the moment it was aiming for.
        if (frames >= 0 && (double.IsNaN(_crossingAt) || now <= _crossingAt))
        {
            double crossing = now + frames * dt;
            // The first crossing it can still react to.
            if (crossing + _error >= _readySince + HumanReactionSeconds || !double.IsNaN(_crossingAt)) _crossingAt = crossing;
        }
        if (double.IsNaN(_crossingAt) || now + dt / 2 < _crossingAt + _error) return false;
        _crossingAt = double.NaN;
        _readySince = -1;
        _error = NextError();
        return true;
    }

    private bool CanShoot(GameController controller, out Player player, out Enemy enemy)
    {
        player = null!;
        enemy = null!;
        LevelController levels = controller.ControllerLevel;
        if (levels.Player is not { IsLive: true } p || !p.IsAlive || p.IsMoving) return false;
        if (levels.CurrentLevel is not { } level || level.IsBetweenArenas) return false;
        if (p.ShotTimer - _scene.Time.DeltaTime > 0f) return false;
        if (p.Enemy is not { IsAlive: true } e) return false;
        if (Camera.Main(_scene) is null) return false;
        player = p;
        enemy = e;
        return true;
    }

    /// <summary>
    /// Frames from now until a shot would cross the enemy's head (0: this frame's shot is the nearest to it),
    /// or −1 when the sweep does not cross it within the look-ahead.
    /// </summary>
    internal static int FramesToHeadCrossing(Player player, Enemy enemy, float dt)
    {
        // The aim height is linear in the aim rate at a fixed depth, so two points give the whole line.
        Vector3 depth = enemy.Transform.Position;
        float y0 = player.PointerWorldPosition(0f, depth).Y;
        float y1 = player.PointerWorldPosition(1f, depth).Y;
        Vector3 muzzle = player.Weapon._shootingPosition.Position;
        Vector3 head = enemy._head.Position;
        float reach = MathF.Abs(head.X - muzzle.X);
        float speed = player.Weapon._projectileShootingForce * player.Weapon._shootingVector.Length();
        float flight = reach / MathF.Max(speed, 1f);
        float drop = 0.5f * Gravity * flight * flight;
        float target = head.Y + drop;

        float rate = player.AimRate, delta = player.AimDelta;
        float bottom = Config.Instance.BottomMaxScreenPosition, top = Config.Instance.TopMaxScreenPosition;
        float step = MathF.Abs((y1 - y0) * delta * dt);
        for (int i = 0; i <= LookAheadFrames; i++)
        {
            float error = y0 + (y1 - y0) * rate - target;
            if (MathF.Abs(error) <= step / 2f + 1e-5f) return i;
            rate += delta * dt;
            if (rate <= bottom) { rate = bottom; delta = -delta; }
            else if (rate >= top) { rate = top; delta = -delta; }
        }
        return -1;
    }

    // Normal by Box–Muller, from the bot's own generator.
    private float NextError()
    {
        if (_kind == BotKind.Perfect) return 0f;
        double u1 = 1.0 - _random.NextDouble(), u2 = _random.NextDouble();
        double n = Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
        return (float)(HumanTimingBiasSeconds + HumanTimingNoiseSeconds * n);
    }

    private void TapButton(SceneObject under, int frame)
    {
        if (under.GetComponentInChildren<Button>() is not { } button) return;
        RectTransform rect = button.SceneObject.GetComponent<RectTransform>()!;
        Tap(rect.Rect.Center, frame);
    }

    private void Tap(Vector2 at, int frame)
    {
        _pointer = at;
        _down = true;
        _releaseAt = frame + 2;
        Taps++;
        _screenSince = frame;
    }
}
