using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;
using Xunit.Abstractions;

/// <summary>
/// Every label, floating mark and bar stays whole on the screen in every frame of seeded autoplayed levels, at every
/// window shape, no title runs into a button, and no bar runs into the fight's progress captions.
/// </summary>
public class OnScreenTests(ITestOutputHelper output)
{
    /// <summary>Where a label's text stands on the screen: its estimated width inside its rect, by its alignment.</summary>
    internal static ScreenRect TextBox(in UiDrawItem item)
    {
        Label label = item.Label!;
        ScreenRect r = item.Rect;
        float w = MathF.Min(r.Width, label.EstimatedWidth * item.Scale.X);
        float x = label.HorizontalAlignment switch
        {
            HorizontalAlignment.Left => r.X,
            HorizontalAlignment.Right => r.XMax - w,
            _ => r.X + (r.Width - w) * 0.5f,
        };
        float h = MathF.Min(r.Height, label.FontSize * 1.1f * item.Scale.Y);
        return new ScreenRect(x, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    private static bool Overlaps(ScreenRect a, ScreenRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>What leaves the screen or touches a button in this frame, if anything.</summary>
    internal static string? Fault(Scene scene)
    {
        var items = new List<UiDrawItem>();
        UiDrawList.Collect(scene, items);
        float w = scene.Screen.Width, h = scene.Screen.Height;
        var buttons = scene.FindAll<Button>()
            .Where(b => b.IsActiveAndEnabled && b.Name != "Tap To Start" && b.SceneObject.GetComponent<Image>() is { Color.A: > 0.05f })
            .Select(b => (b.SceneObject, b.SceneObject.GetComponent<RectTransform>()!.Rect)).ToList();
        foreach (UiDrawItem item in items)
        {
            if (item.Color.A * item.Alpha <= 0.02f) continue;
            bool bar = item.Object.GetComponentInParent<StatusBar>() is not null;
            if (item.Label is not { Text.Length: > 0 } && !bar) continue;
            ScreenRect box = item.Label is { } ? TextBox(item) : item.Rect;
            if (box.Width <= 0f || box.Height <= 0f) continue;
            if (box.X < -0.5f || box.Y < -0.5f || box.XMax > w + 0.5f || box.YMax > h + 0.5f)
                return $"'{item.Label?.Text ?? item.Object.Name}' at {box} leaves the {w}x{h} screen";
            // A bar that follows its fighter up (carried between arenas, the winner in close-up) keeps off the
            // captions that say where the player stands.
            if (bar)
            {
                foreach (UiDrawItem other in items)
                    if (other.Label is { Text.Length: > 0 } caption && other.Object.GetComponentInParent<FightProgress>() is not null
                        && other.Alpha * other.Color.A > 0.02f && Overlaps(box, TextBox(other)))
                        return $"the bar '{item.Label?.Text ?? item.Object.Name}' at {box} runs into '{caption.Text}'";
            }
            if (item.Label is null) continue;
            if (item.Object.GetComponentInParent<FloatingMark>() is not null)
            {
                // A mark keeps off the top row's title.
                foreach (UiDrawItem other in items)
                    if (other.Label is { } title && title.SceneObject.Name == "Level Caption" && other.Alpha * other.Color.A > 0.02f && Overlaps(box, TextBox(other)))
                        return $"the mark '{item.Label.Text}' at {box} runs into '{title.Text}'";
                continue;
            }
            foreach ((SceneObject button, ScreenRect rect) in buttons)
                if (!IsUnder(item.Object, button) && Overlaps(box, rect))
                    return $"'{item.Label.Text}' at {box} touches the button '{button.Name}' at {rect}";
        }
        return null;
    }

    public static TheoryData<int, int, int> Shapes => new()
    {
        { 540, 960, 3 },
        { 768, 1366, 5 },
        { 1280, 720, 2 },
        { 1920, 1080, 4 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_label_mark_and_bar_stays_on_the_screen_in_every_frame_of_autoplayed_levels(int width, int height, int seed)
    {
        using var host = new GameHost(seed: seed, screen: (width, height));
        var bot = new AutoplayBot(host.Scene, seed);
        int frames = 0, marks = 0;
        for (int f = 0; f < 60 * 150 && GameBoot.Stats.LevelsWon + GameBoot.Stats.LevelsLost < 2; f++)
        {
            bot.BeforeFrame();
            host.Step();
            frames++;
            marks += host.Scene.FindAll<FloatingMark>().Count > 0 ? 1 : 0;
            string? fault = Fault(host.Scene);
            Assert.True(fault is null, $"frame {host.Frames}: {fault}");
        }
        output.WriteLine($"{frames} frames, {marks} with a mark, {GameBoot.Stats.LevelsWon} won, {GameBoot.Stats.LevelsLost} lost");
        Assert.True(marks > 20, $"only {marks} frames showed a hit mark");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_headshot_on_a_fighter_at_the_screen_edge_is_clamped_whole(int width, int height)
    {
        using var host = new GameHost(seed: 5, screen: (width, height));
        host.StartFight(quiet: true);
        host.Step(10);
        foreach (float x in new[] { 0.01f, 0.99f })
        {
            // A world point that shows at the very edge of the screen, at the enemy's depth.
            var camera = Sweepshot.Engine.Rendering.Camera.Main(host.Scene)!;
            float depth = Vector3.Distance(host.CurrentEnemy.Pelvis.Position, camera.Transform.Position);
            Vector3 at = camera.ViewportToWorldPoint(new Vector3(x, 0.97f, depth));
            FloatingMark mark = FloatingMark.Show(host.Scene, at, FloatingMark.HeadshotText, big: true)!;
            host.Step();
            ScreenRect box = mark.ScreenBox;
            Assert.True(box.X >= 0f && box.XMax <= width && box.Y >= 0f && box.YMax <= height, $"{box} leaves {width}x{height}");
            Assert.Null(Fault(host.Scene));
        }
    }
}
