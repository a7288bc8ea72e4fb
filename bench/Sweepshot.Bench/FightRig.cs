using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using EBody = Sweepshot.Engine.Physics.RigidBody;
using JBody = Jitter2.Dynamics.RigidBody;
using JointDrive = Sweepshot.Engine.Physics.JointDrive;

namespace Sweepshot.Bench;

/// <summary>
/// The fight the physics benchmark steps: two ragdolls built from the game's fighter bone table (thirteen bodies each,
/// pelvis held upright by a drive to the world, every other limb on a locked ball joint with equal twist and
/// swing drives, arms, spine and head following an animation through their joints' targets) and twenty
/// projectiles crossing between them on a fixed relaunch schedule. Built once through the engine and once
/// on bare Jitter2 with the very constraints the engine makes, so the two cost the same physics.
/// </summary>
internal static class FightRig
{
    public const int Projectiles = 20;
    public const float ProjectileRadius = 0.11f;
    public const float ProjectileMass = 0.25f;
    public const int ProjectileLifeSteps = 40;
    public const float ProjectileSpeed = 15f;
    public const float Step = 0.02f;
    private const float H = Step;
    private const float SubH = Step / 2;

    /// <summary>One limb of the game's bone table, with its parent as an index (−1: the pelvis, jointed to the world).</summary>
    public sealed record Part(FighterBone Bone, int Parent)
    {
        public string Name => Bone.Name;
        public Vector3 Position => Bone.Position;
        public float Mass => Bone.Mass;
        public BoneShape Kind => Bone.Shape;
        public Vector3 Size => Bone.Size;
        public Vector3 Anchor => Bone.Anchor;
        public JointDrive Drive => Bone.Drive;

        /// <summary>The game's bone followers track an animation on these joints.</summary>
        public bool Animated => Bone.Follows is not null;
    }

    /// <summary>The game's fighter bones, arms hanging (the feet, colliders without bodies of their own, are left out).</summary>
    public static IReadOnlyList<Part> Parts { get; } =
        [.. FighterBones.Bones.Select(static b => new Part(b, b.Parent is null ? -1 : FighterBones.Bones.ToList().FindIndex(p => p.Name == b.Parent)))];

    /// <summary>Where fighter <paramref name="f"/> stands (pelvis) and how it is turned: they face each other.</summary>
    public static (Vector3 Position, Quaternion Rotation) Fighter(int f) =>
        f == 0 ? (new Vector3(-1.5f, Stand, 0f), Quaternion.Identity) : (new Vector3(1.5f, Stand, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));

    // The pelvis stands where the game stands its fighters: a hair above its rest height over the feet.
    private const float Stand = FighterBones.PelvisHeight + 0.01f;

    /// <summary>The animated target of a limb at a physics step: a slow sway about the joint's z axis.</summary>
    public static Quaternion Target(int step, int part) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f * MathF.Sin(step * 0.12f + part * 0.7f));

    /// <summary>Projectile <paramref name="i"/> is launched again at steps where this holds.</summary>
    public static bool Relaunches(int step, int i) => step % ProjectileLifeSteps == (i * 2) % ProjectileLifeSteps;

    public static (Vector3 Position, Vector3 Velocity) Launch(int i)
    {
        float dir = i % 2 == 0 ? 1f : -1f;
        var pos = new Vector3(-6f * dir, 0.4f + i % 5 * 0.35f, ((i / 5) % 4 - 1.5f) * 0.15f);
        return (pos, new Vector3(ProjectileSpeed * dir, 0f, 0f));
    }

    // ---- through the engine -------------------------------------------------------------------------------

    /// <summary>Sets a joint's target every physics step, as the game's bone followers do.</summary>
    internal sealed class Sway : Component
    {
        public ConfigurableJoint Joint = null!;
        public int PartIndex;
        public EngineFight Fight = null!;

        protected override void OnPhysicsStep() => Joint.TargetRotation = Target(Fight.StepCount, PartIndex);
    }

    internal sealed class EngineFight
    {
        public readonly Scene Scene;
        public readonly PhysicsWorld World;
        private readonly EBody[] _projectiles = new EBody[Projectiles];
        public int StepCount;

        public EngineFight()
        {
            Scene = new Scene(SceneServices.InMemory());
            World = PhysicsWorld.Of(Scene);
            SceneObject ground = Scene.CreateObject("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 10f);

            for (int f = 0; f < 2; f++) BuildFighter(f);

            for (int i = 0; i < Projectiles; i++)
            {
                SceneObject o = Scene.CreateObject($"projectile{i}");
                (Vector3 p, Vector3 v) = Launch(i);
                o.Transform.Position = p;
                EBody b = o.AddComponent<EBody>();
                b.Mass = ProjectileMass;
                b.ContinuousDetection = true;
                b.CollisionGroup = 1;
                b.Velocity = v;
                o.AddComponent<SphereCollider>().Radius = ProjectileRadius;
                _projectiles[i] = b;
            }
        }

        /// <summary>Fighter <paramref name="f"/>: the bone table's bodies, colliders and joints, animated ones swaying.</summary>
        private void BuildFighter(int f)
        {
            (Vector3 at, Quaternion turn) = Fighter(f);
            SceneObject root = Scene.CreateObject($"fighter{f}");
            var index = FighterBones.Bones.Select((b, i) => (b.Name, i)).ToDictionary(static p => p.Name, static p => p.i);
            new FighterRig
            {
                // Nested like the game's rig, so write-back works through the hierarchy as it does there.
                MakeBone = (bone, parent) =>
                {
                    SceneObject o = Scene.CreateObject(bone.Name, parent ?? root.Transform);
                    o.Transform.SetPositionAndRotation(at + Vector3.Transform(bone.Position, turn), turn);
                    return o;
                },
                CollisionGroup = 10 + f,
                Finish = (bone, o, _, joint) =>
                {
                    if (bone.Follows is null) return;
                    Sway s = o.AddComponent<Sway>();
                    s.Joint = joint;
                    s.PartIndex = index[bone.Name];
                    s.Fight = this;
                },
            }.Build();
        }

        /// <summary>One frame of exactly one physics step, projectiles relaunched on schedule first.</summary>
        public void RunStep()
        {
            StepCount++;
            for (int i = 0; i < Projectiles; i++)
            {
                if (!Relaunches(StepCount, i)) continue;
                (Vector3 p, Vector3 v) = Launch(i);
                EBody b = _projectiles[i];
                b.Position = p;
                b.Rotation = Quaternion.Identity;
                b.Velocity = v;
                b.AngularVelocity = Vector3.Zero;
            }
            Scene.RunFrame(Step);
        }

        /// <summary>The engine's Jitter world (internal to the engine; read here only to check the two builds match).</summary>
        public World Jitter => (World)typeof(PhysicsWorld).GetProperty("Jitter", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(World)!;
    }

    // ---- on bare Jitter2 ----------------------------------------------------------------------------------

    // The engine's group check, as the broad phase's own pair filter (as the engine sets it).
    private static bool InDifferentGroups(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (a.RigidBody?.Tag is not int ga || b.RigidBody?.Tag is not int gb) return true;
        return ga == 0 || ga != gb;
    }

    /// <summary>The engine's own pair-set start, which is internal to it.</summary>
    private static void StartPairSet(World world) =>
        typeof(PhysicsWorld).GetMethod("StartPairSet", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, [world.DynamicTree, PhysicsWorld.InitialPairSlots]);

    internal sealed class BareFight
    {
        public readonly World World;
        private readonly JBody[] _projectiles;
        private readonly List<(AngularServo Servo, JQuaternion Start, int Part)> _animated = [];
        public int StepCount;

        /// <param name="projectiles">None for the two fighters alone: the floor a step of the game's fight stands on.</param>
        public BareFight(int projectiles = Projectiles)
        {
            _projectiles = new JBody[projectiles];
            // The engine's world settings, so the two builds differ only by the engine's own layer.
            World = new World { SubstepCount = PhysicsWorld.Substeps, SolverIterations = PhysicsWorld.SolverIterations, SolveMode = SolveMode.Deterministic, CcdIterations = PhysicsWorld.SweptContactPasses, AllowDeactivation = true };
            StartPairSet(World);
            World.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) && InDifferentGroups(a, b);
            JBody ground = World.CreateRigidBody();
            ground.AddShape(new BoxShape(40f, 1f, 10f));
            ground.MotionType = MotionType.Static;
            ground.Position = new JVector(0f, -0.5f, 0f);

            for (int f = 0; f < 2; f++) BuildFighter(f);

            for (int i = 0; i < _projectiles.Length; i++)
            {
                JBody b = World.CreateRigidBody();
                b.DeactivationTime = PhysicsWorld.RestBeforeSleep;
                b.Tag = 1;
                b.AddShape(new SphereShape(ProjectileRadius), MassInertiaUpdateMode.Preserve);
                b.SetMassInertia(ProjectileMass);
                b.Damping = (0f, b.Damping.angular);
                b.EnableCcd = true;
                (Vector3 p, Vector3 v) = Launch(i);
                b.Position = J(p);
                b.Velocity = J(v);
                _projectiles[i] = b;
            }
        }

        /// <summary>Fighter <paramref name="f"/> with the constraints the engine makes for its joints.</summary>
        private void BuildFighter(int f)
        {
            (Vector3 at, Quaternion turn) = Fighter(f);
            var bodies = new JBody[Parts.Count];
            for (int i = 0; i < Parts.Count; i++)
            {
                Part part = Parts[i];
                JBody b = World.CreateRigidBody();
                b.DeactivationTime = PhysicsWorld.RestBeforeSleep;
                b.Tag = 10 + f;
                b.AddShape(part.Kind switch
                {
                    BoneShape.Box => new BoxShape(part.Size.X, part.Size.Y, part.Size.Z),
                    BoneShape.Sphere => new SphereShape(part.Size.X),
                    _ => new CapsuleShape(part.Size.X, part.Size.Y - 2f * part.Size.X),
                }, MassInertiaUpdateMode.Preserve);
                b.SetMassInertia(part.Mass);
                b.Damping = (0f, b.Damping.angular);
                b.Position = J(at + Vector3.Transform(part.Position, turn));
                b.Orientation = J(turn);
                bodies[i] = b;
            }
            for (int i = 0; i < Parts.Count; i++)
            {
                Part part = Parts[i];
                JBody b2 = bodies[i];
                JBody b1 = part.Parent < 0 ? World.NullBody : bodies[part.Parent];
                JQuaternion relative = JQuaternion.Conjugate(b1.Orientation) * b2.Orientation;
                if (part.Parent >= 0)
                {
                    BallSocket ball = World.CreateConstraint<BallSocket>(b1, b2);
                    ball.Initialize(b2.Position + J(Vector3.Transform(part.Anchor, turn)));
                }
                AngularServo servo = World.CreateConstraint<AngularServo>(b1, b2);
                servo.Initialize(relative);
                float k = part.Drive.PositionSpring, c = part.Drive.PositionDamper;
                servo.Softness = 1f / (c + SubH * k);
                servo.Bias = 2f * H * k / (c + SubH * k);
                servo.MaximumTorque = part.Drive.MaximumForce;
                // Equal twist and swing drives leave the twist servo with nothing to add: made, and off.
                JVector axis = J(Vector3.Transform(Vector3.UnitX, turn));
                TwistServo twist = World.CreateConstraint<TwistServo>(b1, b2);
                twist.Initialize(axis, axis, JAngle.FromRadian(0f));
                twist.MaximumTorque = 0f;
                twist.IsEnabled = false;
                if (part.Animated) _animated.Add((servo, relative, i));
            }
        }

        public void RunStep()
        {
            StepCount++;
            for (int i = 0; i < _projectiles.Length; i++)
            {
                if (!Relaunches(StepCount, i)) continue;
                (Vector3 p, Vector3 v) = Launch(i);
                JBody b = _projectiles[i];
                b.Position = J(p);
                b.Orientation = JQuaternion.Identity;
                b.Velocity = J(v);
                b.AngularVelocity = JVector.Zero;
            }
            foreach ((AngularServo servo, JQuaternion start, int part) in _animated)
                servo.TargetRelativeOrientation = start * J(Target(StepCount, part));
            World.Step(Step, multiThread: false);
        }
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Bodies and constraints of a Jitter world, to show both builds hold the same physics.</summary>
    public static string Census(World w)
    {
        int bodies = 0, active = 0;
        foreach (JBody b in w.RigidBodies)
        {
            if (b == w.NullBody) continue;
            bodies++;
            if (b.IsActive) active++;
        }
        var constraints = new HashSet<Constraint>();
        foreach (JBody b in w.RigidBodies)
            foreach (Constraint c in b.Constraints) constraints.Add(c);
        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int enabled = 0;
        foreach (Constraint c in constraints)
        {
            string n = c.GetType().Name;
            kinds[n] = kinds.GetValueOrDefault(n) + 1;
            if (c.IsEnabled) enabled++;
        }
        return $"{bodies} bodies ({active} awake), {constraints.Count} constraints ({enabled} on; {string.Join(", ", kinds.Select(k => $"{k.Value} {k.Key}"))}), {w.RawData.ActiveContacts.Length} live contacts";
    }
}
