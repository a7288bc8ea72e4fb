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
    public const float PelvisHeight = 1.01f;

    // Joint drives: the pelvis holds the whole body upright; legs are stiff enough to stand on.
    private static readonly JointDrive PelvisDrive = new(6000f, 300f, 1e5f);
    private static readonly JointDrive SpineDrive = new(3000f, 150f, 1e5f);
    private static readonly JointDrive HeadDrive = new(800f, 40f, 1e5f);
    private static readonly JointDrive LegDrive = new(4000f, 200f, 1e5f);
    private static readonly JointDrive ArmDrive = new(400f, 20f, 1e5f);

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
        Scene scene = root.Scene;
        var rig = new RigBuilder(root);
        int group = _nextCollisionGroup++;
        // Every fighter is built facing +x in its root's frame (an enemy's root is then turned to face −x), so
        // its right-hand side is −z there.
        var right = new Vector3(0f, 0f, -1f);
        Quaternion bodyRot = Quaternion.Identity;
        // The pelvis rests at the turn its orientation pause restores: identity for the player, and world
        // (0, 180, −90) for an enemy, whose root is turned 180° about y.
        Quaternion pelvisRot = look.FacesRight ? Quaternion.Identity : Geometry.Euler(0f, 0f, -90f);

        // Materials of one fighter are its own, so a hit can flash just that fighter.
        Material body = Palette.Flat("body", look.Body);
        Material limb = Palette.Flat("limb", look.Limb);
        Material legs = Palette.Flat("legs", look.Legs);
        Material skin = Palette.Flat("skin", Palette.Skin);

        SceneObject pelvis = rig.Child("Base HumanPelvis", root.Transform, Vector3.Zero, pelvisRot);
        RigidBody pelvisBody = Body(pelvis, 8f, group);
        pelvis.AddComponent<BoxCollider>().Size = new Vector3(0.22f, 0.22f, 0.34f);
        RigBuilder.AddMesh(pelvis, MeshBuilder.Box(0.24f, 0.24f, 0.36f), legs);
        ConfigurableJoint pelvisJoint = pelvis.AddComponent<ConfigurableJoint>();
        pelvisJoint.ConnectedBody = null;
        // Free to move in the camera's plane (knocked back, kicked home, carried between arenas), never out of
        // it. The player's joint x axis is world up, so its turn toward the enemy (about x) is a turn on the spot;
        // its joint y axis is then world z. An enemy's pelvis lies turned, so there world z is its local z.
        pelvisJoint.Axis = look.FacesRight ? Vector3.UnitY : Vector3.UnitZ;
        pelvisJoint.XMotion = look.FacesRight ? JointMotion.Free : JointMotion.Locked;
        pelvisJoint.YMotion = look.FacesRight ? JointMotion.Locked : JointMotion.Free;
        pelvisJoint.ZMotion = JointMotion.Free;
        pelvisJoint.AngularXDrive = PelvisDrive;
        pelvisJoint.AngularYZDrive = PelvisDrive;
        Part(pelvis, c, 15);

        SceneObject spine = rig.Child("Base HumanSpine", pelvis.Transform, new Vector3(0f, 0.36f, 0f), bodyRot);
        Body(spine, 10f, group);
        spine.AddComponent<BoxCollider>().Size = new Vector3(0.26f, 0.46f, 0.42f);
        RigBuilder.AddMesh(spine, MeshBuilder.Box(0.28f, 0.48f, 0.44f), body);
        Joint(spine, pelvisBody, new Vector3(0f, -0.23f, 0f), SpineDrive);
        Part(spine, c, 20);

        SceneObject head = rig.Child("Base HumanHead", spine.Transform, new Vector3(0f, 0.80f, 0f), bodyRot);
        RigidBody headBody = Body(head, 3f, group);
        head.AddComponent<SphereCollider>().Radius = 0.17f;
        RigBuilder.AddMesh(head, HeadMesh(), skin);
        Joint(head, spine.GetComponent<RigidBody>()!, new Vector3(0f, -0.17f, 0f), HeadDrive);
        Part(head, c, 30);

        // The weapon rests where the fighter's arena start puts it (Player/Enemy.InitArena), and the right
        // arm is built reaching for it, so the hand joint takes the grip exactly in the palm.
        // The weapon hangs from the fighter's root, which never moves, so an idle weapon holds still.
        Vector3 weaponPosition = look.FacesRight ? new Vector3(-0.2f, 0.5f, -0.5f) : new Vector3(0f, 0.3f, -0.5f);
        Quaternion weaponRotation = Geometry.Euler(0f, -90f, 0f);

        SceneObject[] arms = new SceneObject[6];
        RigidBody spineBody = spine.GetComponent<RigidBody>()!;
        for (int side = 0; side < 2; side++)
        {
            string n = side == 0 ? "R" : "L";
            Vector3 shoulderJoint = new Vector3(0f, 0.56f, 0f) + right * (side == 0 ? 0.29f : -0.29f);
            Vector3 elbow, wrist;
            if (side == 0) (elbow, wrist) = Reach(shoulderJoint, weaponPosition);
            else (elbow, wrist) = (shoulderJoint - new Vector3(0f, ArmSegment, 0f), shoulderJoint - new Vector3(0f, 2f * ArmSegment, 0f));
            Quaternion upperRot = Along(elbow - shoulderJoint, bodyRot);
            Quaternion foreRot = Along(wrist - elbow, bodyRot);

            SceneObject upper = rig.Child($"Base Human{n}Upperarm", spine.Transform, (shoulderJoint + elbow) / 2f, upperRot);
            Body(upper, 1.6f, group);
            Capsule(upper, 0.065f, 0.34f);
            RigBuilder.AddMesh(upper, MeshBuilder.Capsule(0.07f, 0.34f), body);
            Joint(upper, spineBody, new Vector3(0f, ArmSegment / 2f, 0f), ArmDrive);
            Part(upper, c, 8);

            SceneObject fore = rig.Child($"Base Human{n}Forearm", upper.Transform, (elbow + wrist) / 2f, foreRot);
            Body(fore, 1.1f, group);
            Capsule(fore, 0.058f, 0.30f);
            RigBuilder.AddMesh(fore, MeshBuilder.Capsule(0.062f, 0.30f), limb);
            Joint(fore, upper.GetComponent<RigidBody>()!, new Vector3(0f, ArmSegment / 2f, 0f), ArmDrive);
            Part(fore, c, 6);

            Vector3 palmCentre = side == 0 ? weaponPosition : wrist + Vector3.Normalize(wrist - elbow) * 0.05f;
            SceneObject palm = rig.Child($"Base Human{n}Palm", fore.Transform, palmCentre, foreRot);
            Body(palm, 0.4f, group);
            palm.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
            RigBuilder.AddMesh(palm, MeshBuilder.Box(0.11f, 0.11f, 0.11f), skin);
            Joint(palm, fore.GetComponent<RigidBody>()!, new Vector3(0f, 0.05f, 0f), ArmDrive);
            Part(palm, c, 4);
            arms[side * 3] = upper;
            arms[side * 3 + 1] = fore;
            arms[side * 3 + 2] = palm;
        }

        for (int side = 0; side < 2; side++)
        {
            Vector3 lateral = right * (side == 0 ? 0.1f : -0.1f);
            string n = side == 0 ? "R" : "L";
            SceneObject thigh = rig.Child($"Base Human{n}Thigh", pelvis.Transform, new Vector3(0f, -0.34f, 0f) + lateral, bodyRot);
            Body(thigh, 5f, group);
            Capsule(thigh, 0.085f, 0.46f);
            RigBuilder.AddMesh(thigh, MeshBuilder.Capsule(0.09f, 0.46f), legs);
            Joint(thigh, pelvisBody, new Vector3(0f, 0.23f, 0f), LegDrive);
            Part(thigh, c, 10);

            SceneObject calf = rig.Child($"Base Human{n}Calf", thigh.Transform, new Vector3(0f, -0.76f, 0f) + lateral, bodyRot);
            Body(calf, 3.5f, group);
            Capsule(calf, 0.075f, 0.40f);
            RigBuilder.AddMesh(calf, MeshBuilder.Capsule(0.08f, 0.42f), legs);
            // A flat foot under each calf: with stiff legs the fighter stands on its own even while its pelvis is limp.
            SceneObject foot = rig.Child($"{n} Foot", calf.Transform, new Vector3(0.05f, -0.975f, 0f) + lateral);
            foot.AddComponent<BoxCollider>().Size = new Vector3(0.30f, 0.07f, 0.13f);
            RigBuilder.AddMesh(foot, MeshBuilder.Box(0.30f, 0.07f, 0.13f), Palette.Flat("shoe", new Color(0.12f, 0.12f, 0.15f)));
            Joint(calf, thigh.GetComponent<RigidBody>()!, new Vector3(0f, 0.20f, 0f), LegDrive);
            Part(calf, c, 7);
        }

        // The animated skeleton the followers track: bones at rest have no turn, so a pose is a turn from rest.
        SceneObject skeleton = rig.Child("Skeleton", root.Transform, Vector3.Zero, bodyRot);
        SceneObject skelSpine = rig.Child("Skel Spine", skeleton.Transform, new Vector3(0f, 0.36f, 0f));
        SceneObject skelHead = rig.Child("Skel Head", skelSpine.Transform, new Vector3(0f, 0.80f, 0f));
        Follow(spine, skelSpine);
        Follow(head, skelHead);
        for (int side = 0; side < 2; side++)
        {
            string n = side == 0 ? "R" : "L";
            SceneObject u = rig.Child($"Skel {n}Upperarm", skelSpine.Transform, rig.PoseOf(arms[side * 3].Transform).Position);
            SceneObject f = rig.Child($"Skel {n}Forearm", u.Transform, rig.PoseOf(arms[side * 3 + 1].Transform).Position);
            SceneObject p = rig.Child($"Skel {n}Palm", f.Transform, rig.PoseOf(arms[side * 3 + 2].Transform).Position);
            Follow(arms[side * 3], u);
            Follow(arms[side * 3 + 1], f);
            Follow(arms[side * 3 + 2], p);
        }
        Animator animator = root.AddComponent<Animator>();
        animator.SkeletonRoot = skeleton.Transform;
        animator.Controller = Poses.Controller();
        animator.BlendTime = 0.25f;

        // The right shoulder, from which the weapon is held at arm's length.
        SceneObject shoulder = rig.Child("Shoulder Point", spine.Transform, new Vector3(0f, 0.56f, 0f) + right * 0.27f);

        RigidBody rightPalm = arms[2].GetComponent<RigidBody>()!;
        Weapon weapon = WeaponBuilder.Build(rig, root.Transform, weaponPosition, weaponRotation, rightPalm, look.FacesRight, group, projectile);

        c._head = headBody;
        c._anim = animator;
        c._weapon = weapon;
        c._startingHP = look.HitPoints;
        c._handDistance = 0.55f;
        c._shoulderPosition = shoulder.Transform;
        c.Pelvis = pelvisBody;
        root.AddComponent<RagdollSlump>().Fighter = c;
        root.AddComponent<HitFeedback>().Fighter = c;
    }

    private const float ArmSegment = 0.30f;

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

    private static RigidBody Body(SceneObject o, float mass, int group)
    {
        RigidBody b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        b.CollisionGroup = group;
        return b;
    }

    private static void Capsule(SceneObject o, float radius, float height)
    {
        CapsuleCollider cc = o.AddComponent<CapsuleCollider>();
        cc.Radius = radius;
        cc.Height = height;
        cc.Direction = 1;
    }

    private static void Joint(SceneObject o, RigidBody connected, Vector3 anchor, JointDrive drive)
    {
        ConfigurableJoint j = o.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = connected;
        j.Anchor = anchor;
        j.XMotion = j.YMotion = j.ZMotion = JointMotion.Locked;
        j.AngularXDrive = drive;
        j.AngularYZDrive = drive;
    }

    private static void Part(SceneObject o, Character c, int damage)
    {
        BodyPart part = o.AddComponent<BodyPart>();
        part.Character = c;
        part._bodyPartDamageValue = damage;
    }

    private static void Follow(SceneObject limb, SceneObject bone)
    {
        AnimatedTransfomController f = limb.AddComponent<AnimatedTransfomController>();
        f.connectedTransform = bone.Transform;
        f.IsInverse = FollowerInverse;
    }

    // A round head with a darker visor band on its forward (+x) side, so the facing reads at a glance.
    private static Mesh HeadMesh() => MeshBuilder.Combine(
        MeshPart.At(MeshBuilder.Sphere(0.18f, 12, 8), Vector3.Zero),
        MeshPart.At(MeshBuilder.Box(0.06f, 0.07f, 0.22f), new Vector3(0.15f, 0.03f, 0f), color: new Color(0.15f, 0.17f, 0.25f)));
}
