using System.Numerics;

namespace Sweepshot.Engine.Physics.Tests;

/// <summary>
/// A fighter scene: ragdolls built from the game's bone table, nested under a root, the pelvis driven upright
/// against the world, every other bone on a locked ball joint with its drive; and shots fired at them.
/// </summary>
internal static class Ragdolls
{
    /// <summary>A fighter whose feet stand at <paramref name="at"/>; its bodies in the table's order.</summary>
    public static List<RigidBody> Build(Scene scene, Vector3 at, int group)
    {
        SceneObject root = scene.CreateObject($"fighter{group}");
        root.Transform.Position = at;
        Vector3 pelvisAt = at + new Vector3(0f, FighterBones.PelvisHeight, 0f);
        var inOrder = new List<RigidBody>();
        new FighterRig
        {
            MakeBone = (bone, parent) =>
            {
                SceneObject o = scene.CreateObject(bone.Name, parent ?? root.Transform);
                o.Transform.Position = pelvisAt + bone.Position;
                return o;
            },
            MakeFoot = (foot, bone) =>
            {
                SceneObject f = scene.CreateObject(foot.Name, bone.Transform);
                f.Transform.Position = pelvisAt + foot.Position;
                return f;
            },
            CollisionGroup = group,
            Finish = (_, _, body, _) => inOrder.Add(body),
        }.Build();
        return inOrder;
    }

    /// <summary>Small fast shots from random points around the origin, aimed at chest height.</summary>
    public static List<RigidBody> Shots(Scene scene, int count, Vector3 aim)
    {
        var shots = new List<RigidBody>();
        for (int i = 0; i < count; i++)
        {
            float angle = scene.Random.Range(0f, MathF.Tau);
            var from = new Vector3(MathF.Cos(angle) * 6f, scene.Random.Range(0.8f, 2f), MathF.Sin(angle) * 6f) + aim with { Y = 0 };
            Vector3 target = aim + new Vector3(scene.Random.Range(-0.4f, 0.4f), scene.Random.Range(-0.3f, 0.3f), 0);
            RigidBody shot = Fixture.Ball(scene, from, radius: 0.05f, mass: 0.1f, name: $"shot{i}");
            shot.ContinuousDetection = true;
            shot.SceneObject.Tag = "Shot";
            shot.Velocity = Vector3.Normalize(target - from) * scene.Random.Range(20f, 40f);
            shots.Add(shot);
        }
        return shots;
    }
}
