using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>
/// What both fighters share: hit points and the alive flag, the orientation pause after a hit,
/// the periodic return kick toward the arena position, and the arm poses.
/// </summary>
public abstract class Character : Component
{
    private const string RightUpperarm = "Base HumanRUpperarm";
    private const string RightForearm = "Base HumanRForearm";
    private const string RightPalm = "Base HumanRPalm";
    private const string LeftUpperarm = "Base HumanLUpperarm";
    private const string LeftForearm = "Base HumanLForearm";
    private const string LeftPalm = "Base HumanLPalm";

    internal RigidBody _head { get; private set; } = null!;
    internal Animator _anim { get; private set; } = null!;
    internal Weapon _weapon { get; private set; } = null!;
    internal int _startingHP { get; private set; }
    private int _currentHP;
    internal float _handDistance { get; private set; }
    internal Transform _shoulderPosition { get; private set; } = null!;
    public RigidBody Pelvis { get; private set; } = null!;
    protected Vector3 _startPosition;
    protected bool _isAlive;
    public bool IsMoving;
    protected Arena? _currentArena;
    /// <summary>Height of the roof the fighter stands on in its current arena; none before its first arena.</summary>
    protected float? _roofHeight;

    private SequenceHandle? _kick;
    private float maxPeriod = 1f;
    private int period;
    private SequenceHandle? _pause;
    private JointDrive _springXDrive;
    private JointDrive _springYZDrive;
    private bool _drivesSaved;
    private bool _leftPhysics;
    private List<RigidBody>? _leaveAtRest;
    private bool _leaveOutOfView;

    // Still enough that stopping for good cannot be seen: under a millimetre a frame, a limb's end a few. A limp
    // head can go on turning in place at about 0.3 rad/s for minutes, which half a degree a frame hides.
    private const float RestSpeed = 0.05f;
    private const float RestTurn = 0.5f;

    public Transform PelvisTransform { get; protected set; } = null!;

    public bool IsAlive => _isAlive;

    public int CurrentHP
    {
        get => _currentHP;
        set
        {
            _currentHP = value;
            ChangeHP();
            if (value <= 0) ZeroHPEvent();
        }
    }

    /// <summary>True while an orientation pause runs (the pelvis is limp).</summary>
    public bool IsOrientationPaused => _pause is { IsRunning: true };

    /// <summary>True while a return kick runs.</summary>
    public bool IsKicking => _kick is { IsRunning: true };

    protected override void OnCreate() => maxPeriod = 1f;

    public virtual void Init() { }

    /// <summary>Wires the fighter to what its builder made; called once, while the fighter is built.</summary>
    internal void Init(in FighterParts parts)
    {
        Pelvis = parts.Pelvis;
        _head = parts.Head;
        _anim = parts.Animator;
        _weapon = parts.Weapon;
        _shoulderPosition = parts.Shoulder;
        _handDistance = parts.HandDistance;
        _startingHP = parts.StartingHP;
    }

    public virtual void InitArena(Arena arena, Vector3 startPosition) { }

    public virtual void SetStartPosition() { }

    public virtual void ZeroHPEvent() { }

    public virtual void ChangeHP() { }

    protected override void OnPhysicsStep()
    {
        if (_leaveAtRest is { } bodies && (AtRest(bodies) || _leaveOutOfView && OutOfEveryView(bodies))) LeavePhysics();
        CheckFallOff();
        period++;
        if (maxPeriod / GameTime.FixedDeltaTime <= period && GameController.Controller.IsGame)
        {
            CheckPosition();
            period = 0;
        }
    }

    /// <summary>The world point at an aim height (a fraction of the screen height), as deep as <paramref name="depthFrom"/> lies from the main camera.</summary>
    protected internal Vector3 PointerWorldPosition(float aimRate, Vector3 depthFrom)
    {
        Camera camera = Camera.Main(Scene)!;
        float dist = Vector3.Distance(depthFrom, camera.Transform.Position);
        // Only the height counts; on the centre line and as a fraction, it is the same in every window shape.
        return camera.ViewportToWorldPoint(new Vector3(0.5f, aimRate, dist));
    }

    /// <summary>Moves an aim height on by its signed speed; a frame that would pass a bound stops on it and turns back.</summary>
    protected float SweepAim(float rate, ref float delta, float bottom, float top)
    {
        rate += delta * Time.DeltaTime;
        if (rate <= bottom)
        {
            delta = -delta;
            return bottom;
        }
        if (rate >= top)
        {
            delta = -delta;
            return top;
        }
        return rate;
    }

    // Off the roof a fighter can be neither hit nor kicked home for good: it is down, as if shot down.
    private void CheckFallOff()
    {
        if (!_isAlive || IsMoving || _roofHeight is not { } roof) return;
        if (Pelvis.Position.Y >= roof - Config.Instance.MaxDepthBelowRoof) return;
        GameBoot.Stats.FallOffs++;
        Log.Info($"{Name} fell off the roof");
        CurrentHP = 0;
    }

    /// <summary>
    /// A fighter that is down and out of the camera's fight leaves the physics: its bodies stay where they lie
    /// and their colliders stay as static scenery (a stray shot still strikes them), so it costs the step
    /// nothing. Its dropped weapon goes with it.
    /// </summary>
    internal void LeavePhysics()
    {
        if (_isAlive || _leftPhysics) return;
        _leftPhysics = true;
        _leaveAtRest = null;
        foreach (RigidBody body in SceneObject.GetComponentsInChildren<RigidBody>(includeInactive: true)) body.Enabled = false;
        if (_weapon is { IsLive: true, IsHeld: false } weapon && weapon.GetComponent<RigidBody>() is { } dropped) dropped.Enabled = false;
    }

    /// <summary>
    /// Leaves the physics as <see cref="LeavePhysics"/> does, but only once the fighter lies still: in view, a
    /// limb that still rolls keeps rolling until it stops.
    /// </summary>
    internal void LeavePhysicsAtRest()
    {
        if (_isAlive || _leftPhysics || _leaveAtRest is not null) return;
        _leaveAtRest = SceneObject.GetComponentsInChildren<RigidBody>(includeInactive: true);
        // The dropped weapon leaves with the fighter, so it must be still (or out of view) too.
        if (_weapon is { IsLive: true, IsHeld: false } weapon && weapon.GetComponent<RigidBody>() is { } dropped && !_leaveAtRest.Contains(dropped)) _leaveAtRest.Add(dropped);
    }

    /// <summary>
    /// Leaves the physics once the camera has left it: out of the widest window's view, or lying still before
    /// that (a limb still rolling at the edge of a wide window keeps rolling).
    /// </summary>
    internal void LeavePhysicsOutOfView()
    {
        LeavePhysicsAtRest();
        _leaveOutOfView = true;
    }

    // The widest window the game fills (the app's GameArea.MaxAspect); the camera is the same in every shape, and
    // a narrower window shows less beside the fight.
    private const float WidestView = 2.4f;

    // How far a body's shape may reach past its centre.
    private const float BodyReach = 0.3f;

    private bool OutOfEveryView(List<RigidBody> bodies)
    {
        if (Camera.Main(Scene) is not { } camera) return true;
        Quaternion inverse = Quaternion.Inverse(camera.Transform.Rotation);
        Vector3 eye = camera.Transform.Position;
        float tan = camera.TanHalfFov;
        foreach (RigidBody b in bodies)
        {
            Vector3 v = Vector3.Transform(b.Transform.Position - eye, inverse);
            if (v.Z + BodyReach <= 0f) continue;
            float z = MathF.Max(v.Z, 0f);
            if (MathF.Abs(v.X) - BodyReach < z * tan * WidestView && MathF.Abs(v.Y) - BodyReach < z * tan) return false;
        }
        return true;
    }

    private static bool AtRest(List<RigidBody> bodies)
    {
        // A body that fell past every roof (a gun let go at the edge, say) falls for good: it lands nowhere.
        float gone = GameController.Controller?.ControllerLevel?.CurrentLevel is { } level ? level.LowestRoof - Projectile.DepthGone : float.NegativeInfinity;
        foreach (RigidBody b in bodies)
        {
            if (!b.IsActiveAndEnabled || b.Position.Y < gone) continue;
            if (b.Velocity.LengthSquared() > RestSpeed * RestSpeed || b.AngularVelocity.LengthSquared() > RestTurn * RestTurn) return false;
        }
        return true;
    }

    /// <summary>The pelvis lets go: the body drops as a ragdoll.</summary>
    protected void GoLimp()
    {
        ConfigurableJoint pelvisJoint = Pelvis.GetComponent<ConfigurableJoint>()!;
        pelvisJoint.AngularXDrive = JointDrive.Zero;
        pelvisJoint.AngularYZDrive = JointDrive.Zero;
    }

    public virtual void CheckPosition()
    {
        if (!_isAlive || IsMoving) return;
        Vector3 d = PelvisTransform.Position - _startPosition;
        float max = Config.Instance.MaxDistanceFromPosition;
        if (d.LengthSquared() < max * max) return;
        if (_kick is not null || _pause is not null) return;
        _kick = StartSequence(KickToPosition(Config.Instance.ForseImpulsKickToPosition, _startPosition));
    }

    public IEnumerator<Wait> KickToPosition(float force, Vector3 position)
    {
        Pelvis.AddForce(KickVector(force, position), ForceMode.VelocityChange);
        Log.Error($"position {Geometry.Format(position)} Pelvis.transform.position {Geometry.Format(PelvisTransform.Position)}");
        Log.Error(Geometry.Format(KickVector(force, position)));
        yield return Wait.Seconds(1.2f);
        _kick = null;
    }

    // The direction comes from the pelvis transform and the distance from the pelvis body; the lift ignores dir.y.
    private Vector3 KickVector(float force, Vector3 position)
    {
        Vector3 dir = Vector3.Normalize(position - PelvisTransform.Position);
        float dist = (position - Pelvis.Position).Length();
        return new Vector3(dir.X * force * dist, force * 0.5f * dist, dir.Z * force * dist);
    }

    public void DisableOrientation()
    {
        // A fighter that is down (or not yet in its fight) keeps its drives as they are: nothing would give
        // them back, and drives saved from it would later be restored over a living fighter's.
        if (!_isAlive) return;
        _pause?.Stop();
        _pause = StartSequence(DisableOrientationIEnim());
    }

    public IEnumerator<Wait> DisableOrientationIEnim()
    {
        ConfigurableJoint joint = Pelvis.GetComponent<ConfigurableJoint>()!;
        // Only holding drives are saved: during a run of quick hits the joint is already limp, and the drives
        // it had before the first hit are the ones to give back.
        if (joint.AngularXDrive != JointDrive.Zero || joint.AngularYZDrive != JointDrive.Zero)
        {
            _springXDrive = joint.AngularXDrive;
            _springYZDrive = joint.AngularYZDrive;
            _drivesSaved = true;
        }
        joint.AngularXDrive = JointDrive.Zero;
        joint.AngularYZDrive = JointDrive.Zero;
        Log.Info("Joint Drive: " + joint.AngularXDrive);
        yield return Wait.Seconds(1f);
        if (_isAlive && _drivesSaved)
        {
            joint.AngularXDrive = _springXDrive;
            joint.AngularYZDrive = _springYZDrive;
            _head.AddForce(new Vector3(0f, 2f, 0f), ForceMode.VelocityChange);
            if (this is Player) Pelvis.Rotation = Quaternion.Identity;
            if (this is Enemy) Pelvis.Rotation = Geometry.Euler(0f, 180f, -90f);
        }
        _pause = null;
    }

    // The camera looks on from behind the player's shoulder; a winner who turns this far toward it (about his
    // pelvis drive's upright axis, as the fight's turn toward the enemy does) shows his face and both raised fists.
    private const float WinTurnTowardCamera = 60f;

    public void SetWinAnimation()
    {
        _anim.SetInteger("Win", Random.Range(1, 7));
        Pelvis.GetComponent<ConfigurableJoint>()!.TargetRotation = Geometry.Euler(WinTurnTowardCamera, 0f, 0f);
        _weapon.GetComponent<RigidBody>()!.IsKinematic = false;
        foreach (AnimatedTransfomController follower in Pelvis.SceneObject.GetComponentsInChildren<AnimatedTransfomController>())
        {
            follower.Enabled = true;
            if (follower.Name is not (RightUpperarm or RightForearm or RightPalm)) continue;
            SetSpring(follower, 500f);
            // The gun arm was kept loose to follow the aim; the cheer needs the damping of the other arm back.
            ConfigurableJoint joint = follower.GetComponent<ConfigurableJoint>()!;
            _fightDampers.TryAdd(follower.Name, (joint.AngularXDrive.PositionDamper, joint.AngularYZDrive.PositionDamper));
            joint.AngularXDrive = joint.AngularXDrive with { PositionDamper = FighterBones.ArmDrive.PositionDamper };
            joint.AngularYZDrive = joint.AngularYZDrive with { PositionDamper = FighterBones.ArmDrive.PositionDamper };
        }
    }

    // The gun arm's damping before the cheer took it, given back with the fight pose.
    private readonly Dictionary<string, (float X, float YZ)> _fightDampers = [];

    public void BackAnimation()
    {
        _anim.SetInteger("Win", 0);
        foreach (AnimatedTransfomController follower in Pelvis.SceneObject.GetComponentsInChildren<AnimatedTransfomController>())
        {
            switch (follower.Name)
            {
                case RightUpperarm or RightForearm:
                    SetSpring(follower, 10f);
                    follower.Enabled = false;
                    break;
                case RightPalm:
                    SetSpring(follower, 0f);
                    follower.Enabled = false;
                    break;
                case LeftUpperarm or LeftForearm or LeftPalm:
                    break;
                default:
                    follower.Enabled = false;
                    break;
            }
            if (_fightDampers.Remove(follower.Name, out (float X, float YZ) damper) && follower.GetComponent<ConfigurableJoint>() is { } joint)
            {
                joint.AngularXDrive = joint.AngularXDrive with { PositionDamper = damper.X };
                joint.AngularYZDrive = joint.AngularYZDrive with { PositionDamper = damper.YZ };
            }
            GetComponent<BodyPart>()?.ResetPosition();
            _weapon.GetComponent<RigidBody>()!.IsKinematic = true;
        }
    }

    private static void SetSpring(AnimatedTransfomController follower, float spring)
    {
        ConfigurableJoint joint = follower.GetComponent<ConfigurableJoint>()!;
        joint.AngularXDrive = joint.AngularXDrive with { PositionSpring = spring };
        joint.AngularYZDrive = joint.AngularYZDrive with { PositionSpring = spring };
    }
}
