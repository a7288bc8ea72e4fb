/*
 * Assembles a test scene through static Build methods, then lets one controller component run it
 * frame by frame. PhysicsLab.Build fills in the controller's ragdolls and aim line before the
 * first frame, since the frame code reads them without null checks. From then on LabController
 * fires shots on a timer, and each LabProjectile reports back through OnHit or OnBounce, chosen by
 * the tag of what it struck. LabHud polls the resulting counters and changes the lab only through
 * its button and toggle. The banner sways on its own and shares no state with the rest.
 */
using System.Globalization;
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;
using Color = Sweepshot.Engine.Color;

namespace Sweepshot.App.Scenes;

/// <summary>
/// The engine's physics test scene (--scene physics-lab): two ragdolls of the game's fighter bone table held
/// upright by their root joints' drives, one arm that goes limp and recovers, projectiles fired between them that
/// strike the tagged bodies and bounce off the tagged ground (20 in flight at a time), an aim line
/// and a skinned banner. Built from the engine's public API only, as the game builds its content.
/// </summary>
public static class PhysicsLab
{
    /// <summary>
    /// These tags decide what a shot does on contact: LabProjectile compares the struck object's
    /// tag with the first two, so an object without either is ignored by the counters and gets no
    /// scripted bounce.
    /// </summary>
    public const string TargetTag = "Target";
    public const string GroundTag = "Finish";
    public const string ProjectileTag = "Projectile";

    /// <summary>
    /// Hangs the camera, lights, solids, ragdolls, line and banner under one world object, whose
    /// controller is returned for the caller to read or drive. The interface canvas is created
    /// outside that object, so removing the world object alone would leave it behind.
    /// </summary>
    public static LabController Build(Scene scene)
    {
        SceneObject world = scene.CreateObject("PhysicsLab");

        SceneObject cameraObject = scene.CreateObject("Main Camera", world.Transform);
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 2.4f, -10.5f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1.35f, 0f));
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;

        SceneObject sun = scene.CreateObject("Sun", world.Transform);
        Light light = sun.AddComponent<Light>();
        light.Direction = new Vector3(0.4f, -1f, 0.55f);
        light.Intensity = 0.75f;
        light.Ambient = new Color(0.42f, 0.44f, 0.52f);
        Sky sky = world.AddComponent<Sky>();
        sky.Top = Color.FromHex("#5AA8EE");
        sky.Bottom = Color.FromHex("#DDF1FC");

        // Tagged ground: a rooftop slab with a darker rim.
        SceneObject ground = Solid(scene, world, "Ground", new Vector3(0f, -0.25f, 0f), new Vector3(14f, 0.5f, 5f), Color.FromHex("#8A94A6"));
        // Solid sets no tag, so only this slab bounces and counts shots; the rim, vent, crate and
        // pole do not. Its centre lies at y = -0.25 with a height of 0.5, which puts the top face
        // at y = 0, the level at which the ragdolls' feet and the props are placed.
        ground.Tag = GroundTag;
        // The top of the rim is at -0.6 + 0.15 = -0.45, below the slab's surface, and it reaches
        // 0.2 beyond the slab on each side, so it shows as a ledge without covering the ground.
        Solid(scene, world, "Rim", new Vector3(0f, -0.6f, 0f), new Vector3(14.4f, 0.3f, 5.4f), Color.FromHex("#5B6475"));
        Solid(scene, world, "Vent", new Vector3(4.6f, 0.35f, 1.4f), new Vector3(0.9f, 0.7f, 0.9f), Color.FromHex("#C9CED8"));
        Solid(scene, world, "Crate", new Vector3(-4.8f, 0.3f, 1.2f), new Vector3(0.6f, 0.6f, 0.6f), Color.FromHex("#D9A05B"));

        // The controller sits on the world object, and the shots it fires become children of that
        // object.
        var controller = world.AddComponent<LabController>();
        controller.Left = Ragdoll.Build(scene, world, "Blue", new Vector3(-1.9f, 0f, 0f), facingRight: true, Color.FromHex("#2F7DE1"), group: 1);
        controller.Right = Ragdoll.Build(scene, world, "Red", new Vector3(1.9f, 0f, 0f), facingRight: false, Color.FromHex("#E5484D"), group: 2);

        // The aim line from the blue fighter's hand, as the game draws its aiming line.
        SceneObject aim = scene.CreateObject("Aim line", world.Transform);
        LineRenderer line = aim.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        // UpdateAim reads this count every frame and spreads the points evenly, so it can be
        // changed here alone, but it must stay at 2 or more because the spacing divides by the
        // count minus one.
        line.PositionCount = 8;
        line.Width = 0.07f;
        line.EndWidth = 0.02f;
        line.Color = new Color(1f, 1f, 1f, 0.95f);
        line.EndColor = new Color(1f, 1f, 1f, 0.1f);
        controller.AimLine = line;

        controller.Banner = Banner.Build(scene, world, new Vector3(0f, 0f, 1.8f));
        controller.Hud = LabHud.Build(scene, controller);
        return controller;
    }

    /// <summary>
    /// Position is the centre of the box and size its full extent. The size goes into both the
    /// collider and the mesh rather than into the transform's scale, so what is drawn matches what
    /// is struck. No rigid body is added.
    /// </summary>
    internal static SceneObject Solid(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
    {
        SceneObject o = scene.CreateObject(name, parent.Transform);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(size);
        o.AddComponent<MeshRenderer>().Material = new Material(name, color);
        return o;
    }
}

/// <summary>
/// One ragdoll built from the game's fighter bone table: thirteen bodies nested under a root, every joint driven,
/// the pelvis driven upright against the world and free to move.
/// </summary>
public sealed class Ragdoll
{
    private readonly List<ConfigurableJoint> _leftArm = [];
    /// <summary>
    /// The drive each joint was built with, written by Join. SetArmLimp overwrites the joint's own
    /// drives with zero, so this is the only place the holding values can be recovered from.
    /// </summary>
    private readonly Dictionary<ConfigurableJoint, JointDrive> _held = [];

    public required RigidBody Pelvis { get; init; }
    public required RigidBody Chest { get; init; }
    public required RigidBody Head { get; init; }
    public required RigidBody Hand { get; init; }
    public List<RigidBody> Bodies { get; } = [];
    public bool ArmLimp { get; private set; }

    /// <summary>
    /// Works in two passes over the bone table: the first creates the bodies and shapes at their
    /// rest pose, the second joins them. Feet is the point on the ground below the pelvis; the root
    /// is raised from there by the pelvis height, and the table's positions are read relative to
    /// that root.
    /// </summary>
    public static Ragdoll Build(Scene scene, SceneObject parent, string name, Vector3 feet, bool facingRight, Color color, int group)
    {
        SceneObject root = scene.CreateObject(name, parent.Transform);
        // The table faces +x; a fighter facing left is the same fighter turned about the vertical.
        Quaternion turn = facingRight ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The half turn about the vertical maps a local offset (x, y, z) to (-x, y, -z), so one
        // table serves both fighters.
        root.Transform.SetPositionAndRotation(feet + new Vector3(0f, FighterBones.PelvisHeight, 0f), turn);
        var skin = new Material($"{name} skin", color);
        var dark = new Material($"{name} dark", Color.Lerp(color, Color.Black, 0.45f));
        var face = new Material("face", Color.FromHex("#F2D0B5"));
        Material Look(BoneLook look) => look switch { BoneLook.Legs => dark, BoneLook.Skin => face, _ => skin };

        var bodies = new Dictionary<string, RigidBody>();
        var joints = new Dictionary<string, ConfigurableJoint>();
        // A bone's parent is looked up among the bodies made so far, so the table must list each
        // parent before its children; otherwise the lookup throws.
        foreach (FighterBone bone in FighterBones.Bones)
        {
            SceneObject o = scene.CreateObject($"{name} {bone.Name}", bone.Parent is null ? root.Transform : bodies[bone.Parent].Transform);
            o.Tag = PhysicsLab.TargetTag;
            // The pose is set in world space from the root, not from the parent bone, so table
            // positions do not add up along the chain.
            o.Transform.SetPositionAndRotation(root.Transform.TransformPoint(bone.Position), turn);
            RigidBody rb = o.AddComponent<RigidBody>();
            rb.Mass = bone.Mass;
            // All bones of one ragdoll share a group number, 1 for blue and 2 for red; shots are
            // created without setting one.
            rb.CollisionGroup = group;
            Shape(o, bone, Look(bone.Look));
            foreach (FighterFoot foot in FighterBones.Feet)
            {
                if (foot.Bone != bone.Name) continue;
                // A foot is a child of its bone with a collider and mesh but no rigid body or
                // joint of its own. It carries the target tag itself, because a collision may
                // report the foot as the struck object.
                SceneObject f = scene.CreateObject($"{name} {foot.Name}", o.Transform);
                f.Tag = PhysicsLab.TargetTag;
                f.Transform.SetPositionAndRotation(root.Transform.TransformPoint(foot.Position), turn);
                f.AddComponent<BoxCollider>().Size = foot.Size;
                f.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(foot.Size);
                f.AddComponent<MeshRenderer>().Material = dark;
            }
            bodies[bone.Name] = rb;
        }

        (string leftUpper, string leftFore, string leftPalm) = FighterBones.Arm(1);
        // The doll can be created only now, since its required bodies come from the finished first
        // pass, and Join needs the instance to record each drive. Arm index 0 is the shooting arm,
        // whose palm becomes Hand; index 1 is the arm that can go limp.
        var doll = new Ragdoll
        {
            Pelvis = bodies[FighterBones.Pelvis],
            Chest = bodies[FighterBones.Spine],
            Head = bodies[FighterBones.Head],
            Hand = bodies[FighterBones.Arm(0).Palm],
        };
        foreach (FighterBone bone in FighterBones.Bones)
        {
            doll.Bodies.Add(bodies[bone.Name]);
            // A bone without a parent passes null, which makes Join attach it to the world.
            joints[bone.Name] = doll.Join(bodies[bone.Name], bone.Parent is null ? null : bodies[bone.Parent], bone.Anchor, bone.Drive);
        }
        doll._leftArm.AddRange([joints[leftUpper], joints[leftFore], joints[leftPalm]]);

        // The shooting arm raised toward the opponent, so the silhouettes read as facing each other.
        joints[FighterBones.Arm(0).Upper].TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        return doll;
    }

    /// <summary>
    /// Which parts of Size count depends on the shape: a box uses it as full extents, a sphere
    /// takes X as its radius, and a capsule takes X as radius and Y as height. The mesh is sized
    /// from MeshSize instead, so the visible shape can differ from the collider without affecting
    /// physics.
    /// </summary>
    private static void Shape(SceneObject o, FighterBone bone, Material material)
    {
        Mesh mesh;
        switch (bone.Shape)
        {
            case BoneShape.Box:
                o.AddComponent<BoxCollider>().Size = bone.Size;
                mesh = MeshBuilder.Box(bone.MeshSize);
                break;
            case BoneShape.Sphere:
                o.AddComponent<SphereCollider>().Radius = bone.Size.X;
                mesh = MeshBuilder.Sphere(bone.MeshSize.X, 12, 8);
                break;
            default:
                CapsuleCollider c = o.AddComponent<CapsuleCollider>();
                c.Radius = bone.Size.X;
                c.Height = bone.Size.Y;
                c.Direction = 1;
                mesh = MeshBuilder.Capsule(bone.MeshSize.X, bone.MeshSize.Y, 10);
                break;
        }
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = material;
    }

    /// <summary>A bone's joint: to its parent, locked in place; the pelvis's to the world, free to move.</summary>
    private ConfigurableJoint Join(RigidBody body, RigidBody? to, Vector3 anchor, JointDrive drive)
    {
        ConfigurableJoint j = body.SceneObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = to;
        j.Anchor = anchor;
        // The three linear axes are locked between bones so the body cannot come apart, while the
        // pelvis is left free to be knocked about. Its angular drives still act against the world,
        // and these are what keep the ragdoll upright.
        j.XMotion = j.YMotion = j.ZMotion = to is null ? JointMotion.Free : JointMotion.Locked;
        j.AngularXDrive = drive;
        j.AngularYZDrive = drive;
        _held[j] = drive;
        return j;
    }

    /// <summary>Makes the left arm limp (zero drives) or holds it again with the drives it was built with.</summary>
    public void SetArmLimp(bool limp)
    {
        // The flag is what the HUD shows and what the button inverts, so drives should be changed
        // through this method only; setting them directly would leave the flag stale. Calling it
        // twice with the same value is harmless, as the held drives are never overwritten here.
        ArmLimp = limp;
        foreach (ConfigurableJoint j in _leftArm)
        {
            JointDrive d = limp ? JointDrive.Zero : _held[j];
            j.AngularXDrive = d;
            j.AngularYZDrive = d;
        }
    }
}

/// <summary>A flag on a pole, its cloth a skinned mesh bent by a chain of four bones that sway.</summary>
public sealed class Banner : Component
{
    private Transform[] _bones = [];

    public SkinnedMeshRenderer Renderer { get; private set; } = null!;

    public static Banner Build(Scene scene, SceneObject parent, Vector3 foot)
    {
        PhysicsLab.Solid(scene, parent, "Pole", foot + new Vector3(0f, 1.5f, 0f), new Vector3(0.08f, 3f, 0.08f), Color.FromHex("#3B3F4A"));
        SceneObject flag = scene.CreateObject("Banner", parent.Transform);
        // The pole is 0.08 wide, so an offset of 0.04 starts the cloth at its side. The cloth
        // hangs down from y = 2.5 to 1.7 above the foot.
        flag.Transform.Position = foot + new Vector3(0.04f, 2.5f, 0f);
        Banner banner = flag.AddComponent<Banner>();

        const int bones = 4;
        const float length = 1.6f, height = 0.8f;
        var chain = new Transform[bones];
        Transform at = flag.Transform;
        var bindPoses = new Matrix4x4[bones];
        for (int i = 0; i < bones; i++)
        {
            SceneObject b = scene.CreateObject($"Banner bone {i}", at);
            // Each bone is a child of the one before, so its local offset is a single spacing, 1.6
            // / 3 or about 0.53, while the bind pose below needs the whole distance from the
            // banner, i times that spacing. The two must agree, or the cloth would be distorted
            // even at rest.
            b.Transform.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(length / (bones - 1), 0f, 0f);
            chain[i] = b.Transform;
            at = b.Transform;
            // Bind pose: from the banner's space into this bone's, at rest.
            Matrix4x4.Invert(Matrix4x4.CreateTranslation(i * length / (bones - 1), 0f, 0f), out bindPoses[i]);
        }
        banner._bones = chain;

        Mesh cloth = Cloth(length, height, columns: 12, rows: 3, bones);
        cloth.BindPoses = bindPoses;
        SkinnedMeshRenderer r = flag.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = cloth;
        r.Bones = chain;
        r.Material = new Material("banner", Color.FromHex("#FFC531"));
        banner.Renderer = r;
        return banner;
    }

    /// <summary>A two-sided strip in the xy plane from x = 0 to <paramref name="length"/>, each vertex weighted between its two nearest bones.</summary>
    private static Mesh Cloth(float length, float height, int columns, int rows, int bones)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var w = new List<BoneWeight>();
        var idx = new List<int>();
        float spacing = length / (bones - 1);
        for (int face = 0; face < 2; face++)
        {
            int start = v.Count;
            Vector3 normal = face == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            for (int y = 0; y <= rows; y++)
            {
                for (int x = 0; x <= columns; x++)
                {
                    float px = length * x / columns;
                    v.Add(new Vector3(px, -height * y / rows, 0f));
                    n.Add(normal);
                    // Position measured in bone spacings: the whole part picks the bone and the
                    // fraction is the next bone's share. Column 6 of 12 lies at x = 0.8, so f is
                    // about 1.5 and bones 1 and 2 get half each.
                    float f = px / spacing;
                    // At the far edge f reaches 3, and bone 3 has no successor. Capping b0 at 2
                    // keeps b0 + 1 a valid index, and t = 1 then gives the last bone the full
                    // weight.
                    int b0 = Math.Min((int)f, bones - 2);
                    float t = Math.Clamp(f - b0, 0f, 1f);
                    w.Add(new BoneWeight(b0, 1f - t, b0 + 1, t));
                }
            }
            for (int y = 0; y < rows; y++)
            {
                for (int x = 0; x < columns; x++)
                {
                    // The corners of one cell: a and b on the upper row, c and d directly below
                    // them. Start skips the vertices of the side already built.
                    int a = start + y * (columns + 1) + x, b = a + 1, c = a + columns + 1, d = c + 1;
                    // Front faces wind clockwise seen from where their normal points.
                    if (face == 0) idx.AddRange([a, b, c, b, d, c]);
                    else idx.AddRange([a, c, b, b, c, d]);
                }
            }
        }
        return new Mesh("banner cloth") { Vertices = [.. v], Normals = [.. n], Indices = [.. idx], BoneWeights = [.. w] };
    }

    protected override void OnFrame()
    {
        float t = Time.TimeF;
        // Bone 0 is left out so the cloth stays fixed at the pole. The rotations are local and the
        // bones nested, so the swing adds up toward the free end, and the phase lag per bone makes
        // the wave run outward along the cloth.
        for (int i = 1; i < _bones.Length; i++)
            _bones[i].LocalRotation = Geometry.Euler(0f, 18f * MathF.Sin(t * 2.4f - i * 0.9f), 4f * MathF.Sin(t * 1.7f - i));
    }
}

/// <summary>A lab shot: counts the tagged bodies it strikes and bounces off the tagged ground.</summary>
public sealed class LabProjectile : Component, ICollisionHandler
{
    public LabController Lab { get; set; } = null!;
    public RigidBody Body { get; set; } = null!;
    /// <summary>
    /// Counted per shot; after three bounces ground contacts are left to the physics engine alone
    /// and no longer reported.
    /// </summary>
    private int _bounces;

    public void OnCollisionBegan(Collision c)
    {
        if (c.OtherObject.CompareTag(PhysicsLab.TargetTag))
        {
            // Every contact that begins with a tagged part counts, so one shot that strikes an arm
            // and then the chest adds two hits.
            Lab.OnHit(c.OtherObject);
        }
        else if (c.OtherObject.CompareTag(PhysicsLab.GroundTag) && _bounces < 3)
        {
            _bounces++;
            // A lively bounce off the roof, as a rubber shot would.
            Vector3 v = Body.Velocity;
            // The absolute value sends the shot upward whether or not the solver has already
            // reversed its fall. A velocity of (10, -4, 0) becomes (8, 3.8, 0), as 4 x 0.65 + 1.2
            // = 3.8; the constant part gives even a slow contact a visible hop.
            Body.Velocity = new Vector3(v.X * 0.8f, MathF.Abs(v.Y) * 0.65f + 1.2f, v.Z * 0.8f);
            Lab.OnBounce();
        }
    }
}

/// <summary>Runs the lab: fires between the ragdolls, lets an arm go limp and recover, keeps the aim line and the counters.</summary>
public sealed class LabController : Component
{
    public const int ProjectilesInFlight = 20;
    public const float ProjectileLife = 5f;

    private static readonly Mesh ShotMesh = MeshBuilder.Sphere(0.11f, 10, 6);
    private static readonly Material ShotMaterial = new("shot", Color.FromHex("#23262E"));
    /// <summary>
    /// Oldest shot first. Shots are only added at the end and all live equally long, so checking
    /// the head is enough to find expired ones.
    /// </summary>
    private readonly Queue<SceneObject> _shots = new();
    /// <summary>
    /// Struck parts and the game time at which each one's glow ends; an entry lasts until Fade
    /// clears the glow.
    /// </summary>
    private readonly Dictionary<SceneObject, double> _flash = [];
    private float _nextShot;
    private bool _fromLeft;

    public Ragdoll Left { get; set; } = null!;
    public Ragdoll Right { get; set; } = null!;
    public LineRenderer AimLine { get; set; } = null!;
    public Banner Banner { get; set; } = null!;
    public LabHud Hud { get; set; } = null!;

    public int Hits { get; private set; }
    public int Bounces { get; private set; }
    public int Fired { get; private set; }
    public int InFlight => _shots.Count;

    /// <summary>
    /// The sequence runs beside OnFrame and touches only the left ragdoll, while the HUD's button
    /// touches only the right one, so the two never compete over an arm.
    /// </summary>
    protected override void OnFirstFrame() => StartSequence(LimpCycle());

    /// <summary>Every four seconds the blue fighter's left arm drops limp for two, then holds again.</summary>
    private IEnumerator<Wait> LimpCycle()
    {
        while (true)
        {
            yield return Wait.Seconds(2f);
            Left.SetArmLimp(true);
            yield return Wait.Seconds(2f);
            Left.SetArmLimp(false);
        }
    }

    protected override void OnFrame()
    {
        // The interval is 5 / 20 = 0.25 seconds. The next time is set from now rather than from
        // the missed deadline, so a long frame yields one shot and not a burst. The first shot
        // comes from the right, as _fromLeft starts false.
        if (Time.Time >= _nextShot)
        {
            // A steady stream keeps about twenty shots alive, each living five seconds.
            _nextShot = Time.TimeF + ProjectileLife / ProjectilesInFlight;
            Fire(_fromLeft ? Left : Right, _fromLeft ? Right : Left);
            _fromLeft = !_fromLeft;
        }
        while (_shots.Count > 0 && (!_shots.Peek().IsLive || _shots.Count > ProjectilesInFlight)) Retire(_shots.Dequeue());
        UpdateAim();
        Fade();
    }

    /// <summary>
    /// Starts the shot 0.45 from the shooter's chest toward the opponent and 0.25 above it, and
    /// aims at a random point around the opponent's chest, so hits spread over the body and some
    /// shots may pass it.
    /// </summary>
    private void Fire(Ragdoll from, Ragdoll at)
    {
        Vector3 start = from.Chest.Position + new Vector3(MathF.Sign(at.Chest.Position.X - from.Chest.Position.X) * 0.45f, 0.25f, 0f);
        Vector3 target = at.Chest.Position + new Vector3(0f, Random.Range(-0.6f, 0.5f), Random.Range(-0.25f, 0.25f));
        SceneObject shot = Scene.CreateObject("Shot", SceneObject.Transform);
        shot.Tag = PhysicsLab.ProjectileTag;
        shot.Transform.Position = start;
        RigidBody rb = shot.AddComponent<RigidBody>();
        rb.Mass = 0.4f;
        // Shots are small and fast, about 11 units a second with a radius of 0.11, so they cover
        // more than their own diameter in a step of 1/50 second; continuous detection keeps them
        // from passing through thin limbs.
        rb.ContinuousDetection = true;
        shot.AddComponent<SphereCollider>().Radius = 0.11f;
        shot.AddComponent<MeshFilter>().Mesh = ShotMesh;
        shot.AddComponent<MeshRenderer>().Material = ShotMaterial;
        LabProjectile p = shot.AddComponent<LabProjectile>();
        p.Lab = this;
        p.Body = rb;
        // A flat, fast arc: time of flight from distance, with gravity made up for.
        Vector3 d = target - start;
        // Horizontal speed is 11 until the distance falls below 2.75, where the floor of 0.25
        // seconds takes over; it also prevents a division by zero when the two x positions
        // coincide.
        float flight = MathF.Max(0.25f, MathF.Abs(d.X) / 11f);
        // Solves d.Y = vy t - g t² / 2 for vy. With d.X = 3.3 the flight lasts 0.3 seconds and
        // about 1.47 is added to the vertical speed. The 9.81 must match the scene's gravity, or
        // shots land high or low.
        rb.Velocity = new Vector3(d.X / flight, d.Y / flight + 0.5f * 9.81f * flight, d.Z / flight);
        _shots.Enqueue(shot);
        // The timed destroy ends the shot even if nothing else happens; the queue keeps its entry
        // until OnFrame finds it no longer live.
        Scene.Destroy(shot, ProjectileLife);
        Fired++;
    }

    private void Retire(SceneObject shot)
    {
        // A shot reaches this point either already destroyed by its timer or still live because
        // the queue ran over its limit; only the second kind needs destroying.
        if (shot.IsLive) Scene.Destroy(shot);
    }

    internal void OnHit(SceneObject part)
    {
        Hits++;
        // A new hit on a part that is still glowing replaces its end time, so the glow is extended
        // and the part never has two entries.
        _flash[part] = Time.Time + 0.15;
        if (part.GetComponent<MeshRenderer>() is { Material: { } m }) m.Emission = new Color(0.5f, 0.5f, 0.5f);
    }

    internal void OnBounce() => Bounces++;

    /// <summary>
    /// Scratch list kept between frames to avoid allocating; Fade leaves it empty each time.
    /// </summary>
    private readonly List<SceneObject> _faded = [];

    /// <summary>Hit flashes end by game time.</summary>
    private void Fade()
    {
        foreach ((SceneObject part, double until) in _flash)
            if (Time.Time >= until) _faded.Add(part);
        // Removal waits for this second loop so that the dictionary is not changed while it is
        // being walked. The glow is set to black, not to a remembered value, so target materials
        // are expected to have no emission of their own.
        foreach (SceneObject part in _faded)
        {
            _flash.Remove(part);
            if (part.GetComponent<MeshRenderer>() is { Material: { } m }) m.Emission = Color.Black;
        }
        _faded.Clear();
    }

    /// <summary>
    /// Samples a straight line from hand to chest and lifts it by half a sine wave: nothing at
    /// either end and up to 0.35 near the middle. It is a drawn curve only and is not computed from
    /// the path Fire gives a shot.
    /// </summary>
    private void UpdateAim()
    {
        Vector3 from = Left.Hand.Position;
        Vector3 to = Right.Chest.Position;
        int n = AimLine.PositionCount;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            AimLine.SetPosition(i, Vector3.Lerp(from, to, t) + new Vector3(0f, MathF.Sin(t * MathF.PI) * 0.35f, 0f));
        }
    }

    public string Status() => string.Create(CultureInfo.InvariantCulture,
        $"hits {Hits}   bounces {Bounces}   in flight {InFlight}");
}

/// <summary>The lab's interface: a caption, live counters, the limp arm's state, a button and a toggle.</summary>
public sealed class LabHud : Component
{
    public Label Status { get; private set; } = null!;
    public Label Arm { get; private set; } = null!;
    public Toggle SlowMotion { get; private set; } = null!;
    public Button Limp { get; private set; } = null!;
    private LabController _lab = null!;

    /// <summary>
    /// Lays out the canvas at the game's reference size: the caption panel hangs from the top edge,
    /// while the button and toggle stand 40 above the bottom edge, to the left and right of the
    /// centre.
    /// </summary>
    public static LabHud Build(Scene scene, LabController lab)
    {
        SceneObject canvasObject = scene.CreateObject("Lab canvas");
        canvasObject.AddComponent<Canvas>().ReferenceSize = new Vector2(GameArea.ReferenceWidth, GameArea.ReferenceHeight);
        LabHud hud = canvasObject.AddComponent<LabHud>();
        hud._lab = lab;

        SceneObject panel = Ui(scene, canvasObject, "Panel", new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(492f, 170f), new Vector2(0.5f, 1f));
        Image back = panel.AddComponent<Image>();
        back.Color = new Color(0.08f, 0.1f, 0.16f, 0.72f);
        back.CornerRadius = 28f;

        Label title = Text(scene, panel, "Title", new Vector2(0f, -18f), 44f, "Physics lab");
        title.Outline = new Color(0.05f, 0.07f, 0.12f);
        title.Bold = true;
        hud.Status = Text(scene, panel, "Status", new Vector2(0f, -76f), 26f, "");
        hud.Arm = Text(scene, panel, "Arm", new Vector2(0f, -114f), 24f, "");
        hud.Arm.Color = Color.FromHex("#FFD866");

        SceneObject buttonObject = Ui(scene, canvasObject, "Limp button", new Vector2(0.5f, 0f), new Vector2(-110f, 40f), new Vector2(200f, 84f), new Vector2(0.5f, 0f));
        Image buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.Color = Color.FromHex("#FFB020");
        // Half the height of 84, which rounds the ends fully; the knob below does the same with 34
        // for 68.
        buttonImage.CornerRadius = 42f;
        hud.Limp = buttonObject.AddComponent<Button>();
        // The state is read at the moment of the click, so each press inverts whatever the red arm
        // is doing then. The label in the panel reports the blue arm and does not follow this
        // button.
        hud.Limp.Clicked += () => lab.Right.SetArmLimp(!lab.Right.ArmLimp);
        Label buttonLabel = Text(scene, buttonObject, "Label", Vector2.Zero, 30f, "LIMP");
        buttonLabel.Bold = true;
        buttonLabel.Shadow = new Color(0f, 0f, 0f, 0.35f);
        (buttonLabel.SceneObject.GetComponent<RectTransform>()!).Pivot = new Vector2(0.5f, 0.5f);
        // Text anchors its labels to the parent's top centre; moving both the anchor and the pivot
        // to the middle centres this one on the button.
        buttonLabel.SceneObject.GetComponent<RectTransform>()!.AnchorMin = buttonLabel.SceneObject.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0.5f, 0.5f);

        SceneObject toggleObject = Ui(scene, canvasObject, "Slow toggle", new Vector2(0.5f, 0f), new Vector2(120f, 40f), new Vector2(200f, 84f), new Vector2(0.5f, 0f));
        Image track = toggleObject.AddComponent<Image>();
        track.Color = Color.FromHex("#2B3245");
        track.CornerRadius = 42f;
        hud.SlowMotion = toggleObject.AddComponent<Toggle>();
        SceneObject knobObject = Ui(scene, toggleObject, "Knob", new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(68f, 68f), new Vector2(1f, 0.5f));
        Image knob = knobObject.AddComponent<Image>();
        knob.Color = Color.FromHex("#3DDC97");
        knob.CornerRadius = 34f;
        hud.SlowMotion.Graphic = knob;
        Label slow = Text(scene, toggleObject, "Label", new Vector2(-30f, 0f), 26f, "SLOW");
        // Centred vertically like the button's label, but its x offset of -30 stays in force and
        // makes room for the knob at the right end.
        slow.SceneObject.GetComponent<RectTransform>()!.AnchorMin = slow.SceneObject.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0.5f, 0.5f);
        slow.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        slow.Bold = true;
        // Changes the time scale of the whole scene, to a quarter or back to normal, not just that
        // of the shots.
        hud.SlowMotion.ValueChanged += on => scene.Time.TimeScale = on ? 0.25f : 1f;
        return hud;
    }

    /// <summary>
    /// The counters are never negative, so this starting value differs from any real one and forces
    /// the text to be written on the first frame.
    /// </summary>
    private (int Hits, int Bounces, int InFlight) _shown = (-1, -1, -1);

    protected override void OnFrame()
    {
        // Text only when a counter moved, so a quiet frame allocates nothing.
        var now = (_lab.Hits, _lab.Bounces, _lab.InFlight);
        if (now != _shown)
        {
            _shown = now;
            Status.Text = _lab.Status();
        }
        Arm.Text = _lab.Left.ArmLimp ? "blue left arm: limp" : "blue left arm: holding";
    }

    /// <summary>
    /// Both anchors are set to the same point, so the element does not stretch with its parent and
    /// SizeDelta is its actual size. Position is the offset from that anchor to the pivot.
    /// </summary>
    private static SceneObject Ui(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        SceneObject o = scene.CreateObject(name, parent.Transform);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    private static Label Text(Scene scene, SceneObject parent, string name, Vector2 position, float size, string text)
    {
        // The box is 1.3 times the font size high, for example 57.2 for the title's 44, and hangs
        // from the parent's top centre, so a negative y moves the text down.
        SceneObject o = Ui(scene, parent, name, new Vector2(0.5f, 1f), position, new Vector2(460f, size * 1.3f), new Vector2(0.5f, 1f));
        Label l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = Color.White;
        return l;
    }
}
