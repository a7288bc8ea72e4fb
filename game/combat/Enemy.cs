using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>
/// The fighter of an arena: sweeps its own aim, fires after random delays that every hit postpones,
/// and at zero hit points goes limp, drops its weapon and tells its arena.
/// </summary>
public class Enemy : Character
{
    private float _time;
    private Player? _player;
    private float _delta = 0.2f;
    private float _currentWeaponPositionRate;
    private float _bottomPosition;
    private float _topPosition;

    /// <summary>This enemy's own shot delays when its level sets them; otherwise the tuning's.</summary>
    internal EnemyShotDelays? ShotDelays;

    /// <summary>The shot timer and the aim height, for diagnostics and tests.</summary>
    public float ShotTimer => _time;
    public float AimRate => _currentWeaponPositionRate;

    protected override void OnCreate()
    {
        base.OnCreate();
        _delta = 0.2f;
    }

    protected override void OnFirstFrame()
    {
        _topPosition = 0.5f;
        _currentWeaponPositionRate = 0.3f;
        _bottomPosition = 0.3f;
    }

    public override void Init()
    {
        CurrentHP = _startingHP;
        _player = GameController.Controller.ControllerLevel.Player;
        _isAlive = false;
        // Known from the start, so the player can take aim at this enemy while still carried toward its arena.
        PelvisTransform = Pelvis.Transform;
    }

    public override void InitArena(Arena arena, Vector3 startPosition)
    {
        PelvisTransform = Pelvis.Transform;
        _currentArena = arena;
        _startPosition = startPosition;
        _roofHeight = arena.RoofHeight;
        GameController.Controller.ControllerUI.StatusBarEnemy.Init(PelvisTransform, Constants.TAG_ENEMY, CurrentHP, CurrentHP);
        _weapon.SetStartPosition(new Vector3(0f, 0.3f, -0.5f), new Vector3(0f, -90f, 0f));
    }

    public void StartArena()
    {
        _isAlive = true;
        _time = ShotDelays?.First ?? Config.Instance.TimeDelayFirstEnemyShot;
    }

    public override void SetStartPosition()
    {
        if (!_isAlive) return;
        PelvisTransform.LocalPosition = Vector3.Zero;
        Transform.LocalPosition = _startPosition;
    }

    protected override void OnFrame()
    {
        if (GameController.Controller is { DevKeys: true } && Input.GetKeyDown(Key.E)) SetStartPosition();
        _time -= Time.DeltaTime;
        GameController controller = GameController.Controller;
        if (_time < 0f && controller.CurrentGameState == GameState.Shooting && _isAlive)
        {
            StartSequence(ShootIEnum());
            _time = GetTimeDelayingShot();
        }
        if (_player is not null && _isAlive && controller.IsGame)
        {
            Vector3 pointer = PointerWorldPosition(_currentWeaponPositionRate, _player.Pelvis.Position);
            _weapon.PositionWeapon(pointer, _shoulderPosition, _handDistance, _player);
            _currentWeaponPositionRate = SweepAim(_currentWeaponPositionRate, ref _delta, _bottomPosition, _topPosition);
        }
    }

    public float GetTimeDelayingShot() =>
        Random.Range(ShotDelays?.Min ?? Config.Instance.TimeDelayingEnemyShotMin, ShotDelays?.Max ?? Config.Instance.TimeDelayingEnemyShotMax);

    public void Shoot() => StartSequence(ShootIEnum());

    public IEnumerator<Wait> ShootIEnum()
    {
        yield return Wait.Seconds(0.3f);
        _weapon.Shoot();
    }

    public override void ChangeHP()
    {
        _time += Config.Instance.TimeDelayedEnemyShotAfterDamage;
        if (!_isAlive) return;
        StatusBar bar = GameController.Controller.ControllerUI.StatusBarEnemy;
        bar.UpdateHealthBar(bar.MaxHealth, CurrentHP);
    }

    public override void ZeroHPEvent()
    {
        if (!_isAlive) return;
        _player!.Weapon.DisableKinematic();
        Log.Info("Enemy dead");
        Death();
        _isAlive = false;
        _currentArena!.CheckWinPlayer();
    }

    public void Death()
    {
        GoLimp();
        ConfigurableJoint weaponJoint = _weapon.GetComponent<ConfigurableJoint>()!;
        weaponJoint.XMotion = JointMotion.Free;
        weaponJoint.YMotion = JointMotion.Free;
        weaponJoint.ZMotion = JointMotion.Free;
        weaponJoint.ConnectedBody = null;
        RigidBody gun = _weapon.GetComponent<RigidBody>()!;
        gun.IsKinematic = false;
        // It falls to the roof and rests there, touching no fighter and no shot.
        gun.SceneryOnly = true;
        _weapon.Transform.SetParent(GameController.Controller.ControllerLevel.CurrentLevel!.Transform, keepWorldPose: true);
    }
}

/// <summary>An enemy's first-shot delay and the range of its later delays, in seconds of game time.</summary>
internal sealed record EnemyShotDelays(float? First, float? Min, float? Max);
