using System.Numerics;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;
using Xunit.Abstractions;

/// <summary>
/// The end of a level is seen: the camera comes in on the last enemy's fall, then frames the winner whole and large
/// where the win card leaves room; a lost level shows the fallen player at a readable size beside its card.
/// </summary>
public class PayoffFramingTests(ITestOutputHelper output)
{
    private static bool Inside((Vector2 Min, Vector2 Max) box, float w, float h) => box.Min.X >= 0f && box.Min.Y >= 0f && box.Max.X <= w && box.Max.Y <= h;

    private static bool Overlaps((Vector2 Min, Vector2 Max) box, ScreenRect r) =>
        box.Min.X < r.XMax && r.X < box.Max.X && box.Min.Y < r.YMax && r.Y < box.Max.Y;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(768, 1366)]
    public void The_last_kill_pushes_in_and_the_winner_stands_whole_and_large_clear_of_the_win_card(int width, int height)
    {
        using var host = new GameHost(seed: 5);
        host.Scene.Screen.Width = width;
        host.Scene.Screen.Height = height;
        host.StartFight(quiet: true);
        host.Seconds(1f);
        Camera camera = Camera.Main(host.Scene)!;
        float fightEnemy = FramingTests.ScreenBox(camera, host.CurrentEnemy) is var f ? f.Max.Y - f.Min.Y : 0f;
        Enemy enemy = host.CurrentEnemy;
        host.CurrentEnemy.CurrentHP = 0; // the level's one enemy
        // In the slow fall the camera comes in: the fallen enemy spans more of the screen than it stood in the fight.
        host.Step(40);
        Assert.True(host.Scene.Time.EffectScale < 1f, "still in the slow fall");
        (Vector2 Min, Vector2 Max) fall = FramingTests.ScreenBox(camera, enemy);
        float fallSpan = MathF.Max(fall.Max.X - fall.Min.X, fall.Max.Y - fall.Min.Y);
        Assert.True(fallSpan > fightEnemy * 0.8f, $"the falling enemy spans {fallSpan:0} px, it stood {fightEnemy:0} px tall");
        Assert.True(Inside(fall, width, height), $"the falling enemy leaves the screen: {fall.Min}..{fall.Max}");
        host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 6f, "win card");
        host.Step(20);
        (Vector2 Min, Vector2 Max) winner = FramingTests.ScreenBox(camera, host.Player);
        ScreenRect card = host.Ui.PanelWin.SceneObject.GetComponentsInChildren<RectTransform>().Single(r => r.Name == "Win Card").Rect;
        float tall = winner.Max.Y - winner.Min.Y;
        output.WriteLine($"{width}x{height}: fight enemy {fightEnemy:0} px, falling {fallSpan:0} px, winner {tall:0} px at {winner.Min}..{winner.Max}, card {card}");
        Assert.True(Inside(winner, width, height), $"the winner leaves the screen: {winner.Min}..{winner.Max}");
        Assert.False(Overlaps(winner, card), $"the win card {card} covers the winner {winner.Min}..{winner.Max}");
        Assert.True(tall >= height * 0.2f, $"the winner stands {tall:0} px of {height}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_lost_level_shows_the_fallen_player_readable_beside_the_defeat_card(int width, int height)
    {
        using var host = new GameHost(seed: 5);
        host.Scene.Screen.Width = width;
        host.Scene.Screen.Height = height;
        host.StartFight(quiet: true);
        host.Seconds(1f);
        host.Player.CurrentHP = 0;
        host.Until(() => host.Ui.PanelDefeat.ContainerAll.ActiveSelf, 8f, "defeat card");
        host.Step(30);
        Camera camera = Camera.Main(host.Scene)!;
        (Vector2 Min, Vector2 Max) body = FramingTests.ScreenBox(camera, host.Player);
        ScreenRect card = host.Ui.PanelDefeat.SceneObject.GetComponentsInChildren<RectTransform>().Single(r => r.Name == "Defeat Card").Rect;
        float span = MathF.Max(body.Max.X - body.Min.X, body.Max.Y - body.Min.Y);
        output.WriteLine($"{width}x{height}: fallen player spans {span:0} px at {body.Min}..{body.Max}, card {card}");
        Assert.True(Inside(body, width, height), $"the fallen player leaves the screen: {body.Min}..{body.Max}");
        Assert.False(Overlaps(body, card), $"the defeat card {card} covers the fallen player");
        Assert.True(span >= MathF.Min(width, height) * 0.15f, $"the fallen player spans {span:0} px");
    }
}
