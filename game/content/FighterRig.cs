using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>
/// The one walk of the fighter bone table that every ragdoll is built by: the game's fighters, the physics test
/// scene, the physics benchmark and the physics tests. Parents before children, each bone gets, in this order:
/// its object (made and placed by the caller), its body, its collider, the caller's dressing (meshes, tags), its
/// feet, its joint (locked to its parent bone with the bone's drive; for the pelvis, free against the world unless
/// the caller makes that joint) and the caller's last touch. The order is the physics world's order of
/// registration, so a builder that keeps it builds the very same fighter.
/// </summary>
public sealed class FighterRig
{
    /// <summary>Makes a bone's object under its parent bone's (null for the pelvis, under the fighter's root).</summary>
    public required Func<FighterBone, Transform?, SceneObject> MakeBone { get; init; }

    /// <summary>Makes a foot's object under its bone's; none for a rig without feet.</summary>
    public Func<FighterFoot, SceneObject, SceneObject>? MakeFoot { get; init; }

    /// <summary>The ragdoll's own collision group: its bones never collide with each other.</summary>
    public int CollisionGroup { get; init; }

    public Action<FighterBone, SceneObject>? Dress { get; init; }

    public Action<FighterFoot, SceneObject>? DressFoot { get; init; }

    /// <summary>The pelvis's joint to the world, made by the caller; by default free to move, driven upright.</summary>
    public Func<FighterBone, SceneObject, ConfigurableJoint>? WorldJoint { get; init; }

    /// <summary>Called last for each bone, with its body and its joint.</summary>
    public Action<FighterBone, SceneObject, RigidBody, ConfigurableJoint>? Finish { get; init; }

    /// <summary>Builds the ragdoll; its bones' objects by name.</summary>
    public Dictionary<string, SceneObject> Build()
    {
        var bones = new Dictionary<string, SceneObject>();
        foreach (FighterBone bone in FighterBones.Bones)
        {
            SceneObject? parent = bone.Parent is null ? null : bones[bone.Parent];
            SceneObject o = MakeBone(bone, parent?.Transform);
            RigidBody body = o.AddComponent<RigidBody>();
            body.Mass = bone.Mass;
            body.CollisionGroup = CollisionGroup;
            bone.AddCollider(o);
            Dress?.Invoke(bone, o);
            if (MakeFoot is not null)
            {
                foreach (FighterFoot foot in FighterBones.Feet)
                {
                    if (foot.Bone != bone.Name) continue;
                    SceneObject f = MakeFoot(foot, o);
                    f.AddComponent<BoxCollider>().Size = foot.Size;
                    DressFoot?.Invoke(foot, f);
                }
            }
            ConfigurableJoint joint = parent is null
                ? WorldJoint?.Invoke(bone, o) ?? Joint(o, null, bone, JointMotion.Free)
                : Joint(o, parent.GetComponent<RigidBody>()!, bone, JointMotion.Locked);
            Finish?.Invoke(bone, o, body, joint);
            bones[bone.Name] = o;
        }
        return bones;
    }

    private static ConfigurableJoint Joint(SceneObject o, RigidBody? connected, FighterBone bone, JointMotion motion)
    {
        ConfigurableJoint j = o.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = connected;
        j.Anchor = bone.Anchor;
        j.XMotion = j.YMotion = j.ZMotion = motion;
        j.AngularXDrive = bone.Drive;
        j.AngularYZDrive = bone.Drive;
        return j;
    }
}
