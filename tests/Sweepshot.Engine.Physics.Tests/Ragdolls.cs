using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

namespace Sweepshot.Engine.Physics.Tests;

/// <summary>A fighter-like scene: 12-body ragdolls nested under a root, held up by drives, and shots fired at them.</summary>
internal static class Ragdolls
{
    public static readonly JointDrive Muscle = new(800f, 40f, float.PositiveInfinity);

    public static List<RigidBody> Build(Scene scene, Vector3 at, int group)
    {
        SceneObject root = scene.CreateObject($"fighter{group}");
        root.Transform.Position = at;
        var bodies = new List<RigidBody>();

        RigidBody Part(string name, Transform parent, Vector3 worldOffset, Func<SceneObject, Collider> shape, float mass, RigidBody? joinedTo, Vector3 jointAt)
        {
            SceneObject o = scene.CreateObject(name, parent);
            o.Transform.Position = at + worldOffset;
            RigidBody rb = o.AddComponent<RigidBody>();
            rb.Mass = mass;
            rb.CollisionGroup = group;
            shape(o);
            if (joinedTo is not null)
            {
                ConfigurableJoint j = o.AddComponent<ConfigurableJoint>();
                j.ConnectedBody = joinedTo;
                j.Anchor = jointAt - worldOffset;
                j.AngularXDrive = Muscle;
                j.AngularYZDrive = Muscle;
                j.AngularYLimit = 60f;
                j.AngularZLimit = 60f;
                j.LowAngularXLimit = -30f;
                j.HighAngularXLimit = 30f;
            }
            bodies.Add(rb);
            return rb;
        }

        Func<SceneObject, Collider> Box(float x, float y, float z) => o => { var b = o.AddComponent<BoxCollider>(); b.Size = new Vector3(x, y, z); return b; };
        Func<SceneObject, Collider> Limb(float r, float h, int dir) => o => { var c = o.AddComponent<CapsuleCollider>(); c.Radius = r; c.Height = h; c.Direction = dir; return c; };

        RigidBody pelvis = Part("pelvis", root.Transform, new Vector3(0, 1.0f, 0), Box(0.3f, 0.2f, 0.2f), 8f, null, default);
        RigidBody spine = Part("spine", pelvis.Transform, new Vector3(0, 1.2f, 0), Box(0.28f, 0.2f, 0.18f), 6f, pelvis, new Vector3(0, 1.1f, 0));
        RigidBody chest = Part("chest", spine.Transform, new Vector3(0, 1.4f, 0), Box(0.34f, 0.2f, 0.2f), 8f, spine, new Vector3(0, 1.3f, 0));
        Part("head", chest.Transform, new Vector3(0, 1.63f, 0), o => { var s = o.AddComponent<SphereCollider>(); s.Radius = 0.11f; return s; }, 4f, chest, new Vector3(0, 1.52f, 0));
        foreach (int side in new[] { -1, 1 })
        {
            RigidBody upperArm = Part($"upperArm{side}", chest.Transform, new Vector3(side * 0.33f, 1.42f, 0), Limb(0.05f, 0.3f, 0), 2f, chest, new Vector3(side * 0.18f, 1.42f, 0));
            Part($"foreArm{side}", upperArm.Transform, new Vector3(side * 0.63f, 1.42f, 0), Limb(0.045f, 0.3f, 0), 1.5f, upperArm, new Vector3(side * 0.48f, 1.42f, 0));
            RigidBody thigh = Part($"thigh{side}", pelvis.Transform, new Vector3(side * 0.1f, 0.7f, 0), Limb(0.07f, 0.4f, 1), 6f, pelvis, new Vector3(side * 0.1f, 0.9f, 0));
            Part($"shin{side}", thigh.Transform, new Vector3(side * 0.1f, 0.3f, 0), Limb(0.06f, 0.4f, 1), 4f, thigh, new Vector3(side * 0.1f, 0.5f, 0));
        }
        return bodies;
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
