/*
 * Checks the camera's mappings between world, screen, viewport and clip space, and how a scene
 * picks its main camera. Screen points carry pixels in X and Y, counted from the bottom left, and
 * view depth in Z, which is what lets a point be mapped back to the world. MakeCamera places a
 * camera in a scene built by the test; the tests then compare round trips, hand-worked points, or
 * the same point reached by two routes. The tests that expect 270, 480 and 960 rely on the default
 * 540 × 960 screen.
 */
using System.Numerics;

namespace Sweepshot.Engine.Rendering.Tests;

public class CameraTests
{
    /// <summary>
    /// The main tag is the default, so a test of camera choice must pass another tag to get a
    /// camera that Camera.Main skips.
    /// </summary>
    private static Camera MakeCamera(Scene scene, Vector3 position, Quaternion rotation, string tag = Camera.MainCameraTag)
    {
        SceneObject o = scene.CreateObject("camera");
        o.Tag = tag;
        o.Transform.SetPositionAndRotation(position, rotation);
        return o.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(40f)]
    [InlineData(400f)]
    public void Screen_to_world_is_the_exact_inverse_at_several_depths(float depth)
    {
        var scene = new Scene(SceneServices.InMemory());
        Camera cam = MakeCamera(scene, new Vector3(1, 2, -10), Geometry.Euler(12, -20, 5));
        // Both corners, the centre and an arbitrary pixel, so an error in scale, offset or axis
        // direction cannot cancel out everywhere.
        foreach (Vector2 px in new[] { new Vector2(0, 0), new Vector2(270, 480), new Vector2(540, 960), new Vector2(17, 903) })
        {
            var screen = new Vector3(px, depth);
            Vector3 world = cam.ScreenToWorldPoint(screen);
            // Rounding error grows with distance, so the tolerance does too: 0.001 up to depth 1,
            // but 0.4 at depth 400.
            MeshTests.AssertClose(screen, cam.WorldToScreenPoint(world), 1e-3f * MathF.Max(1f, depth));
            MeshTests.AssertClose(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)), 1e-4f * MathF.Max(1f, depth));
        }
    }

    [Fact]
    public void Ahead_lands_mid_screen_right_is_right_up_is_up_and_depth_is_along_forward()
    {
        var scene = new Scene(SceneServices.InMemory());
        Camera cam = MakeCamera(scene, new Vector3(0, 1, -10), Quaternion.Identity);

        Vector3 ahead = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        // The camera sits at z = −10 and the point at z = 0, level with it: screen centre, depth
        // 10.
        MeshTests.AssertClose(new Vector3(270, 480, 10), ahead);

        Vector3 right = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        Assert.True(right.X > 270 && MathF.Abs(right.Y - 480) < 1e-3f);
        Vector3 up = cam.WorldToScreenPoint(new Vector3(0, 3, 0));
        Assert.True(up.Y > 480 && MathF.Abs(up.X - 270) < 1e-3f);

        // Depth is along the forward axis, not the straight-line distance.
        Assert.Equal(10f, cam.WorldToScreenPoint(new Vector3(4, -3, 0)).Z, 4);

        // The top edge of the screen is at half the vertical field of view.
        float edge = 10f * MathF.Tan(30f * Geometry.DegToRad);
        // With a half angle of 30° the edge is 10 × tan 30° ≈ 5.77 above the axis, and must land
        // on the top row of a screen 960 high.
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, 1 + edge, 0)).Y, 2);
    }

    [Fact]
    public void View_and_projection_matrices_agree_with_world_to_screen()
    {
        var scene = new Scene(SceneServices.InMemory());
        // A shape other than the default shows that the camera takes its aspect from the scene's
        // screen.
        scene.Screen.Width = 800;
        scene.Screen.Height = 600;
        Camera cam = MakeCamera(scene, new Vector3(3, 1, -7), Geometry.Euler(15, 25, 0));
        cam.FieldOfView = 50;
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second; swapped, the product would be meaningless.
        Matrix4x4 vp = cam.ViewMatrix * cam.ProjectionMatrix(800f / 600f);
        foreach (Vector3 w in new[] { new Vector3(0, 0, 0), new Vector3(2, 3, 5), new Vector3(-1, 0.5f, 2) })
        {
            Vector4 clip = Vector4.Transform(new Vector4(w, 1), vp);
            Vector3 screen = cam.WorldToScreenPoint(w);
            Assert.Equal(screen.Z, clip.W, 3); // left-handed perspective: w is the view depth
            // Dividing by W gives −1 to 1 across the screen; adding 1 and halving makes it 0 to 1,
            // then the width turns it into pixels.
            Assert.Equal(screen.X, (clip.X / clip.W + 1) * 0.5f * 800, 1);
            Assert.Equal(screen.Y, (clip.Y / clip.W + 1) * 0.5f * 600, 1);
        }
        Assert.Equal(cam.ProjectionMatrix(cam.Aspect), cam.Projection);
        // A point on the near plane gets clip Z 0, so the depth range starts at 0 and not at −1 as
        // in classic OpenGL.
        Assert.Equal(0f, Vector4.Transform(new Vector4(0, 0, cam.Near, 1), cam.Projection).Z, 4);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main()
    {
        var scene = new Scene(SceneServices.InMemory());
        Assert.Null(Camera.Main(scene));
        MakeCamera(scene, Vector3.Zero, Quaternion.Identity, tag: "Untagged");
        Camera a = MakeCamera(scene, Vector3.Zero, Quaternion.Identity);
        Camera b = MakeCamera(scene, Vector3.Zero, Quaternion.Identity);
        Assert.Same(a, Camera.Main(scene));
        a.Enabled = false;
        Assert.Same(b, Camera.Main(scene));
        // With a disabled and b destroyed, no tagged camera is left. This must hold before the
        // next frame runs.
        scene.Destroy(b.SceneObject);
        Assert.Null(Camera.Main(scene));
        scene.RunFrame(1 / 60f);
        a.Enabled = true;
        Assert.Same(a, Camera.Main(scene));
        // The untagged camera and a remain listed; b is gone. Camera.Main ignores the untagged
        // one, but it still counts as a camera.
        Assert.Equal(2, RenderList.Of(scene).Cameras.Count);
    }

    [Fact]
    public void Screen_ray_passes_through_the_clicked_point()
    {
        var scene = new Scene(SceneServices.InMemory());
        Camera cam = MakeCamera(scene, new Vector3(0, 2, -8), Geometry.Euler(10, 0, 0));
        var target = new Vector3(1.5f, 0.5f, 3f);
        Vector3 s = cam.WorldToScreenPoint(target);
        ScreenRay ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // Measured from the ray's own origin, so the test holds wherever along the ray that lies.
        // A dot product above 0.99999 means within about 0.26°.
        Vector3 toTarget = Vector3.Normalize(target - ray.Origin);
        Assert.True(Vector3.Dot(toTarget, ray.Direction) > 0.99999f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.37f)]
    [InlineData(0.8123f)]
    public void A_height_given_as_a_fraction_on_the_centre_line_is_the_same_point_on_every_screen(float height)
    {
        // The aim is a fraction of the screen's height: windows of other sizes and shapes must not move it by a bit.
        Vector3 At(int w, int h)
        {
            var scene = new Scene(SceneServices.InMemory());
            scene.Screen.Width = w;
            scene.Screen.Height = h;
            Camera cam = MakeCamera(scene, new Vector3(1, 2, -10), Geometry.Euler(7, 0, 0));
            // At X = 0.5 the sideways offset is zero, so the aspect ratio, which only scales that
            // offset, has no say in the result.
            return cam.ViewportToWorldPoint(new Vector3(0.5f, height, 23.7f));
        }

        Vector3 portrait = At(540, 960);
        // Compared without tolerance: the result must be identical to the last bit, which a detour
        // through pixels could spoil by rounding.
        Assert.Equal(portrait, At(405, 720));
        Assert.Equal(portrait, At(1920, 1080));
        Assert.Equal(portrait, At(1366, 768));

        var scene = new Scene(SceneServices.InMemory());
        Camera same = MakeCamera(scene, new Vector3(1, 2, -10), Geometry.Euler(7, 0, 0));
        // Ties the viewport to the pixel scale: the fraction times 960 is the pixel row on the
        // default screen. Going through pixels may round, hence a tolerance here.
        MeshTests.AssertClose(same.ScreenToWorldPoint(new Vector3(270f, height * 960f, 23.7f)), portrait, 1e-4f);
    }
}
