/*
 * Checks how a CameraRig places its camera from the weighted members of a TargetGroup. Tests
 * change weights, positions or rig settings, run a frame so the rig moves the camera, then measure
 * the result in world units or in screen pixels through WorldToScreenPoint. The group's Center and
 * Radius can be read straight after a change, but the camera has to wait for a frame or a direct
 * Step. Most expected values are relations, such as nearer, equally far off centre or the same
 * distance, so they hold without knowing the lens.
 */
using System.Numerics;

namespace Sweepshot.Engine.Rendering.Tests;

public class CameraRigTests
{
    /// <summary>
    /// A camera with its rig and a group of two equal members at x = −3 and x = 3, each with radius
    /// 0.5, so the starting centre is the origin and tests can reason from symmetry.
    /// </summary>
    private sealed class Fixture
    {
        public readonly Scene Scene = new(SceneServices.InMemory());
        public readonly Camera Camera;
        public readonly CameraRig Rig;
        public readonly TargetGroup Group;
        public readonly Transform Left, Right;

        /// <summary>
        /// With the default damping of 0 the camera reaches its goal within one frame, so tests can
        /// assert right after RunFrame; the easing test passes its own value.
        /// </summary>
        public Fixture(float damping = 0f)
        {
            SceneObject cam = Scene.CreateObject("camera");
            cam.Tag = Camera.MainCameraTag;
            Camera = cam.AddComponent<Camera>();
            Rig = cam.AddComponent<CameraRig>();
            Rig.Damping = damping;
            Group = Scene.CreateObject("group").AddComponent<TargetGroup>();
            Rig.Group = Group;
            Left = Scene.CreateObject("left").Transform;
            Right = Scene.CreateObject("right").Transform;
            Left.Position = new Vector3(-3, 0, 0);
            Right.Position = new Vector3(3, 0, 0);
            Group.SetTargets([new(Left, 1f, 0.5f), new(Right, 1f, 0.5f)]);
        }

        /// <summary>
        /// Horizontal distance in pixels from the middle of the screen, without a sign: equal
        /// values for two members mean the camera is centred between them.
        /// </summary>
        public float OffCentre(Transform t) => MathF.Abs(Camera.WorldToScreenPoint(t.Position).X - Scene.Screen.Width / 2f);
    }

    [Fact]
    public void A_heavier_member_pulls_the_centre_and_the_framing_toward_itself()
    {
        var f = new Fixture();
        f.Scene.RunFrame(1 / 60f);
        MeshTests.AssertClose(Vector3.Zero, f.Group.Center);
        Assert.Equal(f.OffCentre(f.Left), f.OffCentre(f.Right), 2);
        Vector3 before = f.Camera.Transform.Position;

        f.Group.SetWeight(f.Right, 3f);
        // The weighted mean: (−3 · 1 + 3 · 3) / (1 + 3) = 1.5. It is current at once, before a
        // frame has run.
        MeshTests.AssertClose(new Vector3(1.5f, 0, 0), f.Group.Center);
        // Heavy: 1.5 + 0.5 from the centre. Light, a third as heavy: (4.5 + 0.5) / 3 — less room asked.
        Assert.Equal(2f, f.Group.Radius, 4);
        f.Scene.RunFrame(1 / 60f);
        Assert.True(f.Camera.Transform.Position.X > before.X + 1f);
        Assert.True(f.OffCentre(f.Right) < f.OffCentre(f.Left));
        // The heavy member is kept in view with its room around it.
        Vector3 heavy = f.Camera.WorldToScreenPoint(f.Right.Position + new Vector3(0.5f, 0, 0));
        Assert.InRange(heavy.X, 0f, f.Scene.Screen.Width);
    }

    [Fact]
    public void Camera_looks_along_z_from_behind_tilted_down_and_backs_off_as_the_group_spreads()
    {
        var f = new Fixture();
        f.Rig.Pitch = 10f;
        f.Scene.RunFrame(1 / 60f);
        Vector3 forward = f.Camera.Transform.Forward;
        // At 10° of pitch forward is about (0, −0.17, 0.98): the bounds accept this tilt but no
        // sideways turn.
        Assert.True(forward.Z > 0.98f && forward.Y < -0.1f && MathF.Abs(forward.X) < 1e-4f);
        float near = f.Camera.Transform.Position.Z;
        Assert.True(near < 0);
        Assert.True(f.Camera.Transform.Position.Y > 0, "tilted down, so above the targets");

        // The group fits: both members and their radii inside the screen.
        foreach (Transform t in new[] { f.Left, f.Right })
        {
            Vector3 s = f.Camera.WorldToScreenPoint(t.Position);
            Assert.InRange(s.X, 0f, f.Scene.Screen.Width);
        }

        f.Right.Position = new Vector3(9, 0, 0);
        f.Scene.RunFrame(1 / 60f);
        // The camera sits at negative Z looking toward positive Z, so a smaller Z means it has
        // backed off.
        Assert.True(f.Camera.Transform.Position.Z < near - 1f);

        // Clamped: a single point target sits at the minimum distance.
        f.Group.SetTargets([new(f.Left, 1f, 0f)]);
        f.Scene.RunFrame(1 / 60f);
        Assert.Equal(f.Rig.MinDistance, Vector3.Distance(f.Camera.Transform.Position, f.Left.Position), 3);
        // A radius of 50 asks for far more than 5 units of distance, so the upper clamp decides
        // the result.
        f.Rig.MaxDistance = 5f;
        f.Group.SetTargets([new(f.Left, 1f, 50f)]);
        f.Scene.RunFrame(1 / 60f);
        Assert.Equal(5f, Vector3.Distance(f.Camera.Transform.Position, f.Left.Position), 3);
    }

    [Fact]
    public void Easing_is_the_same_at_any_frame_rate()
    {
        // Builds a fresh scene, lets the camera settle, moves one member and returns where the
        // camera is after the given number of frames.
        Vector3 After(float dt, int frames)
        {
            var f = new Fixture(damping: 0.4f);
            f.Scene.RunFrame(dt); // snaps on the first frame
            f.Right.Position = new Vector3(8, 2, 0);
            for (int i = 0; i < frames; i++) f.Scene.RunFrame(dt);
            return f.Camera.Transform.Position;
        }
        // Slow and fast both cover 0.5 s (10 / 20 and 50 / 100). The goal runs for 20 s, which is
        // 50 damping times, so what is left of the way is negligible.
        Vector3 slow = After(1 / 20f, 10), fast = After(1 / 100f, 50), goal = After(1 / 20f, 400);
        MeshTests.AssertClose(slow, fast, 1e-3f);
        Assert.True(Vector3.Distance(slow, goal) > 0.1f, "half a second in, still on its way");
        // No frames run after the member has moved, so this is the settled position from which the
        // easing starts.
        Vector3 start = After(1 / 20f, 0);
        // e^(−0.5 / 0.4) of the way is left to go.
        Assert.Equal(MathF.Exp(-0.5f / 0.4f), Vector3.Distance(slow, goal) / Vector3.Distance(start, goal), 3);
    }

    [Fact]
    public void Weights_and_target_lists_change_without_allocating()
    {
        var f = new Fixture();
        f.Scene.RunFrame(1 / 60f);
        Span<TargetGroup.Target> list = [new(f.Left, 1f, 0.5f), new(f.Right, 2f, 0.5f), new(f.Left, 0.5f, 1f)];
        // Three entries is the longest list the loop passes, so the storage has its full size
        // before measuring begins.
        f.Group.SetTargets(list); // grow once
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sink = 0;
        for (int i = 0; i < 1000; i++)
        {
            f.Group.SetWeight(1, 1f + i % 7);
            f.Group.SetWeight(f.Left, 0.5f + i % 3);
            // The weight runs through 0 to 4, so a member that does not count is covered too.
            list[2] = list[2] with { Weight = i % 5 };
            f.Group.SetTargets(list[..(1 + i % 3)]);
            // Puts back all three entries after a slice that may hold just one, so that index 1
            // exists for SetWeight in the next pass.
            f.Group.Targets = list;
            sink += f.Group.Radius + f.Group.Center.X;
            // Steps the rig directly, which keeps the rest of the frame loop out of the measured
            // allocations.
            f.Rig.Step(1 / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(float.IsFinite(sink));
    }

    [Fact]
    public void Members_without_weight_or_destroyed_do_not_count()
    {
        var f = new Fixture();
        f.Group.SetWeight(f.Left, 0f);
        MeshTests.AssertClose(f.Right.Position, f.Group.Center);
        // With the left member weightless, the radius is the right one's own 0.5 and no longer
        // spans the pair.
        Assert.Equal(0.5f, f.Group.Radius, 4);
        f.Group.SetWeight(f.Left, 1f);
        // The group drops a destroyed member at once; no frame is run before the centre is read.
        f.Scene.Destroy(f.Right.SceneObject);
        MeshTests.AssertClose(f.Left.Position, f.Group.Center);
        f.Group.SetWeight(f.Left, 0f);
        Assert.True(f.Group.IsEmpty);
        Vector3 camBefore = f.Camera.Transform.Position;
        f.Scene.RunFrame(1 / 60f);
        // An empty group gives no goal, so the camera stays where it was instead of jumping to a
        // default place.
        Assert.Equal(camBefore, f.Camera.Transform.Position);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1000)]
    public void Wider_screens_than_the_fit_limit_keep_the_limits_framing_and_show_more_beside_it(int width, int height)
    {
        // The limit is the portrait's own shape: every screen as wide or wider frames the group alike.
        float Distance(int w, int h)
        {
            var f = new Fixture();
            f.Rig.MaxFitAspect = 540f / 960f;
            // Without a lower clamp the distance comes from the fit alone; otherwise two screens
            // could agree just because both hit the minimum.
            f.Rig.MinDistance = 0f;
            f.Scene.Screen.Width = w;
            f.Scene.Screen.Height = h;
            f.Scene.RunFrame(1 / 60f);
            Assert.True(f.Camera.WorldToScreenPoint(f.Left.Position).X > 0f && f.Camera.WorldToScreenPoint(f.Right.Position).X < w);
            return Vector3.Distance(f.Camera.Transform.Position, f.Group.Center);
        }

        Assert.Equal(Distance(540, 960), Distance(width, height), 3);
        // Without the limit a landscape screen would bring the camera in.
        var free = new Fixture();
        free.Rig.MinDistance = 0f;
        free.Scene.Screen.Width = 1920;
        free.Scene.Screen.Height = 1080;
        free.Scene.RunFrame(1 / 60f);
        // The same group on 1920 × 1080 with the aspect limit left at its default needs less than
        // 0.8 of the portrait's distance, which shows that the limit causes the equality above.
        Assert.True(Vector3.Distance(free.Camera.Transform.Position, free.Group.Center) < Distance(540, 960) * 0.8f);
    }

    [Fact]
    public void A_view_rect_frames_the_group_whole_in_that_part_of_the_screen_and_the_extent_centre_ignores_the_lean()
    {
        var f = new Fixture();
        f.Rig.FitInView = true;
        f.Rig.Margin = 1f;
        // The corners are fractions of the screen: x from 0 to 0.6 and y from 0.5 to 1, so the
        // rect's middle is at (0.3, 0.75). The origin, midway between the members, must land
        // there.
        f.Rig.ViewRect = (new Vector2(0f, 0.5f), new Vector2(0.6f, 1f));
        f.Scene.RunFrame(1 / 60f);
        float w = f.Scene.Screen.Width, h = f.Scene.Screen.Height;
        foreach (Transform t in new[] { f.Left, f.Right })
        {
            Vector3 s = f.Camera.WorldToScreenPoint(t.Position);
            Assert.InRange(s.X, 0f, 0.6f * w + 0.5f);
            Assert.InRange(s.Y, 0.5f * h - 0.5f, h + 0.5f);
        }
        Vector3 mid = f.Camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(0.3f * w, mid.X, 1);
        Assert.Equal(0.75f * h, mid.Y, 1);

        // Both kept whole however the weights lean: the look point stays between them.
        f.Rig.ViewRect = (Vector2.Zero, Vector2.One);
        f.Rig.KeepInViewShare = 0.1f;
        f.Rig.CenterOnExtent = true;
        // The weighted centre moves to (−3 + 5 · 3) / 6 = 2, yet both members must stay equally
        // far from the middle, because the extent's centre is still 0.
        f.Group.SetWeight(f.Right, 5f);
        f.Scene.RunFrame(1 / 60f);
        Assert.Equal(f.OffCentre(f.Left), f.OffCentre(f.Right), 1);
    }

    [Fact]
    public void A_close_up_pulled_toward_the_heaviest_member_frames_it_as_it_would_frame_it_alone()
    {
        // Both rigs get the same settings, so the camera positions differ only through the group's
        // members and PullTowardHeaviest.
        static void CloseUp(CameraRig rig)
        {
            rig.FitInView = true;
            rig.CenterOnExtent = true;
            rig.KeepInViewShare = 1f;
            rig.WeightSharpness = 16f;
            rig.MinMemberRadius = 1f;
        }
        var alone = new Fixture();
        alone.Group.SetTargets([new(alone.Right, 1f, 0.5f)]);
        CloseUp(alone.Rig);
        alone.Scene.RunFrame(1 / 60f);

        var f = new Fixture();
        f.Left.Position = new Vector3(-9, 0, 0);
        f.Group.SetWeight(f.Right, 5f);
        CloseUp(f.Rig);
        // Pulled toward the weighted centre, the light member still asks for a point between the two.
        f.Scene.RunFrame(1 / 60f);
        // First shows that the light member at −9 really disturbs the shot: the heavy one is off
        // centre and the camera stands more than 1 unit further back. Without this the match below
        // could pass with the pull doing nothing.
        Assert.True(f.OffCentre(f.Right) > 20f, $"the heavy member {f.OffCentre(f.Right)} px off centre");
        Assert.True(f.Camera.Transform.Position.Z < alone.Camera.Transform.Position.Z - 1f);

        f.Rig.PullTowardHeaviest = true;
        f.Scene.RunFrame(1 / 60f);
        // Undamped, one frame is enough for the pull to bring the camera to the very place it
        // takes when the heavy member is the whole group.
        MeshTests.AssertClose(alone.Camera.Transform.Position, f.Camera.Transform.Position);
        Assert.Equal(0f, f.OffCentre(f.Right), 1);
    }
}
