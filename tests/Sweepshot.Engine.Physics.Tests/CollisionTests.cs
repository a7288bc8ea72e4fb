/*
 * Runs small physics scenes and checks which collision handlers are called, how often and with
 * what data. Fixture builds the scene and its bodies and runs it for a number of seconds, while
 * CollisionRecorder components keep each Collision they hear in Calls and may act on it through
 * OnHit. Recorders have to be attached before the run whose hits they should hear. Beyond plain
 * contacts, the tests cover disabled and child colliders, fast shots, collision groups, and
 * handlers that destroy objects or throw.
 */
using System.Numerics;

namespace Sweepshot.Engine.Physics.Tests;

public class CollisionTests
{
    [Fact]
    public void Began_is_called_once_per_new_pair_on_both_sides_with_the_other_collider()
    {
        Scene scene = Fixture.NewScene();
        SceneObject ground = Fixture.Ground(scene);
        CollisionRecorder groundCalls = ground.AddComponent<CollisionRecorder>();
        RigidBody ball = Fixture.Ball(scene, new Vector3(0, 2, 0));
        ball.SceneObject.Tag = "Ball";
        CollisionRecorder ballCalls = ball.SceneObject.AddComponent<CollisionRecorder>();

        Fixture.Run(scene, 3f); // lands and rests: still one contact pair

        Collision hit = Assert.Single(ballCalls.Calls);
        Assert.Equal("Ground", hit.OtherObject.Tag);
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Other);
        // The ground has a collider but no RigidBody, so the other body is null while Other is
        // still set.
        Assert.Null(hit.OtherBody);
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        // The ball's centre falls about 1.75 m before touching, which at 9.81 m/s² gives close to
        // 5.9 m/s, so the velocity reported is the one before the contact stops it.
        Assert.True(hit.RelativeVelocity.Y < -5f, $"falling at {hit.RelativeVelocity}");

        Collision seen = Assert.Single(groundCalls.Calls);
        Assert.Equal("Ball", seen.OtherObject.Tag);
        Assert.Same(ball, seen.OtherBody);
        // Each side gets the velocity from its own point of view, so the two values are exact
        // opposites.
        Assert.Equal(-hit.RelativeVelocity, seen.RelativeVelocity);

        // Lifted clear and dropped again: a new pair.
        ball.Position = new Vector3(0, 2, 0);
        // Without this the second drop would start with whatever velocity the resting ball had
        // left.
        ball.Velocity = Vector3.Zero;
        Fixture.Run(scene, 2f);
        Assert.Equal(2, ballCalls.Calls.Count);
        Assert.Equal(2, groundCalls.Calls.Count);
    }

    [Fact]
    public void Disabled_collider_stops_colliding_until_enabled()
    {
        Scene scene = Fixture.NewScene();
        SceneObject ground = Fixture.Ground(scene);
        BoxCollider floor = ground.GetComponent<BoxCollider>()!;
        floor.Enabled = false;
        RigidBody first = Fixture.Ball(scene, new Vector3(0, 1, 0));
        Fixture.Run(scene, 1f);
        // A second of free fall takes the ball nearly 5 m down, far below the floor it would
        // otherwise rest on.
        Assert.True(first.Position.Y < -1f);

        floor.Enabled = true;
        // Dropped 3 m to the side, clear of the first ball's path; it comes to rest with its
        // centre one radius, 0.25, above the ground.
        RigidBody second = Fixture.Ball(scene, new Vector3(3, 1, 0));
        Fixture.Run(scene, 1f);
        Assert.Equal(0.25f, second.Position.Y, 1);
    }

    [Fact]
    public void Handler_on_the_body_object_hears_hits_on_a_child_collider()
    {
        Scene scene = Fixture.NewScene();
        Fixture.Ground(scene);
        SceneObject fighter = scene.CreateObject("fighter");
        fighter.Transform.Position = new Vector3(0, 2, 0);
        // The body sits on the parent and the only collider on the child, so a hit on the foot has
        // to be passed to the collider's object and to the body's object, once each.
        fighter.AddComponent<RigidBody>();
        CollisionRecorder onBody = fighter.AddComponent<CollisionRecorder>();
        SceneObject foot = scene.CreateObject("foot", fighter.Transform);
        foot.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        foot.AddComponent<SphereCollider>().Radius = 0.2f;
        CollisionRecorder onFoot = foot.AddComponent<CollisionRecorder>();

        Fixture.Run(scene, 1.5f);

        Assert.Equal("Ground", Assert.Single(onFoot.Calls).OtherObject.Tag);
        Assert.Equal("Ground", Assert.Single(onBody.Calls).OtherObject.Tag);
    }

    /// <summary>
    /// At 40 m/s a shot covers 0.4 m in a hundredth of a second, while these targets are only 0.04
    /// to 0.12 m thick, so checking for overlap at the end of each step could miss them.
    /// </summary>
    public static TheoryData<float, string> FastShots => new()
    {
        { 20f, "capsule" }, { 40f, "capsule" }, { 20f, "box" }, { 40f, "box" }, { 40f, "limb" }, { 40f, "animated limb" },
    };

    [Theory]
    [MemberData(nameof(FastShots))]
    public void Fast_projectile_does_not_pass_through_a_thin_target(float speed, string target)
    {
        Scene scene = Fixture.NewScene();
        SceneObject t = scene.CreateObject("target");
        t.Tag = "Target";
        switch (target)
        {
            case "capsule":
                CapsuleCollider cap = t.AddComponent<CapsuleCollider>();
                cap.Radius = 0.06f;
                cap.Height = 1.5f;
                break;
            case "box":
                t.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 1.5f, 1.5f);
                break;
            default:
                // A ragdoll limb hanging still (a light dynamic capsule without gravity), or one animation moves.
                RigidBody limb = t.AddComponent<RigidBody>();
                limb.UseGravity = false;
                // The two limb cases share this branch: "limb" stays dynamic and can be knocked
                // away, while "animated limb" is kinematic and is moved upwards by the Mover at 1
                // m/s during the shot.
                limb.IsKinematic = target == "animated limb";
                if (limb.IsKinematic) t.AddComponent<Mover>().Velocity = new Vector3(0, 1f, 0);
                limb.Mass = 3f;
                CapsuleCollider arm = t.AddComponent<CapsuleCollider>();
                arm.Radius = 0.06f;
                arm.Height = 0.6f;
                break;
        }
        CollisionRecorder targetCalls = t.AddComponent<CollisionRecorder>();

        // Placed so that no step or substep ends with the two overlapping.
        RigidBody shot = Fixture.Ball(scene, new Vector3(-3.37f * speed / 40f, 0, 0), radius: 0.05f, mass: 0.05f, name: "shot");
        // With no gravity the shot stays at the target's height. Its start distance scales with
        // speed (3.37 m at 40 m/s, 1.685 m at 20 m/s), so either way it would reach x = 0 after
        // about 0.084 s, well within the run.
        shot.UseGravity = false;
        shot.ContinuousDetection = true;
        shot.Velocity = new Vector3(speed, 0, 0);
        CollisionRecorder shotCalls = shot.SceneObject.AddComponent<CollisionRecorder>();

        Fixture.Run(scene, 0.3f);

        Assert.Equal("Target", Assert.Single(shotCalls.Calls).OtherObject.Tag);
        Assert.Same(shot.SceneObject, Assert.Single(targetCalls.Calls).OtherObject);
        // A shot that met nothing would end several metres beyond the target, at about x = 4.3 for
        // 20 m/s and 8.6 for 40 m/s. Bouncing back or stopping both pass.
        Assert.True(shot.Position.X < 0.2f, $"shot passed through to {shot.Position}");
    }

    /// <summary>
    /// Group 0 means no group: two bodies that both have 0 still collide, and only an equal
    /// non-zero group keeps them apart.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(0, 0, true)]
    public void Bodies_of_one_group_never_collide(int groupA, int groupB, bool collide)
    {
        Scene scene = Fixture.NewScene();
        RigidBody a = Fixture.Box(scene, new Vector3(0, 0, 0), Vector3.One, name: "a");
        // Unit boxes centred 0.5 apart overlap by half from the start, so a contact is due at once
        // unless the groups rule it out.
        RigidBody b = Fixture.Box(scene, new Vector3(0.5f, 0, 0), Vector3.One, name: "b");
        a.UseGravity = b.UseGravity = false;
        a.CollisionGroup = groupA;
        b.CollisionGroup = groupB;
        CollisionRecorder calls = a.SceneObject.AddComponent<CollisionRecorder>();

        Fixture.Run(scene, 0.5f);

        Assert.Equal(collide ? 1 : 0, calls.Calls.Count);
        // Colliding boxes are pushed towards a gap of 1, their full width; boxes of one group must
        // not move at all and keep 0.5.
        float gap = b.Position.X - a.Position.X;
        if (collide) Assert.True(gap > 0.9f, $"overlapping bodies were pushed apart to {gap}");
        else Assert.Equal(0.5f, gap, 4);
    }

    [Fact]
    public void Handlers_may_destroy_objects_and_both_sides_still_hear_the_hit()
    {
        var errors = new List<string>();
        // Exceptions thrown while the scene runs are collected in errors, so an empty list later
        // shows that destroying objects inside a handler broke nothing.
        Scene scene = Fixture.NewScene(exceptions: errors);
        PhysicsWorld world = PhysicsWorld.Of(scene);
        SceneObject wall = scene.CreateObject("wall");
        wall.Tag = "Wall";
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 3, 3);
        CollisionRecorder wallCalls = wall.AddComponent<CollisionRecorder>();
        // The wall's handler destroys the wall itself; each shot destroys itself.
        wallCalls.OnHit = (r, _) => r.Scene.Destroy(r.SceneObject);

        var shots = new List<CollisionRecorder>();
        for (int i = 0; i < 3; i++)
        {
            // The shots fly side by side at y = -0.5, 0 and 0.5, far enough apart not to touch
            // each other, and equal distance and speed bring them to the wall in the same step.
            RigidBody shot = Fixture.Ball(scene, new Vector3(-1, i * 0.5f - 0.5f, 0), radius: 0.1f, name: $"shot{i}");
            shot.UseGravity = false;
            shot.Velocity = new Vector3(10, 0, 0);
            CollisionRecorder rec = shot.SceneObject.AddComponent<CollisionRecorder>();
            rec.OnHit = (r, _) => r.Scene.Destroy(r.SceneObject);
            shots.Add(rec);
        }

        Fixture.Run(scene, 0.5f);

        Assert.True(errors.Count == 0, string.Join("\n", errors));
        foreach (CollisionRecorder shot in shots)
        {
            Assert.Equal("Wall", Assert.Single(shot.Calls).OtherObject.Tag);
            // Every shot must have heard its own hit even though the wall may already have been
            // destroyed by an earlier one in that step.
            Assert.False(shot.SceneObject.IsLive);
        }
        // The three hits come in one step; once the wall destroyed itself its handler hears no more of them.
        Assert.Single(wallCalls.Calls);
        Assert.False(wall.IsLive);
        Assert.Equal(1, world.Jitter.RigidBodies.Count); // Jitter's own world body alone is left
        // Running on after the destruction would bring out errors from contacts or bodies left
        // behind in the physics world.
        Fixture.Run(scene, 0.2f);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        Scene scene = Fixture.NewScene(exceptions: errors);
        SceneObject ground = Fixture.Ground(scene);
        // The throwing recorder is added before the one that must still be called, so an exception
        // that ended the round of handlers would show up as an empty list in the second.
        ground.AddComponent<CollisionRecorder>().OnHit = (_, _) => throw new InvalidOperationException("boom");
        CollisionRecorder after = ground.AddComponent<CollisionRecorder>();
        Fixture.Ball(scene, new Vector3(0, 1, 0));

        Fixture.Run(scene, 1f);

        // The exception has to be reported as well as contained; swallowing it silently would fail
        // here.
        Assert.Contains(errors, e => e.Contains("boom"));
        Assert.Single(after.Calls);
    }
}
