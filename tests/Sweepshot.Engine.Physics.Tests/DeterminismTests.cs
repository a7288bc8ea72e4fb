/*
 * Replays a seeded fight of two ragdolls and 20 shots and compares the final poses, so that hidden
 * state or ordering in the physics shows up as a difference. Play builds a new scene per call,
 * runs it for two seconds and returns the poses with a hit count; two tests compare its results
 * across seeds and pair-set sizes. The last test checks that a single driven ragdoll stays up
 * without hitting itself.
 */
using System.Numerics;

namespace Sweepshot.Engine.Physics.Tests;

public class DeterminismTests
{
    private static (List<(Vector3, Quaternion)> Poses, int Hits) Play(int seed, int pairSlots = PhysicsWorld.InitialPairSlots)
    {
        Scene scene = Fixture.NewScene(seed);
        // Resized before the ground and bodies exist, and asserted, since a refused resize would
        // leave both sizes the same and the comparison empty.
        Assert.True(PhysicsWorld.StartPairSet(PhysicsWorld.Of(scene).Jitter.DynamicTree, pairSlots), "the pair set was not resized");
        Fixture.Ground(scene);
        var bodies = new List<RigidBody>();
        bodies.AddRange(Ragdolls.Build(scene, new Vector3(-0.6f, 0, 0), 1));
        bodies.AddRange(Ragdolls.Build(scene, new Vector3(0.6f, 0, 0), 2));
        List<RigidBody> shots = Ragdolls.Shots(scene, 20, new Vector3(0, 1.3f, 0));
        bodies.AddRange(shots);
        int hits = 0;
        // Counts contacts with anything not tagged Ground, which includes one shot striking
        // another.
        foreach (RigidBody shot in shots)
            shot.SceneObject.AddComponent<CollisionRecorder>().OnHit = (_, c) => { if (c.OtherObject.Tag != "Ground") hits++; };

        Fixture.Run(scene, 2f);
        var poses = new List<(Vector3, Quaternion)>();
        foreach (RigidBody rb in bodies) poses.Add((rb.Transform.Position, rb.Transform.Rotation));
        return (poses, hits);
    }

    [Fact]
    public void Same_seed_and_inputs_give_identical_poses()
    {
        (List<(Vector3, Quaternion)> first, int hits) = Play(seed: 7);
        (List<(Vector3, Quaternion)> second, int hitsAgain) = Play(seed: 7);
        Assert.True(hits >= 5, $"only {hits} shots hit a fighter: the scene does not exercise contacts");
        Assert.Equal(hits, hitsAgain);
        // Compares element by element with no tolerance, so a drift in the last bit fails.
        Assert.Equal(first, second);

        (List<(Vector3, Quaternion)> other, _) = Play(seed: 8);
        // Guards against a seed that has no effect, which would make the equality above trivial.
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void The_small_pair_set_gives_the_poses_of_Jitters_own()
    {
        Assert.Equal(PhysicsWorld.InitialPairSlots, PhysicsWorld.Of(Fixture.NewScene()).Jitter.DynamicTree.HashSetInfo.TotalSize);
        (List<(Vector3, Quaternion)> jitters, int jittersHits) = Play(seed: 7, pairSlots: 16384);
        (List<(Vector3, Quaternion)> small, int smallHits) = Play(seed: 7);
        Assert.Equal(jittersHits, smallHits);
        Assert.Equal(jitters, small);
    }

    [Fact]
    public void Driven_ragdolls_stand_and_do_not_collide_with_themselves()
    {
        Scene scene = Fixture.NewScene();
        Fixture.Ground(scene);
        List<RigidBody> fighter = Ragdolls.Build(scene, Vector3.Zero, 1);
        var selfHits = new List<string>();
        // Ground contacts have no group 1 body, so only contacts between the fighter's own parts
        // are recorded.
        foreach (RigidBody part in fighter)
            part.SceneObject.AddComponent<CollisionRecorder>().OnHit = (r, c) => { if (c.OtherBody?.CollisionGroup == 1) selfHits.Add($"{r.Name}-{c.OtherObject.Name}"); };

        Fixture.Run(scene, 2f);

        Assert.Empty(selfHits);
        RigidBody head = fighter.Single(b => b.Name == FighterBones.Head);
        Assert.True(head.Position.Y > 1.4f, $"head at {head.Position}");
    }
}
