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

        var bodies = new Dictionary<string, RigidBody>();
        var joints = new Dictionary<string, ConfigurableJoint>();
        foreach (FighterBone bone in FighterBones.Bones)
        {
            SceneObject o = scene.CreateObject($"{name} {bone.Name}", bone.Parent is null ? root.Transform : bodies[bone.Parent].Transform);
            o.Tag = PhysicsLab.TargetTag;
            o.Transform.SetPositionAndRotation(root.Transform.TransformPoint(bone.Position), turn);
            RigidBody rb = o.AddComponent<RigidBody>();
            rb.Mass = bone.Mass;
            rb.CollisionGroup = group;
            Shape(o, bone, Look(bone.Look));
            foreach (FighterFoot foot in FighterBones.Feet)
            {
                if (foot.Bone != bone.Name) continue;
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
            joints[bone.Name] = doll.Join(bodies[bone.Name], bone.Parent is null ? null : bodies[bone.Parent], bone.Anchor, bone.Drive);
        }
        doll._leftArm.AddRange([joints[leftUpper], joints[leftFore], joints[leftPalm]]);

        // The shooting arm raised toward the opponent, so the silhouettes read as facing each other.
        joints[FighterBones.Arm(0).Upper].TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        return doll;
    }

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
        j.XMotion = j.YMotion = j.ZMotion = to is null ? JointMotion.Free : JointMotion.Locked;
        j.AngularXDrive = drive;
        j.AngularYZDrive = drive;
        _held[j] = drive;
        return j;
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
