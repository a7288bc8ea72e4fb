using System.Numerics;
using Sweepshot.App.Rendering;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

namespace Sweepshot.App.Tests;

/// <summary>The window-to-game mapping and the renderer's projection, checked without a window.</summary>
public sealed class DrawingMathTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 1024, 0, 0, 1280, 1024)]  // landscape: the whole window
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1366, 768, 0, 0, 1366, 768)]
    [InlineData(389, 691, 0, 0, 389, 691)]      // a hair wider than 9:16: filled too
    [InlineData(768, 1366, 1, 3, 765, 1360)]    // a hair narrower: whole multiples of 9×16, a few pixels of bar
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: the portrait screen with bars above and below
    [InlineData(389, 700, 1, 6, 387, 688)]
    [InlineData(3840, 1080, 624, 0, 2592, 1080)] // wider than 2.4:1: bars left and right
    [InlineData(5, 20, 0, 6, 5, 8)]             // smaller than 9×16: still inside the window
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void The_game_area_fills_windows_of_usual_shapes_and_keeps_narrower_ones_exactly_9_to_16(int w, int h, int x, int y, int aw, int ah)
    {
        Assert.Equal(new GameArea(x, y, aw, ah), GameArea.Fit(w, h));
    }

    [Fact]
    public void Window_points_map_to_game_pixels_from_the_areas_bottom_left()
    {
        GameArea area = GameArea.Fit(3840, 1080);
        Assert.Equal(new Vector2(0, 1080), area.ToGame(new Vector2(624, 0)));     // area's top-left corner
        Assert.Equal(new Vector2(2592, 0), area.ToGame(new Vector2(3216, 1080))); // area's bottom-right corner
        var p = new Vector2(123.5f, 456.25f);
        Assert.Equal(p, area.ToGame(area.ToWindow(p)));
    }

    [Theory]
    [InlineData(0f, 1f, 5f)]
    [InlineData(-2.5f, 0.2f, 12f)]
    [InlineData(3f, 4f, 40f)]
    public void A_world_point_is_drawn_on_the_pixel_the_camera_names(float x, float y, float z)
    {
        var scene = new Scene(SceneServices.InMemory());
        scene.Screen.Width = 576;
        scene.Screen.Height = 1024;
        SceneObject o = scene.CreateObject("camera");
        o.Transform.SetPositionAndRotation(new Vector3(0.5f, 2f, -10f), Geometry.Euler(8f, 12f, 0f));
        Camera camera = o.AddComponent<Camera>();
        camera.FieldOfView = 40f;

        var world = new Vector3(x, y, z);
        Vector3 expected = camera.WorldToScreenPoint(world);

        Matrix4x4 viewProjection = SceneDrawer.View(camera) * SceneDrawer.Perspective(camera.FieldOfView, 576f / 1024f, camera.Near, camera.Far);
        Vector4 clip = Vector4.Transform(new Vector4(RightHanded.Point(world), 1f), viewProjection);
        var pixel = new Vector2((clip.X / clip.W + 1f) * 0.5f * 576f, (clip.Y / clip.W + 1f) * 0.5f * 1024f);

        Assert.Equal(expected.X, pixel.X, 0.05f);
        Assert.Equal(expected.Y, pixel.Y, 0.05f);
        Assert.InRange(clip.Z / clip.W, -1f, 1f); // in front of the camera, inside the depth range
    }
}
