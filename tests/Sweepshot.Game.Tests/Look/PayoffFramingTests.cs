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

    private static bool Outside((Vector2 Min, Vector2 Max) box, float w, float h) => box.Max.X <= 0f || box.Min.X >= w || box.Max.Y <= 0f || box.Min.Y >= h;

    // The free view's fractions as a box in pixels from the bottom-left, as the screen boxes are.
    private static (Vector2 Min, Vector2 Max) Pixels((Vector2 Min, Vector2 Max) view, float w, float h) => (view.Min * new Vector2(w, h), view.Max * new Vector2(w, h));

    private static bool Within((Vector2 Min, Vector2 Max) box, (Vector2 Min, Vector2 Max) room) =>
        box.Min.X >= room.Min.X && box.Min.Y >= room.Min.Y && box.Max.X <= room.Max.X && box.Max.Y <= room.Max.Y;

    /// <summary>Screen shapes, with the least share of the height the falling enemy spans and the winner stands.</summary>
    public static TheoryData<int, int, float, float> Shapes => new()
    {
        { 540, 960, 0.3f, 0.3f },
        { 768, 1366, 0.3f, 0.3f },
        { 1280, 720, 0.35f, 0.45f },
        { 1920, 1080, 0.35f, 0.45f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_last_kill_pushes_in_and_the_winner_stands_whole_and_large_clear_of_the_win_card(int width, int height, float fallShare, float winnerShare)
    {
        using var host = new GameHost(seed: 5, screen: (width, height));
        host.StartFight(quiet: true);
        host.Seconds(1f);
        Camera camera = Camera.Main(host.Scene)!;
        Enemy enemy = host.CurrentEnemy;
        host.CurrentEnemy.CurrentHP = 0; // the level's one enemy
        // Once the push-in has come, up to the swing to the winner: the falling enemy large and whole, the player whole
        // or out of the picture, never cut by its edge.
        float fallSpan = 0f;
        for (int f = 1; host.Levels.Targets[1].Weight <= 1f; f++)
        {
            Assert.True(f < 60 * 5, "the close-up never swung to the winner");
            host.Step();
            if (f < 30) continue;
            (Vector2 Min, Vector2 Max) fall = FramingTests.ScreenBox(camera, enemy), player = FramingTests.ScreenBox(camera, host.Player);
            Assert.True(Inside(fall, width, height), $"frame {f}: the falling enemy leaves the screen: {fall.Min}..{fall.Max}");
            Assert.True(Inside(player, width, height) || Outside(player, width, height), $"frame {f}: the edge cuts the player: {player.Min}..{player.Max}");
            if (f == 40)
            {
                Assert.True(host.Scene.Time.EffectScale < 1f, "still in the slow fall");
                fallSpan = MathF.Max(fall.Max.X - fall.Min.X, fall.Max.Y - fall.Min.Y);
            }
        }
        Assert.True(fallSpan >= height * fallShare, $"the falling enemy spans {fallSpan:0} px of {height}");
        // The winner before his card: whole in the part it will leave free, clear of his own bar.
        (Vector2 Min, Vector2 Max) room = Pixels(EndCardLayout.FreeView(host.Scene.Screen, UiBuilder.WinCardSize), width, height);
        host.Until(() => host.Levels.Targets[1].Weight >= 3f * host.Levels.Targets[2].Weight, 4f, "the swing to the winner");
        (Vector2 Min, Vector2 Max) winner = FramingTests.ScreenBox(camera, host.Player);
        ScreenRect bar = host.Ui.StatusBarPlayer.SceneObject.GetComponent<RectTransform>()!.Rect;
        Assert.True(Within(winner, room), $"before the card the winner {winner.Min}..{winner.Max} leaves the free view {room.Min}..{room.Max}");
        Assert.False(Overlaps(winner, bar), $"the player's bar {bar} covers the winner {winner.Min}..{winner.Max}");
        host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 6f, "win card");
        host.Step(20);
        winner = FramingTests.ScreenBox(camera, host.Player);
        ScreenRect card = host.Ui.PanelWin.SceneObject.GetComponentsInChildren<RectTransform>().Single(r => r.Name == "Win Card").Rect;
        float tall = winner.Max.Y - winner.Min.Y;
        output.WriteLine($"{width}x{height}: falling {fallSpan:0} px, winner {tall:0} px at {winner.Min}..{winner.Max}, free view {room.Min}..{room.Max}, card {card}");
        Assert.True(Within(winner, room), $"the winner {winner.Min}..{winner.Max} leaves the free view {room.Min}..{room.Max}");
        Assert.False(Overlaps(winner, card), $"the win card {card} covers the winner {winner.Min}..{winner.Max}");
        Assert.True(tall >= height * winnerShare, $"the winner stands {tall:0} px of {height}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_lost_level_shows_the_fallen_player_readable_beside_the_defeat_card(int width, int height)
    {
        using var host = new GameHost(seed: 5, screen: (width, height));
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
