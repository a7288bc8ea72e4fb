using System.Numerics;
using Sweepshot.Engine.Rendering;

/// <summary>The hop between roofs: a jump pose in the air, a squash on landing, the camera along, the size kept.</summary>
public class HopTests
{
    [Fact]
    public void The_player_tucks_in_the_air_squashes_on_landing_and_stands_as_before_and_keeps_its_size_on_screen()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 1));
        host.StartFight(quiet: true);
        HopFeel feel = host.Scene.FindAll<HopFeel>().Single();
        Camera camera = Camera.Main(host.Scene)!;
        host.Seconds(1f);
        float fightHeight = Height(camera, host.Player);
        Assert.Equal(0f, feel.Tuck);

        Play.Kill(host.CurrentEnemy);
        Level level = host.Level;
        host.Until(() => level.IsBetweenArenas, 5f, "travel begins");
        float smallest = float.MaxValue, largest = 0f;
        bool nextRoofSeen = false;
        Vector3 nextPoint = level.ListArenas[1].PointPlayer.Position;
        while (level.IsBetweenArenas)
        {
            host.Step();
            float h = Height(camera, host.Player);
            smallest = MathF.Min(smallest, h);
            largest = MathF.Max(largest, h);
            nextRoofSeen |= camera.IsVisible(nextPoint - new Vector3(0f, FighterBuilder.PelvisHeight, 0f));
        }
        Assert.Equal(1f, feel.Tuck, 2);
        Assert.True(nextRoofSeen, "the landing spot came into view before the landing");
        // The size on screen stays near the fight's (the travel starts from the kill's wider emphasis view): no zoom jump.
        Assert.InRange(smallest / fightHeight, 0.75f, 1.25f);
        Assert.InRange(largest / fightHeight, 0.75f, 1.25f);

        host.Step(6);
        Assert.True(feel.SquashScale < 0.95f, $"squash {feel.SquashScale}");
        host.Seconds(0.6f);
        Assert.Equal(1f, feel.SquashScale);
        Assert.Equal(0f, feel.Tuck);
        Assert.All(host.Player.Pelvis.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Null(r.WorldDeform));
    }

    // The fighter's screen height from its head to its lowest foot, by the drawn bodies.
    private static float Height(Camera camera, Character fighter)
    {
        (Vector2 min, Vector2 max) = FramingTests.ScreenBox(camera, fighter);
        return max.Y - min.Y;
    }
}
