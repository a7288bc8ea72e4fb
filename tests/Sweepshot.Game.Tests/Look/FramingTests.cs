using System.Numerics;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;
using Xunit.Abstractions;

/// <summary>What the camera shows of a fight: both fighters large and whole, with their bars, on a phone's screen.</summary>
public class FramingTests(ITestOutputHelper output)
{
    // A fifth of the screen's height, a little under to allow for a fighter's stoop.
    private const float MinHeightShare = 0.19f;

    /// <summary>Screen box of a fighter's bodies (pixels, bottom-left origin), padded by the head's and feet's size.</summary>
    internal static (Vector2 Min, Vector2 Max) ScreenBox(Camera camera, Character fighter)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (RigidBody b in fighter.Pelvis.SceneObject.GetComponentsInChildren<RigidBody>())
        {
            float pad = b.Name.Contains("Head", StringComparison.Ordinal) ? 0.2f : b.Name.Contains("Foot", StringComparison.Ordinal) ? 0.05f : 0.1f;
            foreach (Vector3 o in (ReadOnlySpan<Vector3>)[new(0, pad, 0), new(0, -pad, 0), new(pad, 0, 0), new(-pad, 0, 0)])
            {
                Vector3 s = camera.WorldToScreenPoint(b.Position + o);
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
        }
        return (min, max);
    }

    [Fact]
    public void Every_fight_frame_of_an_autoplayed_level_shows_both_fighters_large_and_whole()
    {
        using var host = new GameHost(seed: 1);
        var bot = new AutoplayBot(host.Scene, 1);
        float height = host.Scene.Screen.Height, width = host.Scene.Screen.Width;
        float smallest = float.MaxValue;
        int fightFrames = 0;
        string worst = "";
        for (int f = 0; f < 60 * 90 && GameBoot.Stats.LevelsWon + GameBoot.Stats.LevelsLost < 1; f++)
        {
            bot.BeforeFrame();
            host.Step();
            GameController c = host.Controller;
            if (!c.IsGame || host.Level.IsBetweenArenas || !host.CurrentEnemy.IsAlive || !host.Player.IsAlive) continue;
            // The camera eases after a cut; judge the settled view.
            if (host.Player.IsMoving) continue;
            fightFrames++;
            Camera camera = Camera.Main(host.Scene)!;
            foreach (Character fighter in new Character[] { host.Player, host.CurrentEnemy })
            {
                (Vector2 min, Vector2 max) = ScreenBox(camera, fighter);
                float share = (max.Y - min.Y) / height;
                if (share < smallest) { smallest = share; worst = $"{fighter.Name} frame {host.Frames} box {min}..{max}"; }
                Assert.True(min.X >= 0f && max.X <= width && min.Y >= 0f && max.Y <= height, $"{fighter.Name} out of frame at {host.Frames}: {min}..{max}");
            }
        }
        output.WriteLine($"fight frames {fightFrames}, smallest share {smallest:0.000} ({worst})");
        Assert.True(fightFrames > 120, $"only {fightFrames} fight frames");
        Assert.True(smallest >= MinHeightShare, $"a fighter stood {smallest:0.000} of the screen's height: {worst}");
    }
}
