using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;

namespace Sweepshot.Engine.Physics;

/// <summary>
/// A joint from this object's <see cref="RigidBody"/> to <see cref="ConnectedBody"/> (or the world), built on
/// Jitter2 constraints when both bodies are in the world:
/// linear motion — all three axes locked: BallSocket; two locked: PointOnLine along the free axis with
/// LinearLimit.Full; one locked: PointOnPlane; none: nothing. Axes are the joint frame: x along <see cref="Axis"/>,
/// y the direction nearest the body's own up perpendicular to it, z = x × y, all in the body's own space.
/// Angular drives pull toward <see cref="TargetRotation"/>, a rotation in the joint frame relative to the pose the
/// joint started in: an AngularServo carries the YZ drive on all three axes, and a TwistServo about x adds what the
/// X drive has beyond it, so twist feels the X drive and swing the YZ drive.
/// Drive numbers (spring k, damper c, maximum force) onto Jitter servo parameters, fitted against an exact implicit
/// spring-damper with H = 0.02 s the step and h = H / substeps: Softness = 1 / (c + h·k); AngularServo.Bias =
/// 2·H·k / (c + h·k) (the factor 2 is needed); TwistServo.Bias = H·k / (c + h·k); MaximumTorque = maximum force.
/// Spring and damper both zero (or maximum force zero) is limp: MaximumTorque = 0 and the servo switched off, as
/// Softness would divide by zero. An X drive weaker than the YZ drive cannot be subtracted
/// from it (there is no swing-only servo): twist then gets the YZ drive.
/// Angular limits (degrees, 0 = free): twist between <see cref="LowAngularXLimit"/> and <see cref="HighAngularXLimit"/>
/// (TwistAngle); swing of the x axis toward z up to <see cref="AngularYLimit"/> and toward y up to
/// <see cref="AngularZLimit"/> (a ConeLimit, elliptical when they differ), both about the starting pose.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    private RigidBody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private JointMotion _x, _y, _z;
    private JointDrive _xDrive = JointDrive.Zero;
    private JointDrive _yzDrive = JointDrive.Zero;
    private Quaternion _target = Quaternion.Identity;
    private float _lowX, _highX, _limitY, _limitZ;

    private PhysicsWorld? _world;
    private bool _dirty = true;
    private bool _drivesDirty = true;
    private RigidBody? _builtOwn;
    private RigidBody? _builtConnected;
    private JConstraint? _linear;
    private AngularServo? _swing;
    private TwistServo? _twist;
    private TwistAngle? _twistLimit;
    private JConstraint? _swingLimit;

    // The relative orientation the joint started in (conj(q1)·q2), and which connected body it was taken against.
    private bool _hasStart;
    private RigidBody? _startConnected;
    private Quaternion _start = Quaternion.Identity;
    private Quaternion _frame = Quaternion.Identity;
    private float _twistAtBuild;

    /// <summary>The other body; null joins this one to the world. Settable at run time.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connected;
        set
        {
            if (_connected == value) return;
            _connected = value;
            _dirty = true;
        }
    }

    /// <summary>Joint point in this object's own space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; _dirty = true; }
    }

    /// <summary>The joint's x (twist) axis in this object's own space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (value.LengthSquared() < 1e-12f) throw new ArgumentException("axis must not be zero", nameof(value));
            _axis = value;
            _dirty = true;
        }
    }

    /// <summary>Linear motion along the joint frame's axes; all locked (a ball socket) unless set.</summary>
    public JointMotion XMotion { get => _x; set { _x = value; _dirty = true; } }
    public JointMotion YMotion { get => _y; set { _y = value; _dirty = true; } }
    public JointMotion ZMotion { get => _z; set { _z = value; _dirty = true; } }

    // The drive setters ignore a value equal to the one set: applying it wakes the bodies, and followers set
    // their targets every step, so a resting fighter could never sleep.

    public JointDrive AngularXDrive
    {
        get => _xDrive;
        set
        {
            if (_xDrive == value) return;
            _xDrive = value;
            DrivesChanged();
        }
    }

    public JointDrive AngularYZDrive
    {
        get => _yzDrive;
        set
        {
            if (_yzDrive == value) return;
            _yzDrive = value;
            DrivesChanged();
        }
    }

    /// <summary>Target rotation in the joint frame, relative to the joint's starting pose.</summary>
    public Quaternion TargetRotation
    {
        get => _target;
        set
        {
            Quaternion q = Quaternion.Normalize(value);
            if (q == _target) return;
            _target = q;
            DrivesChanged();
        }
    }

    public float LowAngularXLimit { get => _lowX; set { _lowX = value; _dirty = true; } }
    public float HighAngularXLimit { get => _highX; set { _highX = value; _dirty = true; } }
    public float AngularYLimit { get => _limitY; set { _limitY = value; _dirty = true; } }
    public float AngularZLimit { get => _limitZ; set { _limitZ = value; _dirty = true; } }

    protected override void OnEnable()
    {
        _world = PhysicsWorld.Of(Scene);
        _world.AddJoint(this);
        // Built at the next step, once the bodies have taken up their transforms' poses.
        _dirty = true;
    }

    protected override void OnDisable()
    {
        Release();
        _world?.RemoveJoint(this);
    }

    private void DrivesChanged()
    {
        _drivesDirty = true;
        // Applied now when built, so a sleeping fighter wakes for the new drive at the next step.
        if (_swing is not null && !_dirty) ApplyDrives();
    }

    /// <summary>A body of this joint joined or left the world: its constraints went with it, build again.</summary>
    internal void OnBodyChanged(RigidBody rb)
    {
        if (rb == _builtOwn || rb == _builtConnected || rb == _connected || rb.SceneObject == SceneObject) _dirty = true;
    }

    /// <summary>Removes the constraints (also when Jitter already dropped them with a body).</summary>
    internal void Release()
    {
        if (_world is { } w)
        {
            Remove(w, _linear);
            Remove(w, _swing);
            Remove(w, _twist);
            Remove(w, _twistLimit);
            Remove(w, _swingLimit);
        }
        WakeBodies();
        _linear = _swingLimit = null;
        _swing = null;
        _twist = null;
        _twistLimit = null;
        _builtOwn = _builtConnected = null;
        _dirty = true;
    }

    private static void Remove(PhysicsWorld w, JConstraint? c)
    {
        if (c is { IsValid: true }) w.Jitter.Remove(c);
    }

    internal void Update(PhysicsWorld world)
    {
        if (!IsActiveAndEnabled) return;
        if (_dirty) Build(world);
        if (_drivesDirty && _swing is not null) ApplyDrives();
    }

    private void Build(PhysicsWorld world)
    {
        Release();
        RigidBody? own = GetComponent<RigidBody>();
        if (own?.Body is not { } b2) return;
        if (_connected is not null && _connected.Body is null) return; // waits for the connected body
        JBody b1 = _connected?.Body ?? world.Jitter.NullBody;

        Quaternion q1 = b1.Orientation.ToQ();
        Quaternion q2 = b2.Orientation.ToQ();
        Quaternion relative = Quaternion.Normalize(Quaternion.Conjugate(q1) * q2);
        if (!_hasStart || _startConnected != _connected)
        {
            _hasStart = true;
            _startConnected = _connected;
            _start = relative;
        }
        _frame = FrameFor(_axis);
        _twistAtBuild = TwistAngle(Quaternion.Conjugate(_frame) * Quaternion.Conjugate(_start) * relative * _frame);

        Quaternion jointWorld = q2 * _frame;
        Vector3 xw = Vector3.Transform(Vector3.UnitX, jointWorld);
        Vector3 yw = Vector3.Transform(Vector3.UnitY, jointWorld);
        Vector3 zw = Vector3.Transform(Vector3.UnitZ, jointWorld);
        JVector anchor = (b2.Position.ToV() + Vector3.Transform(_anchor * own.Transform.LossyScale, q2)).ToJ();

        var jw = world.Jitter;
        // Created in this order every build: the solver's order, and so the game, depends on it.
        _linear = LinearConstraint(jw, b1, b2, anchor, xw, yw, zw);
        _swing = jw.CreateConstraint<AngularServo>(b1, b2);
        _swing.Initialize(relative.ToJ());
        _swing.MaximumTorque = 0f;
        _twist = jw.CreateConstraint<TwistServo>(b1, b2);
        _twist.Initialize(xw.ToJ(), xw.ToJ(), JAngle.FromRadian(0f));
        _twist.MaximumTorque = 0f;
        _twistLimit = TwistLimit(jw, b1, b2, xw);
        _swingLimit = SwingLimitConstraint(jw, b1, b2, xw, zw);

        _builtOwn = own;
        _builtConnected = _connected;
        _dirty = false;
        ApplyDrives();
    }

    /// <summary>What holds the anchors together: a ball socket, a line or a plane by the number of locked axes; none when all are free.</summary>
    private JConstraint? LinearConstraint(Jitter2.World jw, JBody b1, JBody b2, JVector anchor, Vector3 xw, Vector3 yw, Vector3 zw)
    {
        int locked = (_x == JointMotion.Locked ? 1 : 0) + (_y == JointMotion.Locked ? 1 : 0) + (_z == JointMotion.Locked ? 1 : 0);
        switch (locked)
        {
            case 3:
                var ball = jw.CreateConstraint<BallSocket>(b1, b2);
                ball.Initialize(anchor);
                return ball;
            case 2:
                var line = jw.CreateConstraint<PointOnLine>(b1, b2);
                Vector3 free = _x == JointMotion.Free ? xw : _y == JointMotion.Free ? yw : zw;
                line.Initialize(free.ToJ(), anchor, anchor, LinearLimit.Full);
                return line;
            case 1:
                var plane = jw.CreateConstraint<PointOnPlane>(b1, b2);
                Vector3 normal = _x == JointMotion.Locked ? xw : _y == JointMotion.Locked ? yw : zw;
                plane.Initialize(normal.ToJ(), anchor, anchor);
                return plane;
            default:
                return null;
        }
    }

    private TwistAngle? TwistLimit(Jitter2.World jw, JBody b1, JBody b2, Vector3 xw)
    {
        if (_lowX == 0f && _highX == 0f) return null;
        var limit = jw.CreateConstraint<TwistAngle>(b1, b2);
        float lo = Math.Clamp(MathF.Min(_lowX, _highX), -179.9f, 179.9f);
        float hi = Math.Clamp(MathF.Max(_lowX, _highX), -179.9f, 179.9f);
        limit.Initialize(xw.ToJ(), xw.ToJ(), AngularLimit.FromDegree(lo, hi));
        return limit;
    }

    /// <summary>A round cone when both swing limits agree, else an elliptical one; none without limits.</summary>
    private JConstraint? SwingLimitConstraint(Jitter2.World jw, JBody b1, JBody b2, Vector3 xw, Vector3 zw)
    {
        if (_limitY == 0f && _limitZ == 0f) return null;
        float towardZ = SwingLimit(_limitY);
        float towardY = SwingLimit(_limitZ);
        if (MathF.Abs(towardZ - towardY) < 1e-3f)
        {
            var cone = jw.CreateConstraint<ConeLimit>(b1, b2);
            cone.Initialize(xw.ToJ(), AngularLimit.FromDegree(0f, towardZ));
            return cone;
        }
        var elliptical = jw.CreateConstraint<EllipticalConeLimit>(b1, b2);
        elliptical.Initialize(xw.ToJ(), xw.ToJ(), zw.ToJ(), AngularLimit.FromDegree(0f, towardZ), AngularLimit.FromDegree(0f, towardY));
        return elliptical;
    }

    private static float SwingLimit(float degrees) => degrees == 0f ? 179f : Math.Clamp(MathF.Abs(degrees), 0.5f, 179f);

    /// <summary>Joint frame in the body's own space: x along the axis, y nearest the body's up, z = x × y.</summary>
    private static Quaternion FrameFor(Vector3 axis)
    {
        Vector3 x = Vector3.Normalize(axis);
        Vector3 hint = MathF.Abs(Vector3.Dot(x, Vector3.UnitY)) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 y = Vector3.Normalize(hint - Vector3.Dot(hint, x) * x);
        return Geometry.FromAxes(x, y, Vector3.Cross(x, y));
    }

    private void ApplyDrives()
    {
        if (_swing is null || _twist is null) return;
        _drivesDirty = false;
        const float H = GameTime.FixedDeltaTime;

        // Target of body 2 relative to body 1: the starting pose turned by the target in the joint frame.
        Quaternion inBody = Quaternion.Normalize(_frame * _target * Quaternion.Conjugate(_frame));
        _swing.TargetRelativeOrientation = Quaternion.Normalize(_start * inBody).ToJ();

        // The twist servo's zero is the pose it was built in, which is the starting pose turned by _twistAtBuild.
        _twist.TargetAngle = JAngle.FromRadian(Wrap(TwistAngle(_target) - _twistAtBuild));

        JointDrive swing = _yzDrive;
        JointDrive twist = _xDrive;
        float k = MathF.Max(0f, twist.PositionSpring - MathF.Max(0f, swing.PositionSpring));
        float c = MathF.Max(0f, twist.PositionDamper - MathF.Max(0f, swing.PositionDamper));
        Set(_swing, swing.PositionSpring, swing.PositionDamper, swing.MaximumForce, 2f * H);
        Set(_twist, k, c, twist.MaximumForce, H);
        WakeBodies();
    }

    // A limp servo is also switched off, so the solver skips it.
    private static void Set(AngularServo s, float k, float c, float max, float biasScale)
    {
        bool on = Soft(ref k, ref c, max, out float softness, out float bias, biasScale);
        s.IsEnabled = on;
        if (!on) { s.MaximumTorque = 0f; return; }
        s.Softness = softness;
        s.Bias = bias;
        s.MaximumTorque = Cap(max);
    }

    private static void Set(TwistServo s, float k, float c, float max, float biasScale)
    {
        bool on = Soft(ref k, ref c, max, out float softness, out float bias, biasScale);
        s.IsEnabled = on;
        if (!on) { s.MaximumTorque = 0f; return; }
        s.Softness = softness;
        s.Bias = bias;
        s.MaximumTorque = Cap(max);
    }

    private static bool Soft(ref float k, ref float c, float max, out float softness, out float bias, float biasScale)
    {
        const float h = GameTime.FixedDeltaTime / PhysicsWorld.Substeps;
        k = MathF.Max(0f, k);
        c = MathF.Max(0f, c);
        float d = c + h * k;
        if (d <= 1e-9f || !(max > 0f)) { softness = bias = 0f; return false; }
        softness = 1f / d;
        bias = biasScale * k / d;
        return true;
    }

    private static float Cap(float max) => max >= float.MaxValue ? float.PositiveInfinity : max;

    private static float TwistAngle(Quaternion q)
    {
        float a = 2f * MathF.Atan2(q.X, q.W);
        return Wrap(a);
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    private void WakeBodies()
    {
        _builtOwn?.Body?.SetActivationState(true);
        _builtConnected?.Body?.SetActivationState(true);
    }
}
