using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>
/// The root of a level copy: its arenas in play order, the arena progression and the timed
/// sequences between arenas and at the end of the level.
/// </summary>
public class Level : Component
{
    public Transform ConteinerTempObjects = null!;
    public List<Arena> ListArenas = [];
    private int _indexCurrentArena;
    private LevelController _levelController = null!;
    private bool _isBetweenArenas;

    /// <summary>This level's vertical travel course between arenas, handed to the level controller at Init.</summary>
    internal AnimationCurve? TravelCurveY;

    private static Player Player => GameController.Controller.ControllerLevel.Player;

    public bool IsBetweenArenas => _isBetweenArenas;

    public int IndexCurrentArena => _indexCurrentArena;

    /// <summary>Height of the lowest roof of the level's arenas.</summary>
    public float LowestRoof { get; private set; }

    public void Init(LevelController levelController)
    {
        _levelController = levelController;
        _indexCurrentArena = 0;
        LowestRoof = ListArenas.Count == 0 ? 0f : ListArenas.Min(static a => a.RoofHeight);
        if (TravelCurveY is not null) levelController.BetweenArenasCurveY = TravelCurveY;
        if (levelController.Player is { IsLive: true } old) Scene.Destroy(old.SceneObject);
        levelController.Player = levelController.PlayerPref.Instantiate(Scene);
        Player.Init();
        foreach (Arena arena in ListArenas) arena.PointsEnemy.Enemy.Init();
        SetCurrentArena();
    }

    private void SetCurrentArena()
    {
        Arena arena = ListArenas[_indexCurrentArena];
        arena.Init(this);
        _levelController.UpdateTargetGroup(arena.PointsEnemy.Enemy.Pelvis.Transform);
        _isBetweenArenas = false;
        // The camera frames this arena now: the fallen enemies behind leave once out of every window's view.
        for (int i = 0; i < _indexCurrentArena; i++) ListArenas[i].PointsEnemy.Enemy.LeavePhysicsOutOfView();
    }

    /// <summary>The level is over and its panel shows: the last enemy, still in view, leaves once it lies still.</summary>
    internal void LeaveLastArena()
    {
        if (_indexCurrentArena >= ListArenas.Count && ListArenas.Count > 0) ListArenas[^1].PointsEnemy.Enemy.LeavePhysicsAtRest();
    }

    public void StartArena() => ListArenas[_indexCurrentArena].PointsEnemy.Enemy.StartArena();

    public void SetActive(bool isActive) => SceneObject.SetActive(isActive);

    public void WinTheCurrentArena()
    {
        // The last arena wins the level unless it is already lost; a level with its ending moves on no further.
        GameController controller = GameController.Controller;
        bool last = _indexCurrentArena + 1 >= ListArenas.Count;
        if (last ? !controller.ClaimWin() : controller.Ending != LevelEnding.None) return;
        _indexCurrentArena++;
        if (_indexCurrentArena < ListArenas.Count)
        {
            StartSequence(EffectNextArena());
            return;
        }
        StartSequence(EffectWinArena());
        // A player down in the same step as the last enemy still wins, lying down: no celebration pose then.
        if (Player.IsAlive) Player.SetWinAnimation();
        Player.Weapon.DisableKinematic();
    }

    protected override void OnFrame()
    {
        if (GameController.Controller is { DevKeys: true } && Input.GetKeyDown(Key.K)) _isBetweenArenas = !_isBetweenArenas;
        if (_isBetweenArenas) PinPelvis();
    }

    private void PinPelvis()
    {
        Player.PelvisTransform.Position = _levelController.FulcrumTransform.Position;
        // The limbs hang under the pelvis in the hierarchy, so they moved with it; the engine teleports a body
        // only when its own transform is written, so write theirs too, and hold them still while carried
        // (gravity would otherwise build up speed in every carried body for the whole travel).
        foreach (RigidBody body in _levelController.ListRigidbodyPlayer)
        {
            if (!body.IsLive) continue;
            body.Transform.LocalPosition = body.Transform.LocalPosition;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    public IEnumerator<Wait> EffectNextArena()
    {
        yield return Wait.For(EmphasisFromFallenEnemyToPlayer());
        _levelController.UpdateTargetGroup(ListArenas[_indexCurrentArena].PointsEnemy.Enemy.Pelvis.Transform);
        _levelController.UpdateWeightTargetGroup(1f, 200f, 1f);
        StartSequence(MovingBetweenArenas());
    }

    public IEnumerator<Wait> MovingBetweenArenas()
    {
        Player player = Player;
        UiController ui = GameController.Controller.ControllerUI;
        player.IsMoving = true;
        Arena next = ListArenas[_indexCurrentArena];
        Vector3 startPosition = player.PelvisTransform.Position;
        Vector3 targetPosition = next.PointPlayer.Position;
        // The player aims again in the second it settles after landing, before the arena is set up: by then the
        // fallen enemy lies behind it, so it must already face the next one.
        player.TargetEnemy(next.PointsEnemy.Enemy, targetPosition);
        _isBetweenArenas = true;
        ui.StatusBarPlayer.SetTarget(_levelController.FulcrumTransform);
        ui.StatusBarEnemy.SetActive(false);
        AnimationCurve curveY = ListArenas[_indexCurrentArena].TravelCurveY ?? _levelController.BetweenArenasCurveY;
        float t = Config.Instance.TimeBetweenArenas;
        float time = 0f;
        while (time < t)
        {
            time += Time.DeltaTime;
            float s = Math.Clamp(time / t, 0f, 1f);
            _levelController.FulcrumTransform.Position = new Vector3(
                startPosition.X + (targetPosition.X - startPosition.X) * s,
                startPosition.Y + curveY.Evaluate(time / t),
                startPosition.Z + (targetPosition.Z - startPosition.Z) * s);
            yield return Wait.Frame;
        }
        _isBetweenArenas = false;
        ui.StatusBarPlayer.SetTarget(player.Pelvis.Transform);
        foreach (RigidBody body in _levelController.ListRigidbodyPlayer) body.Velocity = Vector3.Zero;
        float w = Config.Instance.CamrigTargetGroupPriorityWeight;
        time = 0f;
        do
        {
            time += Time.DeltaTime;
            _levelController.UpdateWeightTargetGroup(1f, Geometry.Lerp(w, 1f, time), 1f);
            yield return Wait.Frame;
        }
        while (time < 1f);
        ui.StatusBarEnemy.SetActive(true);
        SetCurrentArena();
        StartArena();
    }

    public IEnumerator<Wait> EffectWinArena()
    {
        GameController.Controller.StopGame();
        yield return Wait.For(EmphasisFromFallenEnemyToPlayer());
        _levelController.UpdateWeightTargetGroup(1f, Config.Instance.CamrigTargetGroupPriorityWeight, 1f);
        GameController.Controller.Win();
    }

    /// <summary>
    /// Both arena endings share it: the camera lingers on the fallen enemy for a second's ramp and a second's
    /// hold, then swings to the player over another second. Nested, so it runs at once and its caller goes on
    /// the moment it ends.
    /// </summary>
    private IEnumerator<Wait> EmphasisFromFallenEnemyToPlayer()
    {
        float w = Config.Instance.CamrigTargetGroupPriorityWeight;
        float time = 0f;
        do
        {
            time += Time.DeltaTime;
            _levelController.UpdateWeightTargetGroup(1f, 1f, Geometry.Lerp(1f, w, time));
            yield return Wait.Frame;
        }
        while (time < 1f);
        yield return Wait.Seconds(1f);
        time = 0f;
        do
        {
            time += Time.DeltaTime;
            _levelController.UpdateWeightTargetGroup(1f, Geometry.Lerp(1f, w, time), Geometry.Lerp(w, 1f, time));
            yield return Wait.Frame;
        }
        while (time < 1f);
    }
}
