/*
 * Prints measurements and asserts nothing: for each of 3 x 2 x 2 x 1 = 12 camera settings it boots
 * a fresh host, runs a quiet fight for two seconds and writes where both fighters land on screen.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Xunit.Abstractions;

public class ScratchSweep(ITestOutputHelper output)
{
    [Fact]
    public void Sweep()
    {
        foreach (float yaw in new[] { 30f, 38f, 45f })
        foreach (float fov in new[] { 18f, 25f })
        foreach (float off in new[] { 0.3f, 0.6f })
        foreach (float margin in new[] { 1.0f })
        {
            using var host = new GameHost(seed: 1);
            CameraRig rig = Camera.Main(host.Scene)!.GetComponent<CameraRig>()!;
            // Set before the fight starts, so the two seconds that follow already run with this
            // framing.
            rig.Yaw = yaw; Camera.Main(host.Scene)!.FieldOfView = fov; rig.FramingOffset = new Vector3(off, 0.2f, 0); rig.Margin = margin;
            host.StartFight(quiet: true);
            host.Seconds(2);
            Camera camera = Camera.Main(host.Scene)!;
            var p = FramingTests.ScreenBox(camera, host.Player);
            var e = FramingTests.ScreenBox(camera, host.CurrentEnemy);
            // Heights are fractions of a 960 pixel screen, so 240 pixels reads 0.250; the x ranges
            // stay in pixels.
            output.WriteLine($"yaw {yaw} fov {fov} off {off} m {margin}: player h {(p.Max.Y - p.Min.Y) / 960f:0.000} x {p.Min.X:0}..{p.Max.X:0}  enemy h {(e.Max.Y - e.Min.Y) / 960f:0.000} x {e.Min.X:0}..{e.Max.X:0} dist {Vector3.Distance(camera.Transform.Position, host.Player.Pelvis.Position):0.0}");
        }
    }
}
