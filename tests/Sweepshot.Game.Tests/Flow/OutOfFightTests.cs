using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>
/// What has left the fight stops costing physics steps: fallen fighters once out of view, or once still behind
/// their panel (their colliders kept as static scenery, their poses as they lay), shots falling past every roof.
/// </summary>
public class OutOfFightTests
{
    private static List<RigidBody> Bodies(Character c) => c.SceneObject.GetComponentsInChildren<RigidBody>(includeInactive: true);

    private static List<Collider> Colliders(Character c) => c.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);

    /// <summary>Every body out of the physics and every collider static scenery, the pose kept while time runs on.</summary>
    private static void AssertLeftPhysics(GameHost host, Character c)
    {
        Assert.All(Bodies(c), b => Assert.False(b.Enabled, b.Name));
        Assert.All(Colliders(c), k => Assert.True(k.IsActiveAndEnabled && k.AttachedBody is null, k.Name));
        Vector3[] before = [.. Colliders(c).Select(k => k.Transform.Position)];
        host.Seconds(0.5f);
        Assert.True(before.SequenceEqual(Colliders(c).Select(k => k.Transform.Position)), "a fighter out of the physics keeps its pose");
    }

    /// <summary>Every body of the fighter beyond the sides (or above, below or behind) of a 2.4:1 window's view.</summary>
    private static bool OutOfWidestView(GameHost host, Character c)
    {
        Camera camera = Camera.Main(host.Scene)!;
        foreach (RigidBody b in Bodies(c))
        {
            Vector3 v = Vector3.Transform(b.Transform.Position - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
            if (v.Z > 0f && MathF.Abs(v.X) < v.Z * camera.TanHalfFov * 2.4f && MathF.Abs(v.Y) < v.Z * camera.TanHalfFov) return false;
        }
        return true;
    }

    [Fact]
    public void A_fallen_enemy_falls_through_the_travel_and_leaves_the_physics_once_out_of_every_view()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 1));
        host.StartFight();
        Level level = host.Level;
        Enemy first = host.CurrentEnemy;
        Enemy next = level.ListArenas[1].PointsEnemy.Enemy;
        Play.Kill(first);

        host.Until(() => level.IsBetweenArenas, 5f, "travel begins");
        Assert.All(Bodies(first), b => Assert.True(b.Enabled, b.Name));
        host.Until(() => !level.IsBetweenArenas, 3f, "travel ends");
        // The camera settles on the next fight for a second after landing, and may swing the old roof back into
        // the side of a wide window meanwhile: the fallen enemy leaves once out of every window's view.
        // It may leave sooner once it lies still (a fallen body settles within a few seconds of its fall).
        Vector3[] last = [.. Colliders(first).Select(k => k.Transform.Position)];
        float lastFrameMove = float.PositiveInfinity;
        host.Until(() =>
        {
            Vector3[] now = [.. Colliders(first).Select(k => k.Transform.Position)];
            lastFrameMove = now.Zip(last, (a, b) => (a - b).Length()).Max();
            last = now;
            return !first.Pelvis.Enabled;
        }, 5f, "the fallen enemy leaves the physics");
        Assert.True(OutOfWidestView(host, first) || lastFrameMove < 0.005f, $"it left the physics in a wide window's view, still moving {lastFrameMove} m a frame");

        AssertLeftPhysics(host, first);
        Assert.All(Bodies(next), b => Assert.True(b.Enabled, b.Name));
        Assert.All(Bodies(host.Player), b => Assert.True(b.Enabled, b.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_fallen_fighter_leaves_the_physics_once_it_lies_still_behind_its_panel(bool won)
    {
        using var host = new GameHost();
        host.StartFight();
        Character fallen = won ? host.CurrentEnemy : host.Player;
        Character standing = won ? host.Player : host.CurrentEnemy;
        Play.Kill(fallen);
        Component panel = won ? host.Ui.PanelWin : host.Ui.PanelDefeat;
        host.Until(() => panel.SceneObject.ActiveSelf, 5f, "panel");

        // In view behind the panel, the body keeps falling and rolling until it is still, then stops for good.
        Vector3[] Poses() => [.. Colliders(fallen).Select(k => k.Transform.Position)];
        // Once the fall is over the limp body settles as on a rough roof: no limb rolls on for long.
        Vector3[] last = Poses();
        float lastFrameMove = float.PositiveInfinity;
        double shown = host.Scene.Time.Time;
        while (Bodies(fallen).Any(b => b.Enabled))
        {
            // Without the settling a limp head rolls on the roof for half a minute.
            Assert.True(host.Scene.Time.Time < shown + 10, "the fallen fighter did not come to rest within 10 s of its panel");
            host.Step();
            Vector3[] now = Poses();
            lastFrameMove = now.Zip(last, (a, b) => (a - b).Length()).Max();
            last = now;
        }
        Assert.True(lastFrameMove < 0.005f, $"it left the physics still moving {lastFrameMove} m a frame");
        AssertLeftPhysics(host, fallen);
        Assert.All(Bodies(standing), b => Assert.True(b.Enabled, b.Name));

        // The next load makes a fresh level and fighter, whole in the physics (the panel's buttons show after a second).
        Button next = GameHost.ButtonIn(panel, won ? "Button Next" : "Button Restart");
        host.Until(() => next.IsActiveAndEnabled && next.IsInteractableInHierarchy, 3f, "the panel's button");
        host.Click(next);
        host.Step(2);
        Assert.All(Bodies(host.Player), b => Assert.True(b.Enabled, b.Name));
        Assert.All(Colliders(host.Player), k => Assert.NotNull(k.AttachedBody));
    }

    [Theory]
    [InlineData(-6.5f, -1f, false)] // below the reach of every roof, falling: gone
    [InlineData(-6.5f, 1f, true)] // still rising
    [InlineData(-5f, -1f, true)] // falling, but not yet far enough below
    public void A_shot_falling_past_every_roof_is_destroyed(float belowLowestRoof, float vy, bool kept)
    {
        using var host = new GameHost();
        host.StartFight();
        float lowest = host.Level.ListArenas.Min(a => a.RoofHeight);
        Assert.Equal(lowest, host.Level.LowestRoof);
        RigidBody shot = Content.Projectile.Instantiate(host.Scene, new Vector3(0f, lowest + belowLowestRoof, 40f), Quaternion.Identity);
        shot.UseGravity = false;
        shot.Velocity = new Vector3(0f, vy, 0f);
        host.Step(3);
        Assert.Equal(kept, shot.IsLive);
    }
}
