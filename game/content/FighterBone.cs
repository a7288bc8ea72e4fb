using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>
/// One bone of a fighter's ragdoll. Positions are in the fighter's own space at rest: pelvis at the origin,
/// facing +x, its right-hand side toward −z, arms hanging.
/// </summary>
/// <param name="Name">The bone's object name.</param>
/// <param name="Parent">The bone it hangs from and is jointed to; null for the pelvis, jointed to the world.</param>
/// <param name="Position">Rest position in the fighter's space.</param>
/// <param name="Mass">The body's mass.</param>
/// <param name="Shape">The collider's kind.</param>
/// <param name="Size">The collider's size (see <see cref="BoneShape"/>).</param>
/// <param name="MeshSize">The drawn mesh's size, a little larger than the collider.</param>
/// <param name="Look">The material the mesh wears.</param>
/// <param name="Anchor">Where the joint to the parent sits, in the bone's own space.</param>
/// <param name="Drive">The joint's angular drive (twist and swing alike).</param>
/// <param name="Damage">Hit points a hit on this bone costs.</param>
/// <param name="Follows">The animated skeleton bone whose turn the joint follows; null for none.</param>
public sealed record FighterBone(
    string Name, string? Parent, Vector3 Position, float Mass, BoneShape Shape, Vector3 Size, Vector3 MeshSize, BoneLook Look,
    Vector3 Anchor, JointDrive Drive, int Damage, string? Follows)
{
    /// <summary>Gives <paramref name="o"/> this bone's collider: the one place a bone's shape becomes a collider.</summary>
    public Collider AddCollider(SceneObject o)
    {
        switch (Shape)
        {
            case BoneShape.Box:
                BoxCollider box = o.AddComponent<BoxCollider>();
                box.Size = Size;
                return box;
            case BoneShape.Sphere:
                SphereCollider sphere = o.AddComponent<SphereCollider>();
                sphere.Radius = Size.X;
                return sphere;
            default:
                CapsuleCollider capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = Size.X;
                capsule.Height = Size.Y;
                capsule.Direction = 1;
                return capsule;
        }
    }
}
