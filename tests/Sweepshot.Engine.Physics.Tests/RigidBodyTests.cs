/*
 * Checks RigidBody against motion that can be worked out by hand, and checks how its pose is
 * shared with the transform. Simulated bodies write their pose to the transform, game code may
 * write either side, and a kinematic body follows its transform instead. The tests build a small
 * scene through Fixture, step it and compare positions and velocities, often before the next frame
 * to show that a setter acts at once. Others cover sleeping, moved parents, disabling and which
 * body a collider belongs to.
 */
using System.Numerics;

namespace Sweepshot.Engine.Physics.Tests;

public class RigidBodyTests
{
    [Fact]
    public void Falls_under_gravity_and_writes_its_pose_to_the_transform()
    {
        Scene scene = Fixture.NewScene();
        RigidBody ball = Fixture.Ball(scene, new Vector3(0, 10, 0));
        Fixture.Run(scene, 1f);
        // Free fall with no drag for 50 steps, of which Jitter gives a new body gravity from the second on.
        Assert.Equal(10f - 9.81f * 0.0001f * (98 * 99 / 2), ball.Transform.Position.Y, 3);
        // Exact equality, since the transform should hold the very value the body reports.
        Assert.Equal(ball.Position, ball.Transform.Position);
        Assert.Equal(-9.81f * 0.98f, ball.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(5f)]
    [InlineData(80f)]
    public void Velocity_change_adds_at_once_whatever_the_mass(float mass)
    {
        Scene scene = Fixture.NewScene();
        RigidBody ball = Fixture.Ball(scene, Vector3.Zero, mass: mass);
        ball.UseGravity = false;
        Fixture.Run(scene, 0.1f);
        ball.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        // Read with no frame in between, so the change must show in Velocity at once and not wait
        // for the next step.
        Assert.Equal(new Vector3(3, 0, 0), ball.Velocity);
        ball.AddForce(new Vector3(0, 0, -2), ForceMode.VelocityChange);
        Assert.Equal(new Vector3(3, 0, -2), ball.Velocity);

        // An impulse equal to the mass adds 1 m/s whatever the mass is, taking x from 3 to 4.
        ball.AddForce(new Vector3(mass, 0, 0), ForceMode.Impulse);
        Assert.Equal(4f, ball.Velocity.X, 4);

        ball.Velocity = Vector3.Zero;
        Fixture.Run(scene, 0.1f);
        // Would be non-zero if one of the earlier pushes were still queued and applied again in a
        // later step.
        Assert.Equal(Vector3.Zero, ball.Velocity);
    }

    [Fact]
    public void Force_and_acceleration_act_over_one_step()
    {
        Scene scene = Fixture.NewScene();
        RigidBody a = Fixture.Ball(scene, Vector3.Zero, mass: 4f);
        RigidBody b = Fixture.Ball(scene, new Vector3(5, 0, 0), mass: 4f);
        a.UseGravity = b.UseGravity = false;
        a.AddForce(new Vector3(100, 0, 0), ForceMode.Force);
        b.AddForce(new Vector3(100, 0, 0), ForceMode.Acceleration);
        scene.RunFrame(Fixture.Frame);
        // 100 N on 4 kg gives 25 m/s², so 0.5 m/s after one step of 0.02 s. Acceleration ignores
        // the mass and gives 2 m/s.
        Assert.Equal(100f / 4f * 0.02f, a.Velocity.X, 2);
        Assert.Equal(100f * 0.02f, b.Velocity.X, 2);
    }

    [Fact]
    public void Kinematic_body_carries_what_rests_on_it_and_hands_over_its_velocity()
    {
        Scene scene = Fixture.NewScene();
        RigidBody platform = Fixture.Box(scene, new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), mass: 20f, name: "platform");
        platform.IsKinematic = true;
        // Mover writes only the transform, so the body has to work out its velocity from that
        // movement. Friction needs that velocity to drag the crate along.
        platform.SceneObject.AddComponent<Mover>().Velocity = new Vector3(1.5f, 0, 0);
        RigidBody crate = Fixture.Box(scene, new Vector3(0, 1.5f, 0), new Vector3(1, 1, 1), name: "crate");

        Fixture.Run(scene, 2f);
        // The platform is where its transform is; the crate went along with it, not slid off.
        Assert.Equal(platform.Transform.Position.X, platform.Position.X, 3);
        Assert.InRange(platform.Position.X, 2.9f, 3.1f);
        Assert.Equal(1.5f, platform.Velocity.X, 2);
        // Friction brought the crate up to the platform's speed, and it still rides on top.
        Assert.Equal(1.5f, crate.Velocity.X, 1);
        Assert.InRange(crate.Position.Y, 1.45f, 1.55f);
        // The crate lags while friction brings it up to speed, so its offset is negative. The
        // platform reaches 2 m from its centre, so 1.5 m behind is still on top.
        Assert.InRange(crate.Position.X - platform.Position.X, -1.5f, 0f);

        // Switched off first, because a Mover still writing the transform would keep moving the
        // body after it is handed to the simulation.
        platform.SceneObject.GetComponent<Mover>()!.Enabled = false;
        platform.IsKinematic = false;
        Assert.Equal(1.5f, platform.Velocity.X, 2);
        float x = platform.Position.X;
        Fixture.Run(scene, 0.2f);
        // Handed to the simulation: it keeps going and starts to fall.
        Assert.InRange(platform.Position.X - x, 0.25f, 0.31f);
        Assert.True(platform.Velocity.Y < -1f);
    }

    [Fact]
    public void Transform_written_by_game_code_teleports_the_body()
    {
        Scene scene = Fixture.NewScene();
        RigidBody ball = Fixture.Ball(scene, Vector3.Zero);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(1, 0, 0);
        Fixture.Run(scene, 0.2f);
        ball.Transform.Position = new Vector3(0, 7, 0);
        // The ball had drifted to about x = 0.2, and the write puts it back to 0. One step at 1
        // m/s then gives 0.02, so the teleport keeps the velocity.
        scene.RunFrame(Fixture.Frame);
        Assert.Equal(0.02f, ball.Position.X, 3);
        Assert.Equal(7f, ball.Position.Y, 3);
        Assert.Equal(1f, ball.Velocity.X, 3);

        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // The other direction: setting the pose on the body must reach the transform before a
        // frame has run.
        ball.Rotation = turn;
        Assert.Equal(turn, ball.Transform.Rotation);
        ball.Position = new Vector3(3, 3, 3);
        Assert.Equal(new Vector3(3, 3, 3), ball.Transform.Position);
        scene.RunFrame(Fixture.Frame);
        Assert.True(Geometry.Angle(turn, ball.Rotation) < 0.01f);
        Assert.Equal(3.02f, ball.Position.X, 3);
    }

    [Fact]
    public void A_body_whose_look_is_rescaled_every_frame_is_not_teleported_and_falls_asleep()
    {
        Scene scene = Fixture.NewScene();
        Fixture.Ground(scene);
        RigidBody ball = Fixture.Ball(scene, new Vector3(0, 0.25f, 0));
        for (int i = 0; i < 120; i++)
        {
            // Changes the transform on each frame without changing its position or rotation. Taken
            // for a pose write, it would move the body again and keep it awake.
            ball.Transform.LocalScale = new Vector3(1f - i * 0.001f);
            scene.RunFrame(Fixture.Frame);
        }
        // The ball starts resting on the ground, so the 120 frames, 2.4 s, are long enough to fall
        // asleep.
        Assert.False(ball.Body!.IsActive);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(3f)] // the limb has fallen asleep, so its write-back is skipped until the root moves
    public void Bodies_under_a_moved_parent_write_back_world_poses(float settleSeconds)
    {
        Scene scene = Fixture.NewScene();
        SceneObject root = scene.CreateObject("fighter");
        root.Transform.Position = new Vector3(0, 0, 0);
        RigidBody limb = Fixture.Box(scene, new Vector3(0, 5, 0), new Vector3(0.2f, 0.6f, 0.2f), name: "limb", parent: root.Transform);
        limb.UseGravity = false;
        // Nested under another body, so its local pose depends on where limb's transform ends up
        // in the same frame.
        RigidBody hand = Fixture.Box(scene, new Vector3(0, 4, 0), new Vector3(0.2f, 0.2f, 0.2f), name: "hand", parent: limb.Transform);
        hand.UseGravity = false;
        // Keeps hand moving, and so awake, even in the case where its parent limb is asleep.
        hand.Velocity = new Vector3(0, 0, 1);
        RigidBody held = Fixture.Box(scene, new Vector3(2, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), name: "held", parent: root.Transform);
        held.IsKinematic = true;
        Fixture.Run(scene, settleSeconds);
        // Confirms that the two cases differ: awake after 0.1 s, asleep after 3 s.
        Assert.Equal(settleSeconds < 1f, limb.Body!.IsActive);
        float handZ = hand.Position.Z;

        // The root turns and moves: simulated bodies keep their world pose, the kinematic one goes along.
        root.Transform.SetPositionAndRotation(new Vector3(10, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Fixture.Run(scene, 0.1f);

        Assert.Equal(0f, limb.Transform.Position.X, 3);
        Assert.Equal(5f, limb.Transform.Position.Y, 3);
        Assert.True(Vector3.Distance(limb.Position, limb.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(hand.Position, hand.Transform.Position) < 1e-3f);
        // Five steps at 1 m/s along world z. The root's quarter turn must not bend that path.
        Assert.Equal(handZ + 0.1f, hand.Transform.Position.Z, 2);
        Assert.True(Geometry.Angle(limb.Rotation, limb.Transform.Rotation) < 0.05f);
        // Local pose is taken against the moved parent.
        Assert.True(Vector3.Distance(root.Transform.TransformPoint(limb.Transform.LocalPosition), limb.Position) < 1e-3f);

        // The turn takes (2, 5, 0) to (0, 5, -2), and the root's position then brings it to about
        // (10, 6, -2).
        Vector3 heldTarget = root.Transform.TransformPoint(new Vector3(2, 5, 0));
        Assert.True(Vector3.Distance(heldTarget, held.Position) < 1e-3f, $"{held.Position} vs {heldTarget}");
        Assert.True(Geometry.Angle(root.Transform.Rotation, held.Rotation) < 0.5f);
    }

    [Fact]
    public void Disabled_bodies_leave_the_world_and_come_back_when_enabled()
    {
        Scene scene = Fixture.NewScene();
        PhysicsWorld world = PhysicsWorld.Of(scene);
        RigidBody ball = Fixture.Ball(scene, new Vector3(0, 10, 0));
        // Later counts are compared with this one, so whatever else the world holds does not
        // matter.
        int withBall = world.Jitter.RigidBodies.Count;
        Fixture.Run(scene, 0.5f);
        float y = ball.Position.Y;

        ball.SceneObject.SetActive(false);
        // Checked with no frame in between: switching the object off must take the body out at
        // once.
        Assert.Equal(withBall - 1, world.Jitter.RigidBodies.Count);
        Fixture.Run(scene, 0.5f);
        Assert.Equal(y, ball.Transform.Position.Y);

        ball.SceneObject.SetActive(true);
        Assert.Equal(withBall, world.Jitter.RigidBodies.Count);
        // Half a second of fall gives about 4.7 m/s.
        Assert.True(ball.Velocity.Y < -4f); // resumes with the motion it had
        Fixture.Run(scene, 0.2f);
        // At that speed 0.2 s covers over 0.9 m, while a fall from rest would cover only about 0.2
        // m.
        Assert.True(ball.Position.Y < y - 0.9f);

        scene.Destroy(ball.SceneObject);
        // Removal after Destroy is checked only once a frame has run, unlike the switch-off above.
        scene.RunFrame(Fixture.Frame);
        Assert.Equal(withBall - 1, world.Jitter.RigidBodies.Count);
    }

    [Fact]
    public void Child_collider_belongs_to_the_nearest_parent_body_at_its_offset()
    {
        Scene scene = Fixture.NewScene();
        Fixture.Ground(scene);
        RigidBody body = Fixture.Box(scene, new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "body");
        SceneObject foot = scene.CreateObject("foot", body.Transform);
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        BoxCollider footCollider = foot.AddComponent<BoxCollider>();
        footCollider.Size = new Vector3(2f, 0.2f, 2f);
        // The foot has no body of its own, so the search goes up to its parent.
        Assert.Same(body, footCollider.AttachedBody);

        Fixture.Run(scene, 3f);
        // Rests on its foot: body centre 1 m above the foot's, the foot's 0.1 m above the ground.
        Assert.InRange(body.Position.Y, 1.05f, 1.15f);
        Assert.True(Vector3.Distance(foot.Transform.Position, body.Position - Vector3.UnitY) < 1e-3f);

        SceneObject scenery = scene.CreateObject("post");
        // With no body on the object or above it, the collider stays scenery.
        Assert.Null(scenery.AddComponent<BoxCollider>().AttachedBody);
    }
}
