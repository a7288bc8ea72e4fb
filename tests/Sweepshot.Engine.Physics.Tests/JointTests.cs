/*
 * Checks ConfigurableJoint by its effect on simulated bodies: angular drives, targets, locked and
 * free axes, swing and twist limits, and changes made while the scene runs. Join attaches a joint
 * to a body, and Chain stacks three links with it for the tests on holding, falling, sleeping and
 * waking. The tests build their own scene, run it for a set time and compare poses with values
 * worked out from geometry or statics, so masses, sizes and anchors are tied to the asserted
 * numbers.
 */
using System.Numerics;

namespace Sweepshot.Engine.Physics.Tests;

public class JointTests
{
    /// <summary>
    /// Stiff enough for the 12 kg chain: with its centre 0.9 m up, gravity topples it with about 12
    /// · 9.81 · 0.9 = 106 N·m per radian, far below 2000.
    /// </summary>
    private static readonly JointDrive Strong = new(2000f, 100f, float.PositiveInfinity);

    /// <summary>
    /// A null body to connect to means the joint holds on to the world. The anchor is in the body's
    /// own space, measured from its centre.
    /// </summary>
    private static ConfigurableJoint Join(RigidBody body, RigidBody? to, Vector3 anchor)
    {
        ConfigurableJoint j = body.SceneObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = to;
        j.Anchor = anchor;
        return j;
    }

    /// <summary>Three 4 kg links standing on a ball socket at the ground, each joined to the one below.</summary>
    private static (RigidBody[] Links, ConfigurableJoint[] Joints) Chain(Scene scene)
    {
        var links = new RigidBody[3];
        var joints = new ConfigurableJoint[3];
        for (int i = 0; i < 3; i++)
        {
            // Boxes, not capsules: a limp chain of them comes to rest instead of rolling, and goes to sleep.
            links[i] = Fixture.Box(scene, new Vector3(0, 0.3f + 0.6f * i, 0), new Vector3(0.2f, 0.6f, 0.2f), 4f, $"link{i}");
            links[i].CollisionGroup = 1;
            // Link centres stand at 0.3, 0.9 and 1.5 m, so an anchor 0.3 m below centre puts the
            // joints at 0, 0.6 and 1.2 m, on the faces where the links meet.
            joints[i] = Join(links[i], i == 0 ? null : links[i - 1], new Vector3(0, -0.3f, 0));
            joints[i].AngularXDrive = Strong;
            joints[i].AngularYZDrive = Strong;
        }
        return (links, joints);
    }

    [Fact]
    public void Spring_holds_a_chain_up_zero_drive_lets_it_fall_and_restoring_wakes_it()
    {
        Scene scene = Fixture.NewScene();
        Fixture.Ground(scene);
        (RigidBody[] links, ConfigurableJoint[] joints) = Chain(scene);
        RigidBody top = links[2];

        Fixture.Run(scene, 0.5f);
        // An exactly upright chain could balance with no help, so a sideways push of 1 m/s makes
        // the drives do real work.
        top.AddForce(new Vector3(1f, 0, 0), ForceMode.VelocityChange);
        Fixture.Run(scene, 1.5f);
        // The top link starts at 1.5 m, which leaves 5 cm for sag and lean.
        Assert.True(top.Position.Y > 1.45f, $"held chain sagged to {top.Position}");
        Assert.Equal(Strong, joints[1].AngularXDrive);
        Assert.Equal(Strong, joints[1].AngularYZDrive);
        Assert.Equal("spring 2000, damper 100, max inf", Strong.ToString());

        foreach (ConfigurableJoint j in joints) j.AngularXDrive = j.AngularYZDrive = JointDrive.Zero;
        Assert.Equal(JointDrive.Zero, joints[0].AngularYZDrive);
        // Pushed again so that the limp chain topples instead of balancing.
        top.AddForce(new Vector3(1f, 0, 0), ForceMode.VelocityChange);
        // The links settle on each other for a few seconds after the fall; sleep needs a second at rest after that.
        Fixture.Run(scene, 8f);
        Assert.True(top.Position.Y < 0.5f, $"limp chain still up at {top.Position}");
        // The chain must be asleep here, or the next step would not show that writing a drive
        // wakes it.
        Assert.False(top.Body!.IsActive, "a limp chain at rest should have gone to sleep");

        // Nothing but this write touches the bodies, so standing up again proves that a changed
        // drive wakes sleeping links.
        foreach (ConfigurableJoint j in joints) j.AngularXDrive = j.AngularYZDrive = Strong;
        Fixture.Run(scene, 2f);
        Assert.True(top.Position.Y > 1.45f, $"restored chain did not stand up: {top.Position}");
    }

    /// <summary>Writes its joint's drives and target every physics step, as the game's bone followers do.</summary>
    private sealed class Rewriter : Component
    {
        public Quaternion Target = Quaternion.Identity;

        /// <summary>
        /// Writes all three values on each step, changed or not. That is harmless to sleep only
        /// while the joint ignores a write equal to its current value.
        /// </summary>
        protected override void OnPhysicsStep()
        {
            ConfigurableJoint j = GetComponent<ConfigurableJoint>()!;
            j.AngularXDrive = Strong;
            j.AngularYZDrive = Strong;
            j.TargetRotation = Target;
        }
    }

    [Fact]
    public void A_held_chain_sleeps_while_its_drives_are_rewritten_unchanged_and_wakes_for_a_new_target()
    {
        Scene scene = Fixture.NewScene();
        Fixture.Ground(scene);
        (RigidBody[] links, _) = Chain(scene);
        Rewriter[] rewriters = [.. links.Select(static l => l.SceneObject.AddComponent<Rewriter>())];
        RigidBody top = links[2];

        Fixture.Run(scene, 4f);
        Assert.True(top.Position.Y > 1.45f, $"held chain sagged to {top.Position}");
        // Checked on all three links, since one that stays awake would point to its own rewriter.
        Assert.All(links, l => Assert.False(l.Body!.IsActive, $"{l.SceneObject.Name} kept awake by unchanged drive writes"));

        Vector3 before = top.Position;
        // Bends the middle joint at 0.6 m. The top centre is 0.9 m above it, so a turn of 0.6 rad
        // shifts it by about 2 · 0.9 · sin 0.3 = 0.53 m, well past the 0.2 m asked for.
        rewriters[1].Target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        Fixture.Run(scene, 1f);
        Assert.True(Vector3.Distance(before, top.Position) > 0.2f, $"a new target did not move the sleeping chain: {before} -> {top.Position}");
    }

    public static TheoryData<Vector3, Vector3, Vector3, float> Targets => new()
    {
        // joint axis (own space), starting Euler, target Euler in the joint frame, YZ drive as a share of the X drive
        { Vector3.UnitX, Vector3.Zero, new Vector3(60, 0, 0), 1f },
        { Vector3.UnitX, Vector3.Zero, new Vector3(0, 45, 0), 1f },
        { Vector3.UnitX, Vector3.Zero, new Vector3(0, 0, -50), 1f },
        { Vector3.UnitX, Vector3.Zero, new Vector3(60, 0, 0), 0f },
        { Vector3.UnitX, Vector3.Zero, new Vector3(-70, 0, 0), 0f },
        { Vector3.UnitZ, Vector3.Zero, new Vector3(60, 0, 0), 1f },
        { Vector3.UnitZ, Vector3.Zero, new Vector3(60, 0, 0), 0f },
        { Vector3.UnitX, new Vector3(0, 30, 20), new Vector3(40, 20, 0), 1f },
        { Vector3.UnitX, new Vector3(0, 30, 20), new Vector3(40, 20, 0), 0.5f },
        { Vector3.UnitX, Vector3.Zero, new Vector3(30, 0, 40), 0.3f },
    };

    /// <summary>
    /// Rows with a zero YZ share have targets that turn about x only, because nothing would drive
    /// the other two axes there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void Drive_turns_the_body_to_the_target_relative_to_its_starting_pose(Vector3 axis, Vector3 start, Vector3 target, float yzShare)
    {
        Scene scene = Fixture.NewScene();
        RigidBody body = Fixture.Box(scene, new Vector3(0, 2, 0), new Vector3(1f, 0.4f, 0.2f), mass: 2f);
        // Without gravity and with the anchor at the centre, the drive is the only thing that
        // turns the body, so it can come to rest on the target itself.
        body.UseGravity = false;
        body.Transform.Rotation = Geometry.Euler(start);
        ConfigurableJoint joint = Join(body, null, Vector3.Zero);
        joint.Axis = axis;
        joint.AngularXDrive = new JointDrive(500f, 20f);
        // Spring and damper shrink together, so a weaker YZ drive keeps the same ratio of damping
        // to stiffness.
        joint.AngularYZDrive = yzShare == 0f ? JointDrive.Zero : new JointDrive(500f * yzShare, 20f * yzShare);
        Fixture.Run(scene, 0.2f);
        // Set after ten steps, so the target reaches a joint that is already running and must
        // still count from the starting pose.
        joint.TargetRotation = Geometry.Euler(target);
        Fixture.Run(scene, 2f);

        // Joint frame F: x along the axis, y the body's up (or z when the axis is up); turned by F·R·F⁻¹ in own space.
        Quaternion frame = axis == Vector3.UnitZ ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2) : Quaternion.Identity;
        // The rightmost factor applies first. For a z axis the frame turns x onto z, so a target
        // of 60° about x becomes 60° about the body's own z, and the starting turn is applied
        // last.
        Quaternion expected = Geometry.Euler(start) * frame * Geometry.Euler(target) * Quaternion.Conjugate(frame);
        Assert.True(Geometry.Angle(expected, body.Rotation) < 2f, $"off by {Geometry.Angle(expected, body.Rotation):F1}°");
        // The linear axes are left at their defaults, which must hold the centre in place while
        // the body turns.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), body.Position) < 0.01f);
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(400f)]
    [InlineData(1600f)]
    public void Spring_is_in_newton_metres_per_radian(float spring)
    {
        Scene scene = Fixture.NewScene();
        // A 2 kg arm held out level from a joint 0.5 m from its centre: gravity pulls with m·g·L·cos θ.
        RigidBody arm = Fixture.Capsule(scene, new Vector3(0.5f, 2, 0), 0.05f, 1f, 2f, "arm", direction: 0);
        ConfigurableJoint joint = Join(arm, null, new Vector3(-0.5f, 0, 0));
        // The damper grows with the spring, and three seconds let the swing die out before the
        // angle is read.
        joint.AngularXDrive = joint.AngularYZDrive = new JointDrive(spring, spring / 10f);
        Fixture.Run(scene, 3f);

        // The arm's x axis points along it, so when it droops by θ its y part is -sin θ. The clamp
        // keeps rounding from pushing Asin out of its domain.
        float sag = MathF.Asin(Math.Clamp(-arm.Transform.Right.Y, -1f, 1f));
        float expected = sag;
        // Solves spring · θ = m·g·L·cos θ by repeated substitution. It converges fast because a
        // pass shrinks the error by at least ten times for these springs: 100 N·m/rad settles near
        // 0.0976 rad, 1600 near 0.0061. A spring read as per degree would miss by a factor of 57.
        for (int i = 0; i < 20; i++) expected = 2f * 9.81f * 0.5f * MathF.Cos(expected) / spring;
        Assert.InRange(sag, expected * 0.95f, expected * 1.05f);
    }

    [Theory]
    [InlineData(JointMotion.Locked, JointMotion.Locked, JointMotion.Locked)]
    [InlineData(JointMotion.Locked, JointMotion.Free, JointMotion.Locked)]
    [InlineData(JointMotion.Free, JointMotion.Locked, JointMotion.Free)]
    [InlineData(JointMotion.Free, JointMotion.Locked, JointMotion.Locked)]
    [InlineData(JointMotion.Free, JointMotion.Free, JointMotion.Free)]
    public void Linear_motion_is_locked_or_free_per_axis(JointMotion x, JointMotion y, JointMotion z)
    {
        Scene scene = Fixture.NewScene();
        RigidBody body = Fixture.Ball(scene, new Vector3(0, 5, 0));
        ConfigurableJoint joint = Join(body, null, Vector3.Zero);
        joint.XMotion = x;
        joint.YMotion = y;
        joint.ZMotion = z;
        Fixture.Run(scene, 0.1f);
        // The y part of 0 also restarts the fall, so a free y axis drops about 0.05 m before this
        // and 1.2 m after, enough for the 1 m check.
        body.Velocity = new Vector3(1, 0, 1);
        Fixture.Run(scene, 0.5f);

        Vector3 moved = body.Position - new Vector3(0, 5, 0);
        // One decimal place is compared: a free axis covers 1 m/s · 0.5 s = 0.5 m, and a locked
        // one must cancel the velocity it was given.
        Assert.Equal(x == JointMotion.Free ? 0.5f : 0f, moved.X, 1);
        Assert.Equal(z == JointMotion.Free ? 0.5f : 0f, moved.Z, 1);
        if (y == JointMotion.Free) Assert.True(moved.Y < -1f, $"free y should fall: {moved}");
        else Assert.Equal(0f, moved.Y, 2);
    }

    [Fact]
    public void Connected_body_can_be_let_go_and_joints_destroyed_at_run_time()
    {
        var errors = new List<string>();
        Scene scene = Fixture.NewScene(exceptions: errors);
        RigidBody upper = Fixture.Box(scene, new Vector3(0, 3, 0), new Vector3(0.2f, 0.5f, 0.2f), name: "upper");
        RigidBody lower = Fixture.Box(scene, new Vector3(0, 2.5f, 0), new Vector3(0.2f, 0.5f, 0.2f), name: "lower");
        // The boxes meet at y = 2.75, and upper later has to fall past lower, so they share a
        // group to keep from colliding.
        upper.CollisionGroup = lower.CollisionGroup = 3;
        ConfigurableJoint upperJoint = Join(upper, null, new Vector3(0, 0.25f, 0));
        ConfigurableJoint lowerJoint = Join(lower, upper, new Vector3(0, 0.25f, 0));
        Fixture.Run(scene, 1f);
        Assert.Equal(2.5f, lower.Position.Y, 2);

        lowerJoint.ConnectedBody = null; // now held by the world where it is
        // Comes after lower has been let go. In the other order lower would still hang from upper
        // and fall with it.
        scene.Destroy(upperJoint);
        Fixture.Run(scene, 1f);
        // With no ground in the scene, a second of free fall covers about 4.9 m, from 3 m to well
        // below zero.
        Assert.True(upper.Position.Y < 0f, $"upper should have fallen: {upper.Position}");
        Assert.Equal(2.5f, lower.Position.Y, 2);

        scene.Destroy(lowerJoint);
        Fixture.Run(scene, 1f);
        Assert.True(lower.Position.Y < 0f, $"lower should have fallen: {lower.Position}");
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Theory]
    [InlineData(30f, 30f, 30f)]
    [InlineData(0f, 30f, 30f)]
    [InlineData(60f, 20f, 20f)]
    [InlineData(30f, 0f, 0f)] // free toward y: swings right through
    public void Swing_limits_hold_a_limp_limb(float limitY, float limitZ, float expectedTilt)
    {
        Scene scene = Fixture.NewScene();
        RigidBody arm = Fixture.Capsule(scene, new Vector3(0.5f, 2, 0), 0.05f, 1f, 2f, "arm", direction: 0);
        ConfigurableJoint joint = Join(arm, null, new Vector3(-0.5f, 0, 0));
        joint.AngularYLimit = limitY;
        joint.AngularZLimit = limitZ;

        // Gravity swings the arm's x axis down toward y: a turn about z, against the z limit.
        float maxTilt = 0f, tilt = 0f;
        // Steps frame by frame because the peak matters as well as the end: a soft limit could be
        // overshot and still end at the right angle.
        for (int i = 0; i < 150; i++)
        {
            scene.RunFrame(Fixture.Frame);
            // The angle between the arm and its starting direction, from 0 to 180° and without a
            // sign.
            tilt = MathF.Acos(Math.Clamp(Vector3.Dot(arm.Transform.Right, Vector3.UnitX), -1f, 1f)) * Geometry.RadToDeg;
            maxTilt = MathF.Max(maxTilt, tilt);
        }
        if (expectedTilt == 0f)
        {
            // Hanging straight down is 90°, so passing 120° means the arm swung through to the
            // other side with nothing stopping it.
            Assert.True(maxTilt > 120f, $"free swing reached only {maxTilt}°");
            return;
        }
        // The lower bound makes sure the limit was reached, and the upper one allows 5° of
        // overshoot.
        Assert.InRange(maxTilt, expectedTilt, expectedTilt + 5f);
        Assert.InRange(tilt, expectedTilt - 4f, expectedTilt + 4f);
    }

    [Fact]
    public void Twist_limit_stops_a_spinning_limb()
    {
        Scene scene = Fixture.NewScene();
        RigidBody arm = Fixture.Capsule(scene, new Vector3(0.5f, 2, 0), 0.05f, 1f, 2f, "arm", direction: 0);
        arm.UseGravity = false;
        ConfigurableJoint joint = Join(arm, null, new Vector3(-0.5f, 0, 0));
        joint.LowAngularXLimit = -20f;
        joint.HighAngularXLimit = 20f;
        // Unchecked, 6 rad/s for a second would turn the arm by about 344°.
        arm.AngularVelocity = new Vector3(6f, 0, 0);
        Fixture.Run(scene, 1f);

        // The turn is about x alone, so the quaternion is (sin θ/2, 0, 0, cos θ/2) and twice the
        // arctangent gives θ.
        float twist = MathF.Abs(2f * MathF.Atan2(arm.Rotation.X, arm.Rotation.W)) * Geometry.RadToDeg;
        // Allows 4° past the 20° limit. The lower bound shows that the arm did turn.
        Assert.InRange(twist, 10f, 24f);
    }
}
