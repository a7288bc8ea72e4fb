/*
 * Each test boots its own game, lets a shot loose, steps the frames and reads what the scene then
 * shows. The shot is fired by the weapon, or instantiated from the weapon's projectile; those
 * meant to hit are pushed straight at a named body part, so the fighter's aim plays no role.
 * ShootEnemySpine does this for the tests of the mark's place and fading and hands them the live
 * mark. Waits run in game time, so each check depends on the steps before it.
 */
using System.Numerics;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>A shot and a hit show themselves: the flash at the muzzle, sparks and a mark where the shot struck.</summary>
public class JuiceTests
{
    [Fact]
    public void A_shot_flashes_at_the_muzzle_for_a_few_frames()
    {
        using var host = new GameHost(seed: 2);
        host.StartFight(quiet: true);
        host.Seconds(0.5f);
        // Looked up before the shot, so the same renderer is followed from dark to lit and back to
        // dark.
        MeshRenderer flash = host.Player.Weapon.SceneObject.GetComponentInChildren<MuzzleFlash>()!.GetComponent<MeshRenderer>()!;
        Assert.False(flash.IsActiveAndEnabled);
        host.Player.Weapon.Shoot();
        host.Step();
        Assert.True(flash.IsActiveAndEnabled);
        host.Seconds(0.2f);
        Assert.False(flash.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData("Base HumanHead", "HEADSHOT!")]
    [InlineData("Base HumanSpine", "-20")]
    public void A_hit_leaves_sparks_and_a_mark_at_the_part_struck(string partName, string mark)
    {
        using var host = new GameHost(seed: 2);
        host.StartFight(quiet: true);
        host.Seconds(0.5f);
        // Single throws if no body, or more than one, under the pelvis has this name.
        RigidBody part = host.CurrentEnemy.Pelvis.SceneObject.GetComponentsInChildren<RigidBody>().Single(b => b.Name == partName);
        // A shot from beside the part, straight at it.
        RigidBody shot = host.Player.Weapon._projectile.Instantiate(host.Scene, part.Position - new Vector3(0.8f, 0f, 0f), Quaternion.Identity);
        // VelocityChange ignores the shot's mass: at 20 units a second the 0.8 gap takes about
        // 0.04 s, far less than the 20 steps allowed below.
        shot.AddForce(new Vector3(20f, 0f, 0f), ForceMode.VelocityChange);
        FloatingMark? seen = null;
        bool sparks = false;
        // The loop ends on the step that first shows a mark, so the sparks must have appeared by
        // that same step.
        for (int i = 0; i < 20 && seen is null; i++)
        {
            host.Step();
            seen ??= host.Scene.FindAll<FloatingMark>().FirstOrDefault();
            sparks |= host.Scene.FindAll<Sparks>().Any();
        }
        Assert.NotNull(seen);
        Assert.True(sparks);
        string text = seen!.GetComponent<Sweepshot.Engine.UI.Label>()!.Text;
        Assert.Equal(mark, text);
        host.Seconds(1f);
        Assert.Empty(host.Scene.FindAll<FloatingMark>());
        Assert.Empty(host.Scene.FindAll<Sparks>());
    }

    // A picture of the same frame at another window size places the mark again for that size.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(768, 1366)]
    public void A_hit_mark_rises_over_the_part_struck_on_every_screen_shape(int width, int height)
    {
        using var host = new GameHost(seed: 2);
        (RigidBody part, FloatingMark seen) = ShootEnemySpine(host);
        // The size changes only after the hit, and PlaceAll runs without another step, so the part
        // and the mark are compared at the same moment.
        host.Scene.Screen.Width = width;
        host.Scene.Screen.Height = height;
        FloatingMark.PlaceAll(host.Scene);

        Vector3 at = Camera.Main(host.Scene)!.WorldToScreenPoint(part.Position);
        Sweepshot.Engine.UI.ScreenRect r = seen!.GetComponent<Sweepshot.Engine.UI.RectTransform>()!.Rect;
        // Over the part across, and above it by less than a quarter of the screen.
        Assert.InRange(r.X + r.Width * 0.5f, at.X - 0.05f * width, at.X + 0.05f * width);
        // Screen Y grows upward, so the range starts at the part itself: at 1280x720 the mark's
        // centre may sit 0 to 180 pixels above it.
        Assert.InRange(r.Y + r.Height * 0.5f, at.Y, at.Y + 0.25f * height);
    }

    // The mark fades outline and all, and no mark shows over the pause card (game time stops, the mark stays).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_mark_fades_with_its_outline_and_never_shows_over_the_pause(bool pause)
    {
        using var host = new GameHost(seed: 2);
        (RigidBody part, FloatingMark seen) = ShootEnemySpine(host);
        Sweepshot.Engine.UI.Label label = seen!.GetComponent<Sweepshot.Engine.UI.Label>()!;
        Assert.True(label.Color.A > 0.9f && label.Outline!.Value.A > 0.5f);
        if (pause)
        {
            host.PressKey(Sweepshot.Engine.Key.Escape);
            Assert.True(host.Ui.PanelPause!.IsOpen);
            // The mark still exists, so the zero alphas below mean it is hidden, not removed.
            Assert.True(seen.IsLive);
            Assert.Equal(0f, label.Color.A);
            Assert.Equal(0f, label.Outline!.Value.A);
        }
        else
        {
            // Late enough to be nearly faded, yet before the mark is removed, so its label can
            // still be read.
            host.Seconds(0.7f);
            Assert.True(seen.IsLive);
            Assert.True(label.Color.A < 0.3f && label.Outline!.Value.A < 0.3f, $"text {label.Color.A}, outline {label.Outline!.Value.A}");
        }
    }

    [Fact]
    public void A_spent_shot_shrinks_away_over_its_last_second()
    {
        using var host = new GameHost(seed: 2);
        host.StartFight(quiet: true);
        RigidBody shot = host.Player.Weapon._projectile.Instantiate(host.Scene, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        // Full size at 3.9 s, about half at 4.5 s and gone by 5.1 s: the checks bracket a shrink
        // over the fifth second.
        host.Seconds(3.9f);
        Assert.Equal(1f, shot.Transform.LocalScale.X, 3);
        host.Seconds(0.6f);
        Assert.InRange(shot.Transform.LocalScale.X, 0.3f, 0.7f);
        host.Seconds(0.6f);
        Assert.False(shot.IsLive);
    }

    /// <summary>A quiet fight, then one shot at the enemy's spine; returns the part and the mark it raised.</summary>
    private static (RigidBody Part, FloatingMark Mark) ShootEnemySpine(GameHost host)
    {
        host.StartFight(quiet: true);
        host.Seconds(0.5f);
        RigidBody part = host.CurrentEnemy.Pelvis.SceneObject.GetComponentsInChildren<RigidBody>().Single(b => b.Name == "Base HumanSpine");
        RigidBody shot = host.Player.Weapon._projectile.Instantiate(host.Scene, part.Position - new Vector3(0.8f, 0f, 0f), Quaternion.Identity);
        shot.AddForce(new Vector3(20f, 0f, 0f), ForceMode.VelocityChange);
        FloatingMark? seen = null;
        for (int i = 0; i < 20 && seen is null; i++)
        {
            host.Step();
            seen ??= host.Scene.FindAll<FloatingMark>().FirstOrDefault();
        }
        // A shot that raises no mark within 20 steps fails here, so callers never receive a null
        // mark.
        Assert.NotNull(seen);
        return (part, seen!);
    }
}
