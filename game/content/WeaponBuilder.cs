using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>The pistol both fighters hold, and the chunky projectile it fires.</summary>
internal static class WeaponBuilder
{
    /// <summary>Projectiles share one collision group: they never knock each other out of the air.</summary>
    public const int ProjectileGroup = 1;

    public const float ProjectileRadius = 0.13f;

    /// <summary>The default weapon look: barrel along +x, grip at the origin (the skins' convention).</summary>
    public static Mesh PistolMesh { get; } = Pistol(1f);

    private static readonly Mesh EnemyPistolMesh = Pistol(-1f);

    // Every shot copies the template: its look is built once and shared, so a shot allocates only its projectile.
    private static readonly Mesh ProjectileMesh = MeshBuilder.Sphere(ProjectileRadius + 0.01f, 10, 6);
    private static readonly Material ProjectileMaterial = MakeProjectileMaterial();

    // A four-pointed star across the barrel's line, in the bright unlit yellow of a shot.
    private static readonly Mesh FlashMesh = MeshBuilder.Combine(
        MeshPart.At(MeshBuilder.Box(0.34f, 0.09f, 0.09f), Vector3.Zero),
        MeshPart.At(MeshBuilder.Box(0.09f, 0.3f, 0.09f), Vector3.Zero),
        MeshPart.At(MeshBuilder.Box(0.09f, 0.09f, 0.3f), Vector3.Zero),
        MeshPart.At(MeshBuilder.Box(0.16f, 0.16f, 0.16f), Vector3.Zero, Geometry.Euler(45f, 45f, 0f)));
    private static readonly Material FlashMaterial = new("muzzle flash", new Color(1f, 0.9f, 0.45f)) { Unlit = true };

    private static Material MakeProjectileMaterial()
    {
        Material m = Palette.Flat("projectile", Palette.Projectile);
        m.Emission = new Color(0.6f, 0.45f, 0.1f);
        return m;
    }

    public static Template<RigidBody> ProjectileTemplate() => new("Projectile", root =>
    {
        root.Tag = Constants.TAG_PROJECTILE;
        RigidBody body = root.AddComponent<RigidBody>();
        body.Mass = 0.25f;
        body.ContinuousDetection = true;
        body.CollisionGroup = ProjectileGroup;
        root.AddComponent<SphereCollider>().Radius = ProjectileRadius;
        RigBuilder.AddMesh(root, ProjectileMesh, ProjectileMaterial);
        root.AddComponent<Projectile>();
        root.AddComponent<ShotImpact>();
        LineRenderer trail = root.AddComponent<LineRenderer>();
        trail.UseWorldSpace = true;
        trail.Points = [Vector3.Zero, Vector3.Zero];
        trail.Width = ProjectileRadius * 1.6f;
        trail.EndWidth = 0.02f;
        trail.Color = new Color(1f, 0.85f, 0.35f, 0.9f);
        trail.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        root.AddComponent<ProjectileTrail>();
        return body;
    });

    /// <summary>
    /// A weapon under <paramref name="parent"/> at the hand's position (so its joint takes the grip there),
    /// jointed to that hand; <paramref name="rotation"/> is its pose relative to the fighter root. The player's barrel points along its +x, an enemy's along −x, matching how
    /// each fighter's aiming turns it.
    /// </summary>
    public static Weapon Build(RigBuilder rig, Transform parent, Vector3 handPosition, Quaternion rotation, RigidBody hand, bool forPlayer, int group, Template<RigidBody> projectile)
    {
        float b = forPlayer ? 1f : -1f;
        SceneObject o = rig.Child("Weapon", parent, handPosition, rotation);
        RigidBody body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = 1.2f;
        body.CollisionGroup = group;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.16f, 0.08f);
        box.Center = new Vector3(0.17f * b, 0.04f, 0f);
        RigBuilder.AddMesh(o, forPlayer ? PistolMesh : EnemyPistolMesh, Palette.Flat("weapon", Palette.Weapon));
        ConfigurableJoint joint = o.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = hand;
        joint.Anchor = Vector3.Zero;
        // The grip does not pull the hand: a kinematic weapon placed from the shoulder and locked to the same
        // arm would carry the whole fighter along with every frame's lag (the engine's kinematic bodies have
        // infinite mass), and standing ragdolls slide on the roofs' low friction.
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Free;
        joint.AngularXDrive = JointDrive.Zero;
        joint.AngularYZDrive = JointDrive.Zero;

        SceneObject muzzle = rig.Child("Muzzle", o.Transform, handPosition + Vector3.Transform(new Vector3(0.5f * b, 0.08f, 0f), rotation));
        SceneObject flash = rig.Child("Muzzle Flash", muzzle.Transform, handPosition + Vector3.Transform(new Vector3(0.58f * b, 0.08f, 0f), rotation));
        RigBuilder.AddMesh(flash, FlashMesh, FlashMaterial);
        flash.AddComponent<MuzzleFlash>();
        Weapon weapon = o.AddComponent<Weapon>();
        weapon.WeaponType = WeaponType.Glock;
        weapon.Init(new Vector3(1.5f * b, 0f, 0f), forPlayer ? new Vector3(0f, -90f, 0f) : Vector3.Zero, projectile, 20f, muzzle.Transform);
        return weapon;
    }

    private static Mesh Pistol(float b) => MeshBuilder.Combine(
        MeshPart.At(MeshBuilder.Box(0.36f, 0.11f, 0.07f), new Vector3(0.16f * b, 0.07f, 0f)),
        MeshPart.At(MeshBuilder.Box(0.16f, 0.07f, 0.06f), new Vector3(0.40f * b, 0.08f, 0f), color: Palette.WeaponTrim),
        MeshPart.At(MeshBuilder.Box(0.08f, 0.18f, 0.065f), new Vector3(0.01f * b, -0.04f, 0f), Geometry.Euler(0f, 0f, -12f * b)),
        MeshPart.At(MeshBuilder.Box(0.1f, 0.03f, 0.04f), new Vector3(0.1f * b, -0.01f, 0f), color: Palette.WeaponTrim));
}
