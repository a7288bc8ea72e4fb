using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>
/// A fallen fighter slumps: once it has lost its last hit point and is no longer alive, every drive of its
/// ragdoll lets go, so the body folds onto the roof instead of standing on its stiff legs.
/// </summary>
public sealed class RagdollSlump : Component
{
    internal Character Fighter = null!;
    private bool _slumped;
    private float _slowLeft;

    // The level's last enemy falls in slow motion for a moment (real seconds), through the game's own
    // effect scale; the developer's time scale is not touched.
    private const float SlowScale = 0.3f;
    private const float SlowSeconds = 0.8f;

    protected override void OnFrame()
    {
        if (_slowLeft > 0f)
        {
            _slowLeft -= Time.UnscaledDeltaTime;
            if (_slowLeft <= 0f) Time.EffectScale = 1f;
        }
        if (_slumped || Fighter.IsAlive || Fighter.CurrentHP > 0) return;
        _slumped = true;
        if (Fighter is Enemy && GameController.Controller?.ControllerLevel?.CurrentLevel is { } level && level.IndexCurrentArena >= level.ListArenas.Count)
        {
            Time.EffectScale = SlowScale;
            _slowLeft = SlowSeconds;
        }
        foreach (ConfigurableJoint joint in Fighter.Pelvis.SceneObject.GetComponentsInChildren<ConfigurableJoint>(includeInactive: true))
        {
            joint.AngularXDrive = JointDrive.Zero;
            joint.AngularYZDrive = JointDrive.Zero;
        }
        foreach (AnimatedTransfomController follower in Fighter.Pelvis.SceneObject.GetComponentsInChildren<AnimatedTransfomController>(includeInactive: true))
            follower.Enabled = false;
        // A little push backward, away from the shooter, so the fall reads.
        Fighter.Pelvis.AddForce(Fighter.Transform.TransformDirection(new Vector3(-1.2f, 0.6f, 0f)), ForceMode.VelocityChange);
    }

    // A level load in the middle of the slow fall must not leave the next level slow.
    protected override void OnDestroyed()
    {
        if (_slowLeft > 0f) Time.EffectScale = 1f;
        _slowLeft = 0f;
    }
}

/// <summary>Hit feedback: the struck fighter flashes white for a moment and the camera gives a small shake.</summary>
public sealed class HitFeedback : Component
{
    private const float FlashSeconds = 0.09f;
    private const float ShakeSeconds = 0.16f;
    private const float ShakeSize = 0.12f;

    internal Character Fighter = null!;
    private readonly List<Material> _materials = [];
    private int _lastHp;
    private float _flash;
    private float _shake;
    private CameraRig? _rig;

    protected override void OnFirstFrame()
    {
        _lastHp = Fighter.CurrentHP;
        foreach (MeshRenderer r in Fighter.Pelvis.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (Material m in r.Materials)
                if (!_materials.Contains(m)) _materials.Add(m);
    }

    protected override void OnFrame()
    {
        int hp = Fighter.CurrentHP;
        if (hp < _lastHp)
        {
            _flash = FlashSeconds;
            _shake = ShakeSeconds;
        }
        _lastHp = hp;

        float glow = _flash > 0f ? 0.55f : 0f;
        _flash -= Time.DeltaTime;
        for (int i = 0; i < _materials.Count; i++) _materials[i].Emission = new Color(glow, glow, glow);

        if (_shake <= 0f) return;
        _shake -= Time.DeltaTime;
        _rig ??= Camera.Main(Scene)?.GetComponent<CameraRig>();
        if (_rig is null) return;
        float k = MathF.Max(0f, _shake / ShakeSeconds) * ShakeSize;
        // A deterministic wobble (no random draws: the game's shared generator stays the game's).
        float t = Time.TimeF * 90f;
        _rig.ShakeOffset = _shake > 0f ? new Vector3(MathF.Sin(t) * k, MathF.Cos(t * 1.3f) * k, 0f) : Vector3.Zero;
    }
}

/// <summary>A short streak behind a projectile, along its flight.</summary>
public sealed class ProjectileTrail : Component
{
    private const float Length = 0.05f; // seconds of flight the streak covers
    private LineRenderer _line = null!;
    private RigidBody _body = null!;
    private float _age;

    // A spent shot does not lie on the roof to the end: over its last second it shrinks away.
    private const float FadeSeconds = 1f;

    protected override void OnCreate()
    {
        _body = GetComponent<RigidBody>()!;
        _line = GetComponent<LineRenderer>()!;
    }

    protected override void OnFrame()
    {
        _age += Time.DeltaTime;
        float left = Projectile.LifeSeconds - _age;
        Transform.LocalScale = new Vector3(left >= FadeSeconds ? 1f : MathF.Max(0f, left / FadeSeconds));
        Vector3 p = Transform.Position;
        Vector3 v = _body.Velocity;
        if (v.LengthSquared() > 36f) v = Vector3.Normalize(v) * MathF.Min(v.Length(), 40f);
        else v = Vector3.Zero;
        _line.SetPosition(0, p);
        _line.SetPosition(1, p - v * Length);
    }
}
