using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>
/// The player's fighter: its aim height sweeps between two screen fractions by itself, and a new
/// touch fires when the shot timer allows. At zero hit points it runs the game-over sequence.
/// </summary>
public class Player : Character
{
    public LineRenderer AimingLine = null!;
    public Transform AimingLineTransform = null!;
    public AnimationCurve AimingLineLengthCurve = null!;
    private float _topPointerPosition;
    private float _bottomPointerPosition;
    private float _currentWeaponPositonRate;
    private float _delta;
    private Vector3 _startingDirection;
    public Weapon Weapon = null!;
    public Enemy Enemy = null!;
    private int _numberArena;
    private float _timeShot;

    /// <summary>The current aim height (fraction of the screen height) and its signed speed.</summary>
    public float AimRate => _currentWeaponPositonRate;
    public float AimDelta => _delta;
    public float ShotTimer => _timeShot;

    protected override void OnCreate()
    {
        base.OnCreate();
        _numberArena = 1;
    }

    protected override void OnFirstFrame()
    {
        _topPointerPosition = Config.Instance.TopMaxScreenPosition;
        _bottomPointerPosition = Config.Instance.BottomMaxScreenPosition;
    }

    public override void Init()
    {
        GameController.Controller.SelectWeapon();
        _isAlive = false;
        CurrentHP = _startingHP;
        PelvisTransform = Pelvis.Transform;
        _numberArena = 0;
        _delta = Config.Instance.WeaponMovingDelta;
        GameController.Controller.ControllerUI.StatusBarPlayer.Init(PelvisTransform, Constants.TAG_PLAYER, CurrentHP, CurrentHP);
    }

    public override void InitArena(Arena arena, Vector3 startPosition)
    {
        IsMoving = false;
        _startPosition = startPosition;
        _roofHeight = arena.RoofHeight;
        _numberArena++;
        SetNewPosition();
        _currentWeaponPositonRate = Config.Instance.BottomMaxScreenPosition;
        _weapon.SetStartPosition(new Vector3(-0.2f, 0.5f, -0.5f), new Vector3(0f, -90f, 0f));
        TargetEnemy(arena.PointsEnemy.Enemy, startPosition);
        BackAnimation();
        // After a hop the start pose above is the root's, back at the first arena, while the gun is in hand
        // here: aim it again at once, or it shows a frame at the first arena.
        if (_numberArena > 1 && GameController.Controller.IsGame) AimWeapon();
    }

    /// <summary>
    /// The enemy to turn toward and aim at, and the direction it lies in from where the player stands. Seen from
    /// the stand point, not the root: the root stays at the first arena while the pelvis is carried on.
    /// </summary>
    public void TargetEnemy(Enemy enemy, Vector3 standPoint)
    {
        Enemy = enemy;
        _startingDirection = enemy.Transform.Position - standPoint;
    }

    public void SetNewPosition()
    {
        if (_numberArena == 1) PelvisTransform.Position = _startPosition;
    }

    public void StartArena() => _isAlive = true;

    public override void SetStartPosition()
    {
        _isAlive = true;
        PelvisTransform.LocalPosition = Vector3.Zero;
        Transform.Position = _startPosition;
        CurrentHP = _startingHP;
    }

    protected override void OnFrame()
    {
        GameController controller = GameController.Controller;
        if (controller.IsGame && !controller.ControllerLevel.CurrentLevel!.IsBetweenArenas)
        {
            RotateToEnemy();
            AimWeapon();
            _currentWeaponPositonRate = SweepAim(_currentWeaponPositonRate, ref _delta, _bottomPointerPosition, _topPointerPosition);
        }
        float l = AimingLineLengthCurve.Evaluate(Vector3.DistanceSquared(AimingLineTransform.Position, Enemy.PelvisTransform.Position));
        AimingLine.SetPosition(1, new Vector3(0f, 0f, l));
        InputShoot();
    }

    private void AimWeapon()
    {
        Vector3 pointer = PointerWorldPosition(_currentWeaponPositonRate, Enemy.Transform.Position);
        Weapon.PositionWeapon(pointer, _shoulderPosition, _handDistance, Enemy);
    }

    public void RotateToEnemy()
    {
        Vector3 now = Enemy.Pelvis.Position - Pelvis.Position;
        float a = UnsignedAngle(_startingDirection, now);
        Pelvis.GetComponent<ConfigurableJoint>()!.TargetRotation = Geometry.Euler(-a, 0f, 0f);
    }

    public void InputShoot()
    {
        _timeShot -= Time.DeltaTime;
        GameController controller = GameController.Controller;
        if (!controller.IsGame || IsMoving || !_isAlive || _timeShot > 0f || Time.Paused) return;
        // A tap off the buttons, or Enter, Space or a gamepad's south button with no button focused.
        bool tap = Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began && !PlayerUIInput.IsOnControl(Scene, Input.GetTouch(0));
        if (!tap && !EventSystem.Of(Scene).TakeSubmit()) return;
        controller.ControllerLevel.Player.Weapon.Shoot();
        _timeShot = Config.Instance.TimeDelayingPlayerShot;
    }

    public override void ZeroHPEvent()
    {
        if (!_isAlive) return;
        if (GameController.Controller.ClaimLoss())
        {
            StartSequence(EffectGameOver());
            return;
        }
        // The level is already won: the player falls, and the win stands.
        _isAlive = false;
        GoLimp();
    }

    public override void ChangeHP()
    {
        StatusBar bar = GameController.Controller.ControllerUI.StatusBarPlayer;
        bar.UpdateHealthBar(bar.MaxHealth, CurrentHP);
    }

    public IEnumerator<Wait> EffectGameOver()
    {
        float w = Config.Instance.CamrigTargetGroupPriorityWeight;
        GameController controller = GameController.Controller;
        LevelController level = controller.ControllerLevel;
        _isAlive = false;
        GoLimp();
        // The fallen player lets go of his gun: it drops to the roof rather than hanging where it was last aimed.
        Weapon.DisableKinematic();
        controller.StopGame();
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime;
            level.UpdateWeightTargetGroup(1f, Geometry.Lerp(1f, w, t), 1f);
            yield return Wait.Frame;
            // The last enemy down in the same step turns the level into a win; this sequence then gives way.
            if (controller.Ending != LevelEnding.Lost) yield break;
        }
        yield return Wait.Seconds(1f);
        t = 0f;
        do
        {
            if (controller.Ending != LevelEnding.Lost) yield break;
            t += Time.DeltaTime;
            level.UpdateWeightTargetGroup(1f, Geometry.Lerp(w, 1f, t), Geometry.Lerp(1f, w, t));
            yield return Wait.Frame;
        }
        while (t < 1f);
        level.UpdateWeightTargetGroup(1f, 1f, w);
        GameController.Controller.Defeat();
    }

    internal static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(cos) * Geometry.RadToDeg;
    }
}
