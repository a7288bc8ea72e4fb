using System.Numerics;
using Sweepshot.Engine.Physics;

/// <summary>
/// The fighter as data: thirteen bodies rooted at the pelvis, with their shapes, masses, drives and damage, the
/// skeleton bones the spine, head and arms follow, and the feet. The game's fighters, the physics lab, the
/// physics benchmark and the physics tests all build from this one table.
/// </summary>
public static class FighterBones
{
    /// <summary>The pelvis's height above the flat feet.</summary>
    public const float PelvisHeight = 1.01f;

    /// <summary>Upper arm and forearm are each this long, joint to joint.</summary>
    public const float ArmSegment = 0.30f;

    public const string Pelvis = "Base HumanPelvis";
    public const string Spine = "Base HumanSpine";
    public const string Head = "Base HumanHead";

    /// <summary>The fighter's right-hand side in its own space.</summary>
    public static readonly Vector3 Right = new(0f, 0f, -1f);

    // Joint drives: the pelvis holds the whole body upright; legs are stiff enough to stand on.
    public static readonly JointDrive PelvisDrive = new(6000f, 300f, 1e5f);
    public static readonly JointDrive SpineDrive = new(3000f, 150f, 1e5f);
    public static readonly JointDrive HeadDrive = new(800f, 40f, 1e5f);
    public static readonly JointDrive LegDrive = new(4000f, 200f, 1e5f);
    public static readonly JointDrive ArmDrive = new(400f, 20f, 1e5f);

    /// <summary>Every bone, parents before children, in the order the rig is built.</summary>
    public static IReadOnlyList<FighterBone> Bones { get; } = Table();

    public static IReadOnlyList<FighterFoot> Feet { get; } =
    [
        new("R Foot", Bone("R", "Calf"), new Vector3(0.05f, -0.975f, 0f) + Right * 0.1f, new Vector3(0.30f, 0.07f, 0.13f)),
        new("L Foot", Bone("L", "Calf"), new Vector3(0.05f, -0.975f, 0f) + Right * -0.1f, new Vector3(0.30f, 0.07f, 0.13f)),
    ];

    /// <summary>A limb's bone name: side "R" or "L", part "Upperarm", "Forearm", "Palm", "Thigh" or "Calf".</summary>
    public static string Bone(string side, string part) => $"Base Human{side}{part}";

    /// <summary>The skeleton bone a body bone follows is named after it.</summary>
    public static string SkeletonBone(string part) => $"Skel {part}";

    /// <summary>Where an arm's upper bone joins the spine (side 0 right, 1 left), in the fighter's space.</summary>
    public static Vector3 ShoulderJoint(int side) => new Vector3(0f, 0.56f, 0f) + Right * (side == 0 ? 0.29f : -0.29f);

    /// <summary>The three bones of an arm (side 0 right, 1 left), shoulder to hand.</summary>
    public static (string Upper, string Fore, string Palm) Arm(int side)
    {
        string n = side == 0 ? "R" : "L";
        return (Bone(n, "Upperarm"), Bone(n, "Forearm"), Bone(n, "Palm"));
    }

    public static FighterBone Find(string name) => Bones.First(b => b.Name == name);

    private static List<FighterBone> Table()
    {
        var bones = new List<FighterBone>
        {
            new(Pelvis, null, Vector3.Zero, 8f, BoneShape.Box, new(0.22f, 0.22f, 0.34f), new(0.24f, 0.24f, 0.36f), BoneLook.Legs, Vector3.Zero, PelvisDrive, 15, null),
            new(Spine, Pelvis, new(0f, 0.36f, 0f), 10f, BoneShape.Box, new(0.26f, 0.46f, 0.42f), new(0.28f, 0.48f, 0.44f), BoneLook.Body, new(0f, -0.23f, 0f), SpineDrive, 20, SkeletonBone("Spine")),
            new(Head, Spine, new(0f, 0.80f, 0f), 3f, BoneShape.Sphere, new(0.17f, 0f, 0f), new(0.18f, 0f, 0f), BoneLook.Skin, new(0f, -0.17f, 0f), HeadDrive, 30, SkeletonBone("Head")),
        };
        for (int side = 0; side < 2; side++)
        {
            // At rest an arm hangs straight down from its shoulder joint.
            string n = side == 0 ? "R" : "L";
            Vector3 shoulder = ShoulderJoint(side);
            Vector3 elbow = shoulder - new Vector3(0f, ArmSegment, 0f);
            Vector3 wrist = shoulder - new Vector3(0f, 2f * ArmSegment, 0f);
            Vector3 palm = wrist + Vector3.Normalize(wrist - elbow) * 0.05f;
            bones.Add(new(Bone(n, "Upperarm"), Spine, (shoulder + elbow) / 2f, 1.6f, BoneShape.Capsule, new(0.065f, 0.34f, 0f), new(0.07f, 0.34f, 0f), BoneLook.Body,
                new(0f, ArmSegment / 2f, 0f), ArmDrive, 8, SkeletonBone(n + "Upperarm")));
            bones.Add(new(Bone(n, "Forearm"), Bone(n, "Upperarm"), (elbow + wrist) / 2f, 1.1f, BoneShape.Capsule, new(0.058f, 0.30f, 0f), new(0.062f, 0.30f, 0f), BoneLook.Limb,
                new(0f, ArmSegment / 2f, 0f), ArmDrive, 6, SkeletonBone(n + "Forearm")));
            bones.Add(new(Bone(n, "Palm"), Bone(n, "Forearm"), palm, 0.4f, BoneShape.Box, new(0.1f, 0.1f, 0.1f), new(0.11f, 0.11f, 0.11f), BoneLook.Skin,
                new(0f, 0.05f, 0f), ArmDrive, 4, SkeletonBone(n + "Palm")));
        }
        for (int side = 0; side < 2; side++)
        {
            string n = side == 0 ? "R" : "L";
            Vector3 lateral = Right * (side == 0 ? 0.1f : -0.1f);
            bones.Add(new(Bone(n, "Thigh"), Pelvis, new Vector3(0f, -0.34f, 0f) + lateral, 5f, BoneShape.Capsule, new(0.085f, 0.46f, 0f), new(0.09f, 0.46f, 0f), BoneLook.Legs,
                new(0f, 0.23f, 0f), LegDrive, 10, null));
            bones.Add(new(Bone(n, "Calf"), Bone(n, "Thigh"), new Vector3(0f, -0.76f, 0f) + lateral, 3.5f, BoneShape.Capsule, new(0.075f, 0.40f, 0f), new(0.08f, 0.42f, 0f), BoneLook.Legs,
                new(0f, 0.20f, 0f), LegDrive, 7, null));
        }
        return bones;
    }
}
