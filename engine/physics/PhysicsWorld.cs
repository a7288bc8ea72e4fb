using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Sweepshot.Engine.Physics;

/// <summary>
/// The scene's physics world on Jitter2, stepped from the scene's fixed loop. Each step: bodies, colliders and
/// joints are brought up to date with the scene (dead ones removed, moved transforms teleported, kinematic bodies
/// given the velocity that carries them to their transform's pose), Jitter steps, dynamic poses are written back
/// to the transforms (parents before children), and the contact pairs that began during the step are delivered
/// to <see cref="ICollisionHandler"/> components. Nothing touches the Jitter world while it steps.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepped
{
    /// <summary>Substeps per 0.02 s step: Jitter wants a (sub)step of at most 1/60 s.</summary>
    public const int Substeps = 2;

    /// <summary>
    /// Solver and relaxation iterations per substep: Jitter's own (6, 4). Two relaxation passes kept the lab's
    /// win rates inside their intervals on one seed set but moved the hardest level out of its band; fewer
    /// solver passes or one substep move the win rates, and one substep makes ragdolls blow up.
    /// </summary>
    public static readonly (int Solver, int Relaxation) SolverIterations = (6, 4);

    /// <summary>
    /// How long a body must rest before it sleeps: half a second, as many engines choose, instead of Jitter's
    /// one. A fallen fighter and spent shots stop costing solver passes sooner; a hit or a drive change wakes
    /// them as before. The balance lab kept every level's win rate inside its 95% interval on two seed sets.
    /// </summary>
    public static readonly TimeSpan RestBeforeSleep = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// Swept-contact passes per step. Jitter's default of four sweeps again from every body a swept hit pushed
    /// (a bone struck by a shot sweeps against everything near it), which cost a tenth of a fight's step; one
    /// pass still stops every shot at what it hits first. The balance lab kept every level's win rate inside
    /// its 95% interval from before on two seed sets.
    /// </summary>
    public const int SweptContactPasses = 1;

    /// <summary>
    /// Slots of the broad phase's potential-pair set when a world starts. Jitter2 2.13.0 starts every world at
    /// 16,384 (<c>PairHashSet.MinimumSize</c>, a constant with no setting) and scans every slot on every step,
    /// which cost more than a sixth of a fight's step. A game world holds far fewer pairs (45 on average, and
    /// 383 at most in a 1,200 s autoplay run even while a ragdoll's own bone pairs were kept), and the set grows
    /// on its own, back to Jitter's size, past half full.
    /// </summary>
    public const int InitialPairSlots = 2048;

    private readonly List<RigidBody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<ConfigurableJoint> _joints = [];
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private readonly List<Contact> _contacts = [];
    private readonly Action<Arbiter> _onBeginCollide;
    private bool _attachmentsDirty;
    private bool _stepping;

    private PhysicsWorld(Scene scene)
    {
        Scene = scene;
        Jitter = new JWorld
        {
            SubstepCount = Substeps,
            SolverIterations = SolverIterations,
            SolveMode = SolveMode.Deterministic,
            CcdIterations = SweptContactPasses,
        };
        // Resting props may sleep; every drive, velocity or pose change made here wakes the bodies it touches.
        Jitter.AllowDeactivation = true;
        StartPairSet(Jitter.DynamicTree, InitialPairSlots);
        Jitter.DynamicTree.Filter = static (a, b) => JWorld.DefaultDynamicTreeFilter(a, b) && InDifferentGroups(a, b);
        _onBeginCollide = OnBeginCollide;
    }

    public Scene Scene { get; }

    /// <summary>
    /// Resizes the empty potential-pair set of <paramref name="tree"/> through Jitter's own resize, which keeps
    /// the set's rules (power-of-two size, growth when half full). Pairs are visited in slot order, but the
    /// deterministic solve mode orders contacts by their shapes, so the size changes no result. A Jitter
    /// without this member keeps its own size: slower, never wrong.
    /// </summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, typeof(DynamicTree))]
    internal static bool StartPairSet(DynamicTree tree, int slots)
    {
        if (!BitOperations.IsPow2(slots) || tree.HashSetInfo.Count != 0) return false;
        if (typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(tree) is not { } set) return false;
        try { ResizePairSet(set, slots); }
        catch (MissingMethodException) { return false; }
        return tree.HashSetInfo.TotalSize == slots;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    private static extern void ResizePairSet([UnsafeAccessorType("Jitter2.Collision.PairHashSet, Jitter2")] object set, int size);

    internal JWorld Jitter { get; }

    public Vector3 Gravity
    {
        get => Jitter.Gravity.ToV();
        set => Jitter.Gravity = value.ToJ();
    }

    /// <summary>The scene's world, made on first use.</summary>
    public static PhysicsWorld Of(Scene scene) => scene.Service(static s => new PhysicsWorld(s));

    public void PhysicsStep(float dt)
    {
        if (!(dt > 0f)) return;
        PrepareStep(dt);
        _stepping = true;
        try { Jitter.Step(dt, multiThread: false); }
        finally { _stepping = false; }
        WriteBack();
        DeliverContacts();
        Stepped?.Invoke(this);
    }

    /// <summary>Raised after every step, once its contacts are delivered: measurements look at the world here.</summary>
    public event Action<PhysicsWorld>? Stepped;

    /// <summary>
    /// Adds every body of the world to the count of its owner: <paramref name="ownerOf"/> names the owner of the
    /// scene object a body or static collider belongs to, an index into <paramref name="into"/>. A contact or a
    /// constraint counts once, for its first body that moves, and only while one of its bodies is awake.
    /// </summary>
    public void Census(Func<SceneObject, int> ownerOf, Span<PhysicsCount> into)
    {
        foreach (JBody body in Jitter.RigidBodies)
        {
            SceneObject? so = body.Tag switch { RigidBody rb => rb.SceneObject, Collider c => c.SceneObject, _ => null };
            if (so is null) continue;
            ref PhysicsCount n = ref into[ownerOf(so)];
            if (body.MotionType == MotionType.Static)
            {
                n.Static++;
                continue;
            }
            n.Bodies++;
            if (body.IsActive) n.Awake++;
            foreach (Arbiter arb in body.Contacts)
                if (FirstMoving(arb.Body1, arb.Body2) == body && (arb.Body1.IsActive || arb.Body2.IsActive)) n.Contacts++;
            foreach (Jitter2.Dynamics.Constraints.Constraint c in body.Constraints)
                if (c.IsEnabled && FirstMoving(c.Body1, c.Body2) == body && (c.Body1.IsActive || c.Body2.IsActive)) n.Constraints++;
        }
    }

    private static JBody FirstMoving(JBody a, JBody b) => a.MotionType != MotionType.Static ? a : b;

    // ---- registration -------------------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.Body is not null) return;
        ThrowIfStepping();
        JBody body = Jitter.CreateRigidBody();
        body.DeactivationTime = RestBeforeSleep;
        rb.Bind(this, body);
        body.BeginCollide += _onBeginCollide;
        _bodies.Add(rb);
        _attachmentsDirty = true;
        foreach (ConfigurableJoint j in _joints) j.OnBodyChanged(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Body is not { } body || rb.World != this) return;
        ThrowIfStepping();
        foreach (Collider c in rb.Attached)
        {
            if (c.Shape is not null) _shapeOwners.Remove(c.Shape.ShapeId);
            c.Shape = null;
            c.Owner = null;
        }
        rb.Attached.Clear();
        body.BeginCollide -= _onBeginCollide;
        rb.Unbind();
        // Jitter drops the body's contacts and constraints with it.
        if (body.IsValid) Jitter.Remove(body);
        _bodies.Remove(rb);
        _attachmentsDirty = true;
        foreach (ConfigurableJoint j in _joints) j.OnBodyChanged(rb);
    }

    internal void AddCollider(Collider c)
    {
        if (c.World is not null) return;
        c.World = this;
        _colliders.Add(c);
        _attachmentsDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        ThrowIfStepping();
        Detach(c);
        c.World = null;
        _colliders.Remove(c);
    }

    internal void AddJoint(ConfigurableJoint j)
    {
        if (_joints.Contains(j)) return;
        _joints.Add(j);
    }

    internal void RemoveJoint(ConfigurableJoint j) => _joints.Remove(j);

    internal void MarkAttachmentsDirty() => _attachmentsDirty = true;

    /// <summary>Puts every collider on the body it belongs to (or on a static body of its own) after changes.</summary>
    internal void ResolveAttachments()
    {
        if (!_attachmentsDirty || _stepping) return;
        _attachmentsDirty = false;
        foreach (Collider c in _colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            RigidBody? owner = FindOwner(c);
            if (c.Shape is not null && owner == c.Owner && !c.ShapeDirty) continue;
            Detach(c);
            Attach(c, owner);
        }
    }

    private static RigidBody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody { Body: not null } rb) return rb;
        }
        return null;
    }

    private void Attach(Collider c, RigidBody? owner)
    {
        c.ShapeDirty = false;
        RigidBodyShape shape = c.Build(owner);
        if (owner is { Body: { } body })
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(owner.Mass);
            owner.Attached.Add(c);
            c.Owner = owner;
            body.SetActivationState(true);
        }
        else
        {
            JBody sb = Jitter.CreateRigidBody();
            sb.Tag = c;
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            sb.MotionType = MotionType.Static;
            c.StaticPosition = c.Transform.Position;
            c.StaticRotation = c.Transform.Rotation;
            sb.Position = c.StaticPosition.ToJ();
            sb.Orientation = c.StaticRotation.ToJ();
            sb.BeginCollide += _onBeginCollide;
            c.StaticBody = sb;
            c.Owner = null;
        }
        c.Shape = shape;
        _shapeOwners[shape.ShapeId] = c;
    }

    private void Detach(Collider c)
    {
        if (c.Shape is { } shape)
        {
            _shapeOwners.Remove(shape.ShapeId);
            if (c.Owner is { Body: { } body } owner)
            {
                if (body.IsValid) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                owner.Attached.Remove(c);
                if (body.IsValid)
                {
                    body.SetMassInertia(owner.Mass);
                    body.SetActivationState(true);
                }
            }
        }
        if (c.StaticBody is { } sb)
        {
            sb.BeginCollide -= _onBeginCollide;
            if (sb.IsValid) Jitter.Remove(sb);
            c.StaticBody = null;
        }
        c.Shape = null;
        c.Owner = null;
    }

    private void ThrowIfStepping()
    {
        if (_stepping) throw new InvalidOperationException("the physics world cannot change while it steps");
    }

    // ---- the step -----------------------------------------------------------------------------------------

    private void PrepareStep(float dt)
    {
        // Destroyed objects stop colliding at once, not at the end of the frame when they are removed.
        for (int i = _bodies.Count - 1; i >= 0; i--)
            if (!_bodies[i].IsActiveAndEnabled) RemoveBody(_bodies[i]);
        for (int i = _colliders.Count - 1; i >= 0; i--)
            if (!_colliders[i].IsActiveAndEnabled) RemoveCollider(_colliders[i]);
        for (int i = _joints.Count - 1; i >= 0; i--)
            if (!_joints[i].IsActiveAndEnabled) _joints[i].Release();

        ResolveAttachments();

        foreach (RigidBody rb in _bodies) SyncBody(rb, dt);
        foreach (Collider c in _colliders) MoveStatic(c);
        foreach (ConfigurableJoint j in _joints) j.Update(this);
    }

    /// <summary>Hands the game's side of a body to Jitter: a kinematic target, a teleport, a velocity change.</summary>
    private static void SyncBody(RigidBody rb, float dt)
    {
        JBody body = rb.Body!;
        Transform t = rb.Transform;
        if (rb.IsKinematic)
        {
            Vector3 targetPos = t.Position;
            Quaternion targetRot = t.Rotation;
            if (rb.PlaceOnNextStep)
            {
                body.Position = targetPos.ToJ();
                body.Orientation = targetRot.ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else
            {
                // Moved by velocity, not by pose, so bodies it pushes are carried along.
                Vector3 pos = body.Position.ToV();
                Quaternion rot = body.Orientation.ToQ();
                body.Velocity = ((targetPos - pos) / dt).ToJ();
                body.AngularVelocity = (AngularVelocityTo(rot, targetRot) / dt).ToJ();
            }
        }
        else if (rb.PlaceOnNextStep || t.Version != rb.SyncedVersion)
        {
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            body.SetActivationState(true);
        }
        rb.PlaceOnNextStep = false;
        rb.SyncedVersion = t.Version;
        if (rb.PendingVelocityChange != Vector3.Zero)
        {
            if (!rb.IsKinematic) body.Velocity += rb.PendingVelocityChange.ToJ();
            rb.PendingVelocityChange = Vector3.Zero;
        }
    }

    /// <summary>Static scenery that game code moved follows its transform.</summary>
    private static void MoveStatic(Collider c)
    {
        if (c.StaticBody is not { } sb) return;
        Vector3 p = c.Transform.Position;
        Quaternion q = c.Transform.Rotation;
        if (p == c.StaticPosition && q == c.StaticRotation) return;
        c.StaticPosition = p;
        c.StaticRotation = q;
        sb.Position = p.ToJ();
        sb.Orientation = q.ToJ();
    }

    /// <summary>Axis times angle (radians) of the shortest turn from <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal static Vector3 AngularVelocityTo(Quaternion from, Quaternion to)
    {
        Quaternion d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f) d = -d;
        var v = new Vector3(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return v / s * angle;
    }

    private void WriteBack()
    {
        // Parents first, so a child's local pose is taken against its parent's new pose. Insertion sort: the
        // order hardly changes between steps, and it allocates nothing.
        foreach (RigidBody rb in _bodies)
        {
            int d = 0;
            for (Transform? p = rb.Transform.Parent; p is not null; p = p.Parent) d++;
            rb.Depth = d;
        }
        for (int i = 1; i < _bodies.Count; i++)
        {
            RigidBody x = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > x.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = x;
        }

        foreach (RigidBody rb in _bodies)
        {
            if (rb.IsKinematic) continue;
            JBody body = rb.Body!;
            Transform t = rb.Transform;
            // A body that slept through the whole step kept its pose; when neither it nor any ancestor was
            // written since, writing it again would give the very same local pose, so it is left alone (and
            // the world poses cached below it stay valid).
            bool asleep = !body.IsActive;
            long ancestors = 0;
            for (Transform? p = t.Parent; p is not null; p = p.Parent) ancestors += p.Version;
            if (asleep && rb.AsleepAtWriteBack && t.Version == rb.SyncedVersion && ancestors == rb.AncestorVersionsAtWriteBack) continue;
            rb.AsleepAtWriteBack = asleep;
            rb.AncestorVersionsAtWriteBack = ancestors;
            Vector3 pos = body.Position.ToV();
            Quaternion rot = Quaternion.Normalize(body.Orientation.ToQ());
            if (t.Parent is { } parent)
            {
                Quaternion inv = Quaternion.Inverse(parent.Rotation);
                t.SetLocalPose(parent.InverseTransformPoint(pos), inv * rot);
            }
            else
            {
                t.SetLocalPose(pos, rot);
            }
            rb.SyncedVersion = t.Version;
        }
    }

    // ---- contacts -----------------------------------------------------------------------------------------

    private readonly record struct Contact(ulong Key1, ulong Key2, Collider A, Collider B, Vector3 Point, Vector3 VelocityA, Vector3 VelocityB);

    // Jitter raises contacts in an order that can differ from one process to the next; shape ids do not.
    private static readonly Comparison<Contact> ByShapePair = static (x, y) => x.Key1 != y.Key1 ? x.Key1.CompareTo(y.Key1) : x.Key2.CompareTo(y.Key2);

    private void OnBeginCollide(Arbiter arb)
    {
        // Raised on both bodies of the pair: keep one, from the body whose shape comes first in the key.
        ref ContactData cd = ref arb.Handle.Data;
        if (!_shapeOwners.TryGetValue(cd.Key.Key1, out Collider? a) || !_shapeOwners.TryGetValue(cd.Key.Key2, out Collider? b)) return;
        foreach (Contact queued in _contacts)
            if (queued.A == a && queued.B == b) return;
        _contacts.Add(new Contact(cd.Key.Key1, cd.Key.Key2, a, b, ContactPoint(arb, ref cd), arb.Body1.Velocity.ToV(), arb.Body2.Velocity.ToV()));
    }

    private static Vector3 ContactPoint(Arbiter arb, ref ContactData cd)
    {
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) return (arb.Body1.Position + cd.Contact0.RelativePosition1).ToV();
        if ((mask & ContactData.MaskContact1) != 0) return (arb.Body1.Position + cd.Contact1.RelativePosition1).ToV();
        if ((mask & ContactData.MaskContact2) != 0) return (arb.Body1.Position + cd.Contact2.RelativePosition1).ToV();
        if ((mask & ContactData.MaskContact3) != 0) return (arb.Body1.Position + cd.Contact3.RelativePosition1).ToV();
        return ((arb.Body1.Position + arb.Body2.Position) * 0.5f).ToV();
    }

    private void DeliverContacts()
    {
        // Index loop over a count taken now: handlers run game code, which may spawn or destroy objects.
        _contacts.Sort(ByShapePair);
        int count = _contacts.Count;
        for (int i = 0; i < count; i++)
        {
            Contact k = _contacts[i];
            Deliver(k.A, k.B, k.Point, k.VelocityA - k.VelocityB);
            Deliver(k.B, k.A, k.Point, k.VelocityB - k.VelocityA);
        }
        _contacts.Clear();
    }

    private void Deliver(Collider self, Collider other, Vector3 point, Vector3 relativeVelocity)
    {
        var collision = new Collision(other, other.Owner, other.SceneObject, point, relativeVelocity);
        CallHandlers(self.SceneObject, collision);
        if (self.Owner is { } body && body.SceneObject != self.SceneObject) CallHandlers(body.SceneObject, collision);
    }

    private void CallHandlers(SceneObject target, in Collision collision)
    {
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ICollisionHandler handler || !components[i].IsActiveAndEnabled) continue;
            try { handler.OnCollisionBegan(collision); }
            catch (Exception e) { Scene.Log.Exception(e, $"{components[i].GetType().Name}.OnCollisionBegan on '{target.Name}'"); }
        }
    }

    /// <summary>
    /// Bodies of one non-zero collision group never meet. The check is the broad phase's own pair filter, so
    /// a ragdoll's bones never enter the potential-pair set at all instead of being turned away at every step;
    /// Jitter asks it again for every pair at every step, and for every swept hit. Read-only, as Jitter may
    /// call it from workers.
    /// </summary>
    private static bool InDifferentGroups(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (a.RigidBody?.Tag is not RigidBody ra || b.RigidBody?.Tag is not RigidBody rb) return true;
        // Both are bodies (static scenery carries its collider as tag): one that meets scenery only skips the pair.
        if (ra.SceneryOnly || rb.SceneryOnly) return false;
        return ra.CollisionGroup == 0 || ra.CollisionGroup != rb.CollisionGroup;
    }
}
