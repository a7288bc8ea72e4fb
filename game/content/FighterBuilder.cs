using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>
/// Builds a fighter: a ragdoll of thirteen bodies rooted at the pelvis (its joint to the world holds it
/// upright), bone followers on the spine, head and arms tracking an animated skeleton, a body part with
/// its own damage on every limb, the weapon by the right hand (hung from the root, with a hand joint that
/// does not pull), and the animator's fight and win poses. The pelvis sits at the root's origin, 1.01
/// units above the flat feet; the fighter stands on its stiff legs and moves only in the camera's plane.
/// </summary>
internal static class FighterBuilder
{
    public const float PelvisHeight = FighterBones.PelvisHeight;

    /// <summary>Whether the followers invert the bone rotation: the engine's joint targets are the child's turn itself.</summary>
    internal const bool FollowerInverse = false;

    private static int _nextCollisionGroup = 10;

    /// <summary>Called at every scene boot, so a new scene numbers its ragdolls the same way.</summary>
    public static void ResetGroups() => _nextCollisionGroup = 10;

    public static Template<Player> PlayerTemplate(Template<RigidBody> projectile) =>
        new("Player", root => BuildPlayer(root, projectile), PlayerStart);

    /// <summary>
    /// Where the player fighter is made: the first arena's stand point of every level. The engine teleports a
    /// body only when its own transform is written, so placing the pelvis elsewhere at the first arena would
    /// leave the limbs behind, to be yanked after it by their joints.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(-2.6f, PelvisHeight + 0.01f, 0f);

    private static Player BuildPlayer(SceneObject root, Template<RigidBody> projectile)
    {
        root.Tag = Constants.TAG_PLAYER;
        var look = new FighterLook(Palette.PlayerBody, Palette.PlayerLimb, Palette.PlayerLegs, 80, FacesRight: true);
        Player player = root.AddComponent<Player>();
        Build(root, player, look, projectile);
        player.Weapon = player._weapon;

        // The aiming line starts at the muzzle and runs along the barrel.
        Transform muzzle = player._weapon._shootingPosition;
        SceneObject lineObject = root.Scene.CreateObject("Aiming Line", muzzle);
        lineObject.Transform.SetLocalPose(Vector3.Zero, Geometry.Euler(0f, 90f, 0f));
        LineRenderer line = lineObject.AddComponent<LineRenderer>();
        line.Points = [Vector3.Zero, new Vector3(0f, 0f, 1f)];
        line.Width = 0.05f;
        line.EndWidth = 0.02f;
        line.Color = Palette.AimLine;
        line.EndColor = Palette.AimLine.WithAlpha(0.15f);
        player.AimingLine = line;
        player.AimingLineTransform = lineObject.Transform;
        player.AimingLineLengthCurve = AimingLineLength();
        return player;
    }

    /// <summary>Builds an enemy on a fresh object under <paramref name="parent"/>, standing at <paramref name="position"/> (parent space).</summary>
    public static Enemy BuildEnemy(Scene scene, Transform parent, Vector3 position, FighterLook look, Template<RigidBody> projectile, string name)
    {
        SceneObject root = scene.CreateObject(name, parent);
        root.Transform.LocalPosition = position;
        root.Tag = Constants.TAG_ENEMY;
        Enemy enemy = root.AddComponent<Enemy>();
        Build(root, enemy, look, projectile);
        root.Transform.LocalRotation = Geometry.Euler(0f, 180f, 0f);
        return enemy;
    }

    /// <summary>Length of the aiming line by squared distance to the enemy: about the distance itself.</summary>
    private static AnimationCurve AimingLineLength()
    {
        var curve = new AnimationCurve();
        float[] d = [0f, 1f, 2f, 3f, 4f, 5f, 6f, 8f, 10f, 14f, 20f];
        for (int i = 0; i < d.Length; i++)
        {
            // d(x) = sqrt(x): slope 1 / (2 d), kept finite at 0.
            float slope = d[i] > 0f ? 1f / (2f * d[i]) : 1f;
            curve.AddKey(new Keyframe(d[i] * d[i], d[i], slope, slope));
        }
        return curve;
    }

    private static void Build(SceneObject root, Character c, FighterLook look, Template<RigidBody> projectile)
    {
        var rig = new RigBuilder(root);
        int group = _nextCollisionGroup++;
        // The weapon rests where the fighter's arena start puts it (Player/Enemy.InitArena), and the right
        // arm is built reaching for it, so the hand joint takes the grip exactly in the palm.
        // The weapon hangs from the fighter's root, which never moves, so an idle weapon holds still.
        Vector3 weaponPosition = look.FacesRight ? new Vector3(-0.2f, 0.5f, -0.5f) : new Vector3(0f, 0.3f, -0.5f);
        Quaternion weaponRotation = Geometry.Euler(0f, -90f, 0f);

        Dictionary<string, (Vector3 Position, Quaternion Rotation)> poses = BonePoses(look, weaponPosition);
        Color[] looks = Materials(look);
        Dictionary<string, SceneObject> bones = new FighterRig
        {
            MakeBone = (bone, parent) => rig.Child(bone.Name, parent ?? root.Transform, poses[bone.Name].Position, poses[bone.Name].Rotation),
            // A flat foot under each calf: with stiff legs the fighter stands on its own even while its pelvis is limp.
            MakeFoot = (foot, bone) => rig.Child(foot.Name, bone.Transform, foot.Position),
            CollisionGroup = group,
            Dress = (bone, o) => RigBuilder.AddMesh(o, BoneMeshes[bone.Name], Palette.Flat(bone.Look.ToString().ToLowerInvariant(), looks[(int)bone.Look])),
            DressFoot = static (foot, f) => RigBuilder.AddMesh(f, FootMeshes[foot.Name], Palette.Flat("shoe", new Color(0.12f, 0.12f, 0.15f))),
            WorldJoint = (_, pelvis) => WorldJoint(pelvis, look.FacesRight),
            Finish = (bone, o, _, _) => o.AddComponent<BodyPart>().Init(c, bone.Damage),
        }.Build();
        Animator animator = Skeleton(rig, bones);

        // The right shoulder, from which the weapon is held at arm's length.
        SceneObject shoulder = rig.Child("Shoulder Point", bones[FighterBones.Spine].Transform, new Vector3(0f, 0.56f, 0f) + FighterBones.Right * 0.27f);

        RigidBody rightPalm = bones[FighterBones.Arm(0).Palm].GetComponent<RigidBody>()!;
        Weapon weapon = WeaponBuilder.Build(rig, root.Transform, weaponPosition, weaponRotation, rightPalm, look.FacesRight, group, projectile);

        c.Init(new FighterParts(
            Pelvis: bones[FighterBones.Pelvis].GetComponent<RigidBody>()!,
            Head: bones[FighterBones.Head].GetComponent<RigidBody>()!,
            Animator: animator,
            Weapon: weapon,
            Shoulder: shoulder.Transform,
            // Held out far enough that the arm, not a fold at the elbow, takes the recoil.
            HandDistance: 0.55f,
            StartingHP: look.HitPoints));
        root.AddComponent<RagdollSlump>().Fighter = c;
        root.AddComponent<HitFeedback>().Fighter = c;
    }

    /// <summary>
    /// Each bone's pose in the fighter's space: the table's rest pose, the pelvis at the turn its orientation pause
    /// restores (identity for the player, and world (0, 180, −90) for an enemy, whose root is turned 180° about y),
    /// and the right arm reaching for the weapon.
    /// </summary>
    private static Dictionary<string, (Vector3, Quaternion)> BonePoses(FighterLook look, Vector3 weaponPosition)
    {
        var poses = new Dictionary<string, (Vector3, Quaternion)>();
        foreach (FighterBone bone in FighterBones.Bones) poses[bone.Name] = (bone.Position, Quaternion.Identity);
        poses[FighterBones.Pelvis] = (Vector3.Zero, look.FacesRight ? Quaternion.Identity : Geometry.Euler(0f, 0f, -90f));

        Vector3 shoulder = FighterBones.ShoulderJoint(0);
        (Vector3 elbow, Vector3 wrist) = Reach(shoulder, weaponPosition);
        Quaternion foreRot = Along(wrist - elbow, Quaternion.Identity);
        (string upper, string fore, string palm) = FighterBones.Arm(0);
        poses[upper] = ((shoulder + elbow) / 2f, Along(elbow - shoulder, Quaternion.Identity));
        poses[fore] = ((elbow + wrist) / 2f, foreRot);
        poses[palm] = (weaponPosition, foreRot);
        return poses;
    }

    // The colours of one fighter, indexed by BoneLook; every bone wears a material of its own in its colour,
    // so a hit can flash just the part struck.
    private static Color[] Materials(FighterLook look) => [look.Body, look.Limb, look.Legs, Palette.Skin];

    // Every fighter shares one mesh a bone and one a foot: their shapes come from the bone table, and nothing
    // changes a mesh once built, so a level load builds none and the window uploads each once.
    private static readonly Dictionary<string, Mesh> BoneMeshes = FighterBones.Bones.ToDictionary(static b => b.Name, MeshOf);
    private static readonly Dictionary<string, Mesh> FootMeshes = FighterBones.Feet.ToDictionary(static f => f.Name, static f => MeshBuilder.Box(f.Size.X, f.Size.Y, f.Size.Z));

    private static Mesh MeshOf(FighterBone bone) => bone.Shape switch
    {
        BoneShape.Box when bone.Name == FighterBones.Spine => SpineMesh(bone),
        BoneShape.Box => MeshBuilder.Box(bone.MeshSize.X, bone.MeshSize.Y, bone.MeshSize.Z),
        BoneShape.Sphere => HeadMesh(bone.MeshSize.X),
        _ => LimbMesh(bone),
    };

    /// <summary>
    /// A limb drawn from joint to joint, each round end centred on its joint (the one to its parent, and the
    /// one to its child where it has one), so a bend at the knee or elbow, the hop's tuck included, never
    /// opens a gap; the far end of a limb with no child keeps its table length. Smooth-shaded.
    /// </summary>
    private static Mesh LimbMesh(FighterBone bone)
    {
        float r = bone.MeshSize.X;
        float top = bone.Anchor.Y + r;
        FighterBone? child = FighterBones.Bones.FirstOrDefault(b => b.Parent == bone.Name);
        float bottom = child is null ? -bone.MeshSize.Y / 2f : child.Position.Y + child.Anchor.Y - bone.Position.Y - r;
        if (child is not null && child.Shape == BoneShape.Box)
            // A hand: the limb's end stops at the wrist, inside the palm's box.
            bottom = MathF.Max(bottom, child.Position.Y + child.Anchor.Y - bone.Position.Y - r * 0.5f);
        Mesh capsule = MeshBuilder.Capsule(r, top - bottom, 14, smooth: true);
        return MeshBuilder.Combine(MeshPart.At(capsule, new Vector3(0f, (top + bottom) / 2f, 0f)));
    }

    // The chest's box with a rounded waist across the joint to the pelvis, which fills the wedge a bend would open.
    private static Mesh SpineMesh(FighterBone bone)
    {
        Vector3 size = bone.MeshSize;
        FighterBone pelvis = FighterBones.Find(FighterBones.Pelvis);
        float waist = MathF.Min(pelvis.MeshSize.X, size.X) / 2f;
        Mesh belt = MeshBuilder.Capsule(waist, MathF.Min(pelvis.MeshSize.Z, size.Z) - 0.02f, 14, smooth: true);
        return MeshBuilder.Combine(
            MeshPart.At(MeshBuilder.Box(size.X, size.Y, size.Z), Vector3.Zero),
            MeshPart.At(belt, bone.Anchor, Geometry.Euler(90f, 0f, 0f)));
    }

    /// <summary>
    /// The pelvis's joint to the world: free to move in the camera's plane (knocked back, kicked home, carried
    /// between arenas), never out of it, and driven upright.
    /// </summary>
    private static ConfigurableJoint WorldJoint(SceneObject pelvis, bool facesRight)
    {
        ConfigurableJoint j = pelvis.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = null;
        // The player's joint x axis is world up, so its turn toward the enemy (about x) is a turn on the spot;
        // its joint y axis is then world z. An enemy's pelvis lies turned, so there world z is its local z.
        j.Axis = facesRight ? Vector3.UnitY : Vector3.UnitZ;
        j.XMotion = facesRight ? JointMotion.Free : JointMotion.Locked;
        j.YMotion = facesRight ? JointMotion.Locked : JointMotion.Free;
        j.ZMotion = JointMotion.Free;
        j.AngularXDrive = FighterBones.PelvisDrive;
        j.AngularYZDrive = FighterBones.PelvisDrive;
        return j;
    }

    /// <summary>
    /// The animated skeleton the followers track: a bone for each body bone that follows one, at that bone's
    /// position, hung from the skeleton bone of its parent. Bones at rest have no turn, so a pose is a turn from rest.
    /// </summary>
    private static Animator Skeleton(RigBuilder rig, Dictionary<string, SceneObject> bones)
    {
        SceneObject root = rig.Root;
        SceneObject skeleton = rig.Child("Skeleton", root.Transform, Vector3.Zero, Quaternion.Identity);
        var skel = new Dictionary<string, SceneObject>();
        foreach (FighterBone bone in FighterBones.Bones)
        {
            if (bone.Follows is null) continue;
            Transform parent = bone.Parent is not null && skel.TryGetValue(bone.Parent, out SceneObject? p) ? p.Transform : skeleton.Transform;
            skel[bone.Name] = rig.Child(bone.Follows, parent, rig.PoseOf(bones[bone.Name].Transform).Position);
        }
        foreach ((string name, SceneObject target) in skel)
        {
            AnimatedTransfomController f = bones[name].AddComponent<AnimatedTransfomController>();
            f.connectedTransform = target.Transform;
            f.IsInverse = FollowerInverse;
            // The gun arm's elbow is built bent round the grip: its forearm's rest is straightened out of its target.
            if (name == FighterBones.Arm(0).Fore) f.BuiltTurn = Quaternion.Inverse(bones[name].Transform.LocalRotation);
        }
        Animator animator = root.AddComponent<Animator>();
        animator.SkeletonRoot = skeleton.Transform;
        animator.Controller = Poses.Controller();
        animator.BlendTime = 0.25f;
        return animator;
    }

    private const float ArmSegment = FighterBones.ArmSegment;

    // Elbow and wrist of an arm from the shoulder joint reaching for a hand point, the elbow bent downward.
    private static (Vector3 Elbow, Vector3 Wrist) Reach(Vector3 shoulder, Vector3 hand)
    {
        Vector3 toHand = hand - shoulder;
        float d = toHand.Length();
        Vector3 dir = toHand / d;
        Vector3 wrist = shoulder + dir * MathF.Min(d - 0.05f, 2f * ArmSegment - 0.01f);
        float reach = Vector3.Distance(shoulder, wrist);
        Vector3 down = -Vector3.UnitY - dir * Vector3.Dot(-Vector3.UnitY, dir);
        down = down.LengthSquared() > 1e-6f ? Vector3.Normalize(down) : Vector3.UnitX;
        float bend = MathF.Sqrt(MathF.Max(0f, ArmSegment * ArmSegment - reach * reach / 4f));
        return ((shoulder + wrist) / 2f + down * bend, wrist);
    }

    // A limb turn whose local −y runs along the segment, keeping the fighter's facing otherwise.
    private static Quaternion Along(Vector3 segment, Quaternion facing)
    {
        Vector3 from = -Vector3.UnitY, to = Vector3.Normalize(segment);
        float dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return facing;
        Vector3 axis = Vector3.Cross(from, to);
        Quaternion turn = axis.LengthSquared() < 1e-10f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
        return Quaternion.Normalize(turn * facing);
    }

    // A smooth round head with a face on its forward (+x) side: two dark eyes with a glint, brows and a small
    // mouth, so the facing and the fighter read at a glance; a neck runs down into the chest, so a nod opens no gap.
    private static Mesh HeadMesh(float radius)
    {
        var eye = new Color(0.1f, 0.1f, 0.14f);
        var glint = new Color(1f, 1f, 1f);
        var brow = new Color(0.28f, 0.18f, 0.12f);
        var parts = new List<MeshPart>
        {
            MeshPart.At(MeshBuilder.Sphere(radius, 24, 16, smooth: true), Vector3.Zero),
            MeshPart.At(MeshBuilder.Capsule(radius * 0.42f, radius * 1.6f, 12, smooth: true), new Vector3(0f, -radius * 0.95f, 0f)),
            MeshPart.At(MeshBuilder.Box(0.012f, 0.014f, radius * 0.42f), OnFace(radius, -0.5f, 0f), Turn(-0.5f, 0f), color: new Color(0.55f, 0.25f, 0.2f)),
        };
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float across = side * 0.36f;
            parts.Add(MeshPart.At(MeshBuilder.Sphere(radius * 0.17f, 12, 8, smooth: true), OnFace(radius * 0.93f, 0.12f, across), scale: new Vector3(0.7f, 1.25f, 1f), color: eye));
            parts.Add(MeshPart.At(MeshBuilder.Sphere(radius * 0.06f, 8, 6, smooth: true), OnFace(radius * 1.06f, 0.2f, across + side * 0.04f), color: glint));
            parts.Add(MeshPart.At(MeshBuilder.Box(0.016f, 0.018f, radius * 0.36f), OnFace(radius * 1.0f, 0.42f, across), Turn(0.42f, across), color: brow));
        }
        return MeshBuilder.Combine(parts.ToArray(), "head");
    }

    // A point on the head's sphere, by the sines of its angle up (+y) and across (z) from the forward pole.
    private static Vector3 OnFace(float radius, float up, float across)
    {
        float y = up, z = across, x = MathF.Sqrt(MathF.Max(0.05f, 1f - y * y - z * z));
        return new Vector3(x, y, z) * radius;
    }

    // Lays a flat mark along the head's surface at that point.
    private static Quaternion Turn(float up, float across) => Geometry.Euler(0f, -MathF.Asin(across) * Geometry.RadToDeg, MathF.Asin(up) * Geometry.RadToDeg);
}
