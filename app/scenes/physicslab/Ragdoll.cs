using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;
using Color = Sweepshot.Engine.Color;

namespace Sweepshot.App.Scenes.Physicslab;

/// <summary>
/// One ragdoll built from the game's fighter bone table: thirteen bodies nested under a root, every joint driven,
/// the pelvis driven upright against the world and free to move.
/// </summary>
public sealed class Ragdoll
{
    private readonly List<ConfigurableJoint> _leftArm = [];
    private readonly Dictionary<ConfigurableJoint, JointDrive> _held = [];

    public required RigidBody Pelvis { get; init; }
    public required RigidBody Chest { get; init; }
    public required RigidBody Head { get; init; }
    public required RigidBody Hand { get; init; }
    public List<RigidBody> Bodies { get; } = [];
    public bool ArmLimp { get; private set; }

    public static Ragdoll Build(Scene scene, SceneObject parent, string name, Vector3 feet, bool facingRight, Color color, int group)
    {
        SceneObject root = scene.CreateObject(name, parent.Transform);
        // The table faces +x; a fighter facing left is the same fighter turned about the vertical.
        Quaternion turn = facingRight ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        root.Transform.SetPositionAndRotation(feet + new Vector3(0f, FighterBones.PelvisHeight, 0f), turn);
        var skin = new Material($"{name} skin", color);
        var dark = new Material($"{name} dark", Color.Lerp(color, Color.Black, 0.45f));
        var face = new Material("face", Color.FromHex("#F2D0B5"));
        Material Look(BoneLook look) => look switch { BoneLook.Legs => dark, BoneLook.Skin => face, _ => skin };

        var held = new Dictionary<ConfigurableJoint, JointDrive>();
        var joints = new Dictionary<string, ConfigurableJoint>();
        var order = new List<RigidBody>();
        Dictionary<string, SceneObject> bones = new FighterRig
        {
            MakeBone = (bone, under) =>
            {
                SceneObject o = scene.CreateObject($"{name} {bone.Name}", under ?? root.Transform);
                o.Tag = PhysicsLab.TargetTag;
                o.Transform.SetPositionAndRotation(root.Transform.TransformPoint(bone.Position), turn);
                return o;
            },
            MakeFoot = (foot, bone) =>
            {
                SceneObject f = scene.CreateObject($"{name} {foot.Name}", bone.Transform);
                f.Tag = PhysicsLab.TargetTag;
                f.Transform.SetPositionAndRotation(root.Transform.TransformPoint(foot.Position), turn);
                return f;
            },
            CollisionGroup = group,
            Dress = (bone, o) => DressBone(o, bone, Look(bone.Look)),
            DressFoot = (foot, f) =>
            {
                f.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(foot.Size);
                f.AddComponent<MeshRenderer>().Material = dark;
            },
            Finish = (bone, _, body, joint) =>
            {
                order.Add(body);
                joints[bone.Name] = joint;
                held[joint] = bone.Drive;
            },
        }.Build();

        (string leftUpper, string leftFore, string leftPalm) = FighterBones.Arm(1);
        RigidBody Body(string bone) => bones[bone].GetComponent<RigidBody>()!;
        var doll = new Ragdoll
        {
            Pelvis = Body(FighterBones.Pelvis),
            Chest = Body(FighterBones.Spine),
            Head = Body(FighterBones.Head),
            Hand = Body(FighterBones.Arm(0).Palm),
        };
        doll.Bodies.AddRange(order);
        foreach (var (joint, drive) in held) doll._held[joint] = drive;
        doll._leftArm.AddRange([joints[leftUpper], joints[leftFore], joints[leftPalm]]);

        // The shooting arm raised toward the opponent, so the silhouettes read as facing each other.
        joints[FighterBones.Arm(0).Upper].TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        return doll;
    }

    /// <summary>A bone's mesh, drawn a little larger than its collider.</summary>
    private static void DressBone(SceneObject o, FighterBone bone, Material material)
    {
        Mesh mesh = bone.Shape switch
        {
            BoneShape.Box => MeshBuilder.Box(bone.MeshSize),
            BoneShape.Sphere => MeshBuilder.Sphere(bone.MeshSize.X, 12, 8),
            _ => MeshBuilder.Capsule(bone.MeshSize.X, bone.MeshSize.Y, 10),
        };
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = material;
    }

    /// <summary>Makes the left arm limp (zero drives) or holds it again with the drives it was built with.</summary>
    public void SetArmLimp(bool limp)
    {
        ArmLimp = limp;
        foreach (ConfigurableJoint j in _leftArm)
        {
            JointDrive d = limp ? JointDrive.Zero : _held[j];
            j.AngularXDrive = d;
            j.AngularYZDrive = d;
        }
    }
}
