using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>
/// Plays the game as a person would, through the pointer only: taps to start, fires when its aim
/// lines up with the enemy (with a seeded error per shot, so it sometimes misses), presses next after a
/// win and restart after a loss. Feed it before every frame; the host then does not feed the mouse.
/// </summary>
public sealed class AutoplayBot
{
    // Frames a person takes to react to a new screen.
    private const int ReactionFrames = 40;
    // How far (world units) the predicted impact height may be from the aim target when the bot taps.
    private const float Tolerance = 0.12f;
    private const float AimError = 1.15f;

    private readonly Scene _scene;
    private readonly Random _random;
    private Vector2 _pointer;
    private bool _down;
    private int _releaseAt = -1;
    private object? _screen;
    private int _screenSince;
    private float _aimOffset;

    public AutoplayBot(Scene scene, int seed)
    {
        _scene = scene;
        _random = new Random(seed);
        _pointer = new Vector2(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.5f);
        NextAimOffset();
    }

    /// <summary>Taps made so far (a tap is a press and a later release).</summary>
    public int Taps { get; private set; }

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
        bool settled = frame - _screenSince >= ReactionFrames;
        switch (screen)
        {
            case PanelMenu when settled:
                Tap(new Vector2(_scene.Screen.Width * 0.5f, _scene.Screen.Height * 0.55f), frame);
                break;
            case PanelGame when controller.IsGame:
                if (ShouldFire(controller)) Tap(new Vector2(_scene.Screen.Width * 0.5f, _scene.Screen.Height * 0.45f), frame);
                break;
            case PanelWin win when settled:
                TapButton(win.SceneObject, frame);
                break;
            case PanelDefeat defeat when settled && defeat.ContainerAll.ActiveSelf:
                TapButton(defeat.ContainerAll, frame);
                break;
        }
    }

    private static object? Visible(UiController ui)
    {
        if (ui.PanelMenu.SceneObject.ActiveInHierarchy) return ui.PanelMenu;
        if (ui.PanelGame.SceneObject.ActiveInHierarchy) return ui.PanelGame;
        if (ui.PanelWin.SceneObject.ActiveInHierarchy) return ui.PanelWin;
        if (ui.PanelDefeat.SceneObject.ActiveInHierarchy) return ui.PanelDefeat;
        return null;
    }

    private bool ShouldFire(GameController controller)
    {
        LevelController levels = controller.ControllerLevel;
        if (levels.Player is not { IsLive: true } player || !player.IsAlive || player.IsMoving) return false;
        if (levels.CurrentLevel is not { } level || level.IsBetweenArenas) return false;
        if (player.ShotTimer - _scene.Time.DeltaTime > 0f) return false;
        if (player.Enemy is not { IsAlive: true } enemy) return false;
        if (Camera.Main(_scene) is null) return false;

        // Where this frame's shot would cross the enemy: the aim point's height, less the drop on the way.
        Vector3 pointer = player.PointerWorldPosition(player.AimRate, enemy.Transform.Position);
        Vector3 muzzle = player.Weapon._shootingPosition.Position;
        Vector3 target = enemy.PelvisTransform.Position;
        float reach = MathF.Abs(target.X - muzzle.X);
        float speed = player.Weapon._projectileShootingForce * player.Weapon._shootingVector.Length();
        float flight = reach / MathF.Max(speed, 1f);
        float impact = pointer.Y - 0.5f * 9.81f * flight * flight;
        float wanted = target.Y + 0.35f + _aimOffset;
        if (MathF.Abs(impact - wanted) > Tolerance) return false;
        NextAimOffset();
        return true;
    }

    private void NextAimOffset() => _aimOffset = ((float)_random.NextDouble() * 2f - 1f) * AimError;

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
