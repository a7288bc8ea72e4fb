using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sweepshot.Engine.Physics;

/// <summary>
/// A simulated body. Dynamic bodies write their world pose to the transform after each step; a transform written
/// by game code since then teleports the body. A kinematic body follows its transform by velocity, so what it
/// pushes is carried along. Angular velocity is in radians per second, world space.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _kinematic;
    private bool _useGravity = true;
    private bool _ccd;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal JBody? Body { get; private set; }
    internal PhysicsWorld? World { get; private set; }
    internal readonly List<Collider> Attached = [];

    /// <summary>Transform version seen at the last write-back or teleport; a different one means game code moved it.</summary>
    internal int SyncedVersion;

    /// <summary>Set when the body is made: its first step places it where its transform is, without a sweep.</summary>
    internal bool PlaceOnNextStep;

    /// <summary>Velocity change owed by forces and accelerations, applied just before the next step.</summary>
    internal Vector3 PendingVelocityChange;

    /// <summary>Depth in the hierarchy, refreshed each step so parents are written back before their children.</summary>
    internal int Depth;

    /// <summary>What the last write-back saw: the body asleep, and the sum of its ancestors' pose versions.</summary>
    internal bool AsleepAtWriteBack;
    internal long AncestorVersionsAtWriteBack = -1;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            _mass = value;
            Body?.SetMassInertia(value);
        }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (Body is null) return;
            // Jitter keeps the velocity on the switch to dynamic: the hand-over carries the motion on.
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            SyncedVersion = Transform.Version;
            Body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Share of the linear and the angular velocity lost in each physics step (0 to 1). No linear drag by default,
    /// so shots and throws keep their speed in flight; the angular default is the physics engine's.
    /// </summary>
    public (float Linear, float Angular) Damping
    {
        get => Body is not null ? Body.Damping : _damping ?? (0f, EngineAngularDamping);
        set
        {
            if (!(value.Linear is >= 0f and <= 1f) || !(value.Angular is >= 0f and <= 1f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "damping must lie between 0 and 1");
            _damping = value;
            if (Body is not null) Body.Damping = value;
        }
    }

    // Unset: no linear drag and the physics engine's own angular damping (taken from the body it binds to, so this
    // copy of Jitter2's default only answers for a body not yet in a world).
    private (float Linear, float Angular)? _damping;
    private const float EngineAngularDamping = 0.005f;

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Continuous collision detection, for small fast bodies such as projectiles.</summary>
    public bool ContinuousDetection
    {
        get => _ccd;
        set
        {
            _ccd = value;
            if (Body is not null) Body.EnableCcd = value;
        }
    }

    /// <summary>
    /// Bodies sharing a non-zero group never collide with each other (one group per ragdoll). Set it when the
    /// body is built: the broad phase keeps no pairs within a group, so two bodies of one group that are moved
    /// into different groups later meet only once either has moved out of its broad-phase box.
    /// </summary>
    public int CollisionGroup { get; set; }

    /// <summary>
    /// Touches static scenery only (colliders without a body): a dropped prop falls and rests on the roofs without
    /// pushing a fighter or catching a shot. Read by the broad phase at every step, so it may change at any time;
    /// pairs already touching part at the next step.
    /// </summary>
    public bool SceneryOnly { get; set; }

    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity.ToV();
        set
        {
            _velocity = value;
            if (Body is null) return;
            Body.Velocity = value.ToJ();
            Body.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity.ToV();
        set
        {
            _angularVelocity = value;
            if (Body is null) return;
            Body.AngularVelocity = value.ToJ();
            Body.SetActivationState(true);
        }
    }

    /// <summary>World position of the body; setting it teleports body and transform.</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : Body.Position.ToV();
        set
        {
            Transform.Position = value;
            if (Body is null) return;
            Body.Position = value.ToJ();
            SyncedVersion = Transform.Version;
            Body.SetActivationState(true);
        }
    }

    /// <summary>World rotation of the body; setting it teleports body and transform.</summary>
    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Orientation.ToQ();
        set
        {
            value = Quaternion.Normalize(value);
            Transform.Rotation = value;
            if (Body is null) return;
            Body.Orientation = value.ToJ();
            SyncedVersion = Transform.Version;
            Body.SetActivationState(true);
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.Force:
                PendingVelocityChange += force / _mass * GameTime.FixedDeltaTime;
                Body?.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                PendingVelocityChange += force * GameTime.FixedDeltaTime;
                Body?.SetActivationState(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>Wakes a sleeping body at the start of the next step.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    protected override void OnEnable() => PhysicsWorld.Of(Scene).AddBody(this);

    protected override void OnDisable() => World?.RemoveBody(this);

    internal void Bind(PhysicsWorld world, JBody body)
    {
        World = world;
        Body = body;
        body.Tag = this;
        body.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.EnableCcd = _ccd;
        body.Damping = _damping ?? (0f, body.Damping.angular);
        body.Position = Transform.Position.ToJ();
        body.Orientation = Transform.Rotation.ToJ();
        body.SetMassInertia(_mass);
        body.Velocity = _velocity.ToJ();
        body.AngularVelocity = _angularVelocity.ToJ();
        SyncedVersion = Transform.Version;
        PlaceOnNextStep = true;
    }

    internal void Unbind()
    {
        if (Body is { IsValid: true })
        {
            // Kept, so a body enabled again resumes with the motion it had.
            _velocity = Body.Velocity.ToV();
            _angularVelocity = Body.AngularVelocity.ToV();
        }
        Body = null;
        World = null;
    }
}
