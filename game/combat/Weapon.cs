using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>
/// The gun a fighter holds: placed every fight frame at hand distance from the shoulder toward the aim
/// point, fires projectiles with a short recoil, can take a skin's look and be dropped.
/// </summary>
public class Weapon : Component
{
    private const float RecoilDuration = 0.12f;
    private const float RecoilDistance = -0.3f;
    private const float RecoilAngle = -25f;

    // Game time at which the aiming line shows again after a shot (the end of the kick).
    private double _lineBackAt;

    internal Vector3 _shootingVector { get; private set; } = Vector3.UnitZ;
    internal Vector3 _startingRotation { get; private set; }
    public WeaponType WeaponType;
    internal Template<RigidBody> _projectile { get; private set; } = null!;
    internal float _projectileShootingForce { get; private set; } = 20f;
    internal Transform _shootingPosition { get; private set; } = null!;
    private float recoilPosition;
    private float recoilRotation;
    private RigidBody _body = null!;
    private RigidBody? _hand;
    private List<LineRenderer> _lines = [];

    // Share of the hand's distance to the grip closed in one physics step: the hand keeps up with the aim and
    // the recoil without being snapped, so the arm's joints carry little of it into the body.
    private const float GripPull = 0.9f;

    /// <summary>The body of the hand that holds the grip (the weapon's origin); none once the joint has gone before a look.</summary>
    public RigidBody? Hand => _hand;

    /// <summary>Held: placed by its fighter every fight frame (kinematic). A released weapon is the physics engine's.</summary>
    public bool IsHeld => _body.IsKinematic;

    private RigidBody? _torso;
    private Vector3? _lastGrip;
    private Character? _owner;
    private MuzzleFlash? _flash;
    private Vector3 _gripVelocity;
    private RigidBody? _forearm;
    private RigidBody? _upperarm;
    private ConfigurableJoint? _shoulderJoint;

    protected override void OnCreate()
    {
        _body = GetComponent<RigidBody>()!;
        _hand = GetComponent<ConfigurableJoint>()?.ConnectedBody;
        // Hand, forearm, upper arm, then the body the arm hangs from.
        _forearm = _hand?.GetComponent<ConfigurableJoint>()?.ConnectedBody;
        _shoulderJoint = _forearm?.GetComponent<ConfigurableJoint>()?.ConnectedBody?.GetComponent<ConfigurableJoint>();
        _upperarm = _forearm?.GetComponent<ConfigurableJoint>()?.ConnectedBody;
        _torso = _shoulderJoint?.ConnectedBody;
    }

    private Quaternion _inHand = Quaternion.Identity;
    private bool _carried;

    // A staggering fighter's arm is let be while its gun keeps the aim (shots go where the fighter aims), so what
    // is seen of the gun goes with the hand instead: the share of the drawn pose taken by the palm (1) over the
    // aim (0), eased both ways so the drawn gun never jumps.
    private float _toPalm;
    private const float ToPalmSeconds = 0.06f;
    private const float BackToAimSeconds = 0.2f;
    // After the stagger the arm is brought back to the grip: the gun is seen to ride in the hand until the hand is
    // about there (or has had this long to get there), then eases into the aim.
    private const float HandBackAt = 0.05f;
    private const float HandBackSeconds = 1f;
    private float _sinceStagger;
    // The gun's turn in the hand as the stagger began: it turns with the hand from there. (The turn it had in the
    // hand as built, which the hop uses, is far from the fight's hold: the gun would flip at the stagger's start.)
    private Quaternion _staggerInHand = Quaternion.Identity;

    protected override void OnFirstFrame()
    {
        _lines = SceneObject.GetComponentsInChildren<LineRenderer>(includeInactive: true);
        if (_hand is not null) _inHand = Quaternion.Inverse(_hand.Transform.Rotation) * Transform.Rotation;
        // The muzzle flash under the gun is drawn where the drawn gun's muzzle is.
        Func<Matrix4x4, Matrix4x4> drawn = Drawn;
        foreach (MeshRenderer r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.DrawnPose = drawn;
    }

    /// <summary>
    /// Share of the drawn gun's pose taken by the palm rather than the aim: 1 through a stagger, 0 in a steady hold.
    /// Its renderers draw it so; its transform (and body, muzzle and shots) keep the aim.
    /// </summary>
    public float DrawnInPalm => _toPalm;

    // A world matrix under the gun moved with the gun from its placed pose to its drawn one.
    private Matrix4x4 Drawn(Matrix4x4 world)
    {
        if (_toPalm <= 0f || _hand is not { IsLive: true } hand) return world;
        float k = _toPalm * _toPalm * (3f - 2f * _toPalm);
        Quaternion placed = Transform.Rotation;
        Quaternion seen = Quaternion.Slerp(placed, hand.Transform.Rotation * _staggerInHand, k);
        Vector3 at = Vector3.Lerp(Transform.Position, hand.Position, k);
        return world * Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(seen * Quaternion.Inverse(placed))
            * Matrix4x4.CreateTranslation(at);
    }

    // On the menu and in the shop the player holds the equipped gun out toward the enemy, side-on to the
    // camera, so the skin reads; the fight's own aiming takes over when the fight starts.
    private bool OnShowcase() =>
        IsHeld && _owner is Player { CurrentHP: > 0, IsMoving: false, Enemy: { IsLive: true } }
        && GameController.Controller is { IsLive: true, IsGame: false, ControllerUI: { } ui }
        && (ui.PanelMenu.SceneObject.ActiveSelf || ui.PanelSkinWeapon is { SceneObject.ActiveSelf: true });

    private void ShowOff(Player player)
    {
        Vector3 chest = player.Enemy.Pelvis.Position + new Vector3(0f, 0.45f, 0f);
        PositionWeapon(chest, player._shoulderPosition, player._handDistance, player.Enemy);
    }

    // The hand goes to the grip: the weapon is placed from the shoulder, and the arm follows it there.
    protected override void OnPhysicsStep()
    {
        // Only a fighter standing in a fight holds its gun up: a limp, fallen or carried one lets the arm be.
        _owner ??= SceneObject.GetComponentInParent<Character>();
        // One settling after a hop already holds its aimed gun: the hand goes to the grip. A staggering one (hit,
        // pelvis limp) lets the arm be, and the gun goes with the hand instead (see Place).
        bool standing = (_owner is { IsAlive: true, IsOrientationPaused: false } && !InHop()) || OnShowcase();
        if (!IsHeld || !standing || _hand is not { IsLive: true } hand || hand.IsKinematic)
        {
            _lastGrip = null;
            return;
        }
        Vector3 grip = Transform.Position;
        // The grip's own motion since the last step is led, so a recoil does not leave the hand behind.
        _gripVelocity = _lastGrip is { } last ? (grip - last) / GameTime.FixedDeltaTime : Vector3.Zero;
        _lastGrip = grip;
        Loosen(hand);
        if (_forearm is not null) Loosen(_forearm);
        if (_upperarm is not null) Loosen(_upperarm);
        if (_upperarm is { IsLive: true } upper && _forearm is { IsLive: true } fore && _shoulderJoint is { IsLive: true } joint)
        {
            // Two equal bones from the shoulder to the grip, the elbow bent downward.
            Vector3 shoulder = upper.Transform.TransformPoint(joint.Anchor);
            Vector3 reach = grip - shoulder;
            float d = reach.Length();
            if (d > 1e-4f)
            {
                float bone = Vector3.Distance(shoulder, fore.Transform.TransformPoint(fore.GetComponent<ConfigurableJoint>()!.Anchor));
                Vector3 dir = reach / d;
                float along = MathF.Min(d, 2f * bone * 0.98f);
                Vector3 wrist = shoulder + dir * along;
                Vector3 down = -Vector3.UnitY - dir * Vector3.Dot(-Vector3.UnitY, dir);
                down = down.LengthSquared() > 1e-6f ? Vector3.Normalize(down) : Vector3.UnitX;
                Vector3 elbow = (shoulder + wrist) * 0.5f + down * MathF.Sqrt(MathF.Max(0f, bone * bone - along * along * 0.25f));
                Pull(upper, (shoulder + elbow) * 0.5f);
                Pull(fore, (elbow + wrist) * 0.5f);
            }
        }
        Pull(hand, grip);
    }

    // The holding arm goes where the gun is, not where its pose would hold it: its drives are kept as loose as
    // the player's fight pose makes them.
    private const float HeldArmSpring = 10f;
    private const float HeldArmDamper = 1f;
    private const float MaxGripChange = 8f;

    private static void Loosen(RigidBody part)
    {
        if (part.GetComponent<ConfigurableJoint>() is not { } joint) return;
        if (joint.AngularXDrive.PositionSpring > HeldArmSpring || joint.AngularXDrive.PositionDamper > HeldArmDamper)
            joint.AngularXDrive = joint.AngularXDrive with { PositionSpring = MathF.Min(joint.AngularXDrive.PositionSpring, HeldArmSpring), PositionDamper = HeldArmDamper };
        if (joint.AngularYZDrive.PositionSpring > HeldArmSpring || joint.AngularYZDrive.PositionDamper > HeldArmDamper)
            joint.AngularYZDrive = joint.AngularYZDrive with { PositionSpring = MathF.Min(joint.AngularYZDrive.PositionSpring, HeldArmSpring), PositionDamper = HeldArmDamper };
    }

    // The torso takes the opposite push, as from the arm's own muscles: the fighter as a whole is not pulled
    // toward its aim.
    private void Pull(RigidBody part, Vector3 target)
    {
        Vector3 change = (target - part.Position) * (GripPull / GameTime.FixedDeltaTime) + _gripVelocity - part.Velocity;
        // A hand that cannot get there (caught under the body) is not worth shoving the fighter for.
        float size = change.Length();
        if (size > MaxGripChange) change *= MaxGripChange / size;
        part.Velocity += change;
        if (_torso is { IsLive: true } torso && !torso.IsKinematic && torso.Mass > 0f)
            torso.Velocity -= change * (part.Mass / torso.Mass);
    }

    // The player carried between arenas: the gun rides in the hand, placed by no aim.
    private bool InHop() =>
        _owner is Player { IsMoving: true } && GameController.Controller?.ControllerLevel?.CurrentLevel is { IsBetweenArenas: true };

    // A dropped gun aims at nothing, nor does one outside a fight: its lines (the aiming line) go with the hold.
    protected override void OnFrame()
    {
        // The living player keeps his gun from one arena to the next: a gun let go at a kill that is not the level's
        // last goes back to the hand at once (and is aimed again there), and through the hop it rides in the hand,
        // so it is never left on the old roof nor seen to appear in the hand at the take-off.
        _owner ??= SceneObject.GetComponentInParent<Character>();
        bool hop = InHop() && _owner is { IsAlive: true };
        bool keep = _owner is Player { IsAlive: true } && GameController.Controller is { IsLive: true, Ending: LevelEnding.None };
        if ((hop || (keep && !IsHeld)) && _hand is { IsLive: true } hand)
        {
            if (!IsHeld)
            {
                _body.Velocity = Vector3.Zero;
                _body.AngularVelocity = Vector3.Zero;
            }
            Transform.SetPositionAndRotation(hand.Position, hand.Transform.Rotation * _inHand);
            _carried = true;
        }
        else if (_carried && !hop)
        {
            _carried = false;
            if (!IsHeld && _owner is Player { IsAlive: true }) _body.IsKinematic = true;
        }
        // A held gun is part of the fight again: it meets what it met before it was let go.
        if (IsHeld) _body.SceneryOnly = false;
        if (OnShowcase()) ShowOff((Player)_owner!);
        // At a shot the line goes out with the ball and comes back from the muzzle once the kick is over, so a line
        // sweeping on never points away from the ball just fired.
        bool staggered = IsHeld && !hop && _owner is { IsOrientationPaused: true } && _hand is { IsLive: true };
        if (staggered)
        {
            if (_toPalm <= 0f) _staggerInHand = Quaternion.Inverse(_hand!.Transform.Rotation) * Transform.Rotation;
            _toPalm = MathF.Min(1f, _toPalm + Time.DeltaTime / ToPalmSeconds);
            _sinceStagger = 0f;
        }
        else if (_toPalm > 0f)
        {
            _sinceStagger += Time.DeltaTime;
            bool back = !IsHeld || _hand is not { IsLive: true } h || Vector3.Distance(h.Position, Transform.Position) <= HandBackAt
                || _sinceStagger >= HandBackSeconds;
            if (back) _toPalm = MathF.Max(0f, _toPalm - Time.DeltaTime / BackToAimSeconds);
        }
        // A line from the placed muzzle would start away from the drawn one.
        bool show = IsHeld && !hop && _toPalm <= 0f && Time.Time >= _lineBackAt && GameController.Controller is { IsLive: true, IsGame: true };
        for (int i = 0; i < _lines.Count; i++)
            if (_lines[i].IsLive) _lines[i].Enabled = show;
    }

    /// <summary>Current recoil offset along world x and turn about the weapon's own z (both 0 at rest).</summary>
    public (float Position, float Rotation) CurrentRecoil => (recoilPosition, recoilRotation);

    /// <summary>
    /// Wires the weapon to what its builder made: the shot's direction in the weapon's space (its length scales the
    /// force), the turn a shot starts with, the projectile, the force and the muzzle.
    /// </summary>
    internal void Init(Vector3 shootingVector, Vector3 startingRotation, Template<RigidBody> projectile, float shootingForce, Transform muzzle)
    {
        _shootingVector = shootingVector;
        _startingRotation = startingRotation;
        _projectile = projectile;
        _projectileShootingForce = shootingForce;
        _shootingPosition = muzzle;
    }

    public void SetStartPosition(Vector3 position, Vector3 rotation)
    {
        Transform.LocalPosition = position;
        Transform.LocalRotation = Geometry.Euler(rotation);
    }

    public void PositionWeapon(Vector3 pointerWorldPosition, Transform shoulderPosition, float handDistance, Enemy enemy)
    {
        if (!Place(pointerWorldPosition, shoulderPosition, handDistance, enemy.PelvisTransform)) return;
        Transform.Rotate(_startingRotation);
        Transform.Rotate(new Vector3(0f, 0f, recoilRotation));
    }

    public void PositionWeapon(Vector3 pointerWorldPosition, Transform shoulderPosition, float handDistance, Player player)
    {
        if (!Place(pointerWorldPosition, shoulderPosition, handDistance, player.PelvisTransform)) return;
        Transform.Rotate(new Vector3(0f, 90f, recoilRotation));
    }

    // False when the aim point lies on the shoulder: there is no line to aim along, so the weapon keeps its
    // last pose (turning it again would spin it by the extra turn every frame).
    // A released weapon is left to fall: placing it every frame would hold it in the air while gravity
    // builds up its speed, and it would go through the roof the moment the placing stopped.
    private bool Place(Vector3 pointerWorldPosition, Transform shoulderPosition, float handDistance, Transform targetPelvis)
    {
        if (!IsHeld)
        {
            // Carried through the hop and now aimed on the new roof: held again from this frame.
            if (!_carried || GameController.Controller?.ControllerLevel?.CurrentLevel is { IsBetweenArenas: true }) return false;
            _carried = false;
            _body.IsKinematic = true;
        }
        Vector3 p = targetPelvis.Position;
        Vector3 aim = p + Vector3.UnitY * (pointerWorldPosition.Y - p.Y);
        Vector3 s = shoulderPosition.Position;
        Vector3 d = aim - s;
        float length = d.Length();
        if (length <= 1e-6f) return false;
        // The kick goes back along world x, away from the target: toward −x for the player, who faces +x, and
        // toward +x for an enemy, whose gun would otherwise lunge at the player on every shot.
        float back = d.X >= 0f ? 1f : -1f;
        Transform.Position = s + d * (handDistance / length) + new Vector3(recoilPosition * back, 0f, 0f);
        Transform.LookAt(aim);
        return true;
    }

    public void Shoot()
    {
        if (!GameController.Controller.IsGame) return;
        Quaternion rotation = Geometry.Euler(_shootingVector * 90f);
        RigidBody projectile = _projectile.Instantiate(Scene, _shootingPosition.Position, rotation);
        Vector3 v = Vector3.Transform(_shootingVector, Transform.Rotation);
        projectile.AddForce(v * _projectileShootingForce, ForceMode.VelocityChange);
        GameBoot.Stats.CountShot(this);
        StartSequence(Recoil());
        _lineBackAt = Time.Time + 2f * RecoilDuration;
        _flash ??= SceneObject.GetComponentInChildren<MuzzleFlash>();
        _flash?.Fire();
        GameController.Controller.ControllerSound.PlayAudioShots();
    }

    public IEnumerator<Wait> Recoil()
    {
        float t = 0f;
        do
        {
            t += Time.DeltaTime;
            recoilPosition = Geometry.Lerp(0f, RecoilDistance, t / RecoilDuration);
            recoilRotation = Geometry.Lerp(0f, RecoilAngle, t / RecoilDuration);
            yield return Wait.Frame;
        }
        while (t < RecoilDuration);
        t = 0f;
        do
        {
            t += Time.DeltaTime;
            recoilPosition = Geometry.Lerp(RecoilDistance, 0f, t / RecoilDuration);
            recoilRotation = Geometry.Lerp(RecoilAngle, 0f, t / RecoilDuration);
            yield return Wait.Frame;
        }
        while (t < RecoilDuration);
    }

    public void ChangeMesh(Mesh mesh, List<Material> materials)
    {
        MeshFilter filter = GetComponent<MeshFilter>()!;
        if (filter.Mesh == mesh) return;
        filter.Mesh = mesh;
        GetComponent<MeshRenderer>()!.Materials = [.. materials];
    }

    public void DisableKinematic()
    {
        RigidBody body = GetComponent<RigidBody>()!;
        body.IsKinematic = false;
        // Let go, it falls onto the roof and rests there, touching nothing else: no fighter is pushed, no shot caught.
        body.SceneryOnly = true;
        if (GetComponent<ConfigurableJoint>() is { } joint)
        {
            joint.ConnectedBody = null;
            Destroy(joint);
        }
    }
}
