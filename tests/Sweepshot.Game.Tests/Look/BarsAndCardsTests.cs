/*
 * Checks the two floating status bars in a headless game, both by what reaches the UI draw list
 * and by the bars' own state. BarItemsDrawn gathers the scene's draw items and keeps the visible
 * ones that IsUnder finds beneath either bar, so the card test judges what is drawn, not which
 * objects are active. The other two tests start a quiet fight and read Shown or the bar's
 * rectangle directly.
 */
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>The floating health bars never read as part of a card, and stay whole on the screen.</summary>
public class BarsAndCardsTests
{
    private static List<UiDrawItem> BarItemsDrawn(GameHost host)
    {
        var items = new List<UiDrawItem>();
        UiDrawList.Collect(host.Scene, items);
        var bars = new[] { host.Ui.StatusBarPlayer.SceneObject, host.Ui.StatusBarEnemy.SceneObject };
        // Colour alpha and item alpha multiply, so an opaque item at alpha 0.005 falls under the
        // 0.01 cut and counts as not drawn.
        return items.Where(i => i.Color.A * i.Alpha > 0.01f && bars.Any(b => IsUnder(i.Object, b))).ToList();
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        // The climb starts at the object itself, so an item drawn by the bar's root counts too.
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    public static TheoryData<string> Cards => ["win", "defeat", "shop", "settings"];

    [Theory]
    [MemberData(nameof(Cards))]
    public void No_bar_is_drawn_while_a_card_is_open(string card)
    {
        using var host = new GameHost(seed: 4);
        host.Until(() => host.Ui.PanelMenu.SceneObject.ActiveSelf, 2f);
        host.Step(2);
        // Guards the empty checks below: a filter that matched nothing would pass them without
        // proving anything.
        Assert.NotEmpty(BarItemsDrawn(host)); // the menu shows both fighters' bars
        switch (card)
        {
            case "win":
                host.StartFight(quiet: true);
                host.CurrentEnemy.CurrentHP = 0;
                host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 8f, "win card");
                break;
            case "defeat":
                host.StartFight(quiet: true);
                host.Player.CurrentHP = 0;
                host.Until(() => host.Ui.PanelDefeat.SceneObject.ActiveSelf, 8f, "defeat card");
                break;
            case "shop":
                host.Click(GameHost.ButtonIn(host.Ui.PanelMenu, "Button Skins"));
                Assert.True(host.Ui.PanelSkinWeapon!.SceneObject.ActiveSelf);
                break;
            case "settings":
                host.Click(GameHost.ButtonIn(host.Ui.PanelMenu, "Button Settings"));
                Assert.True(host.Ui.PanelMenu.IsShowPanelSetting);
                break;
        }
        // Checks 90 frames, 1.5 s, from the first frame after the card opens, so a bar still
        // fading then fails.
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            Assert.Empty(BarItemsDrawn(host));
        }
    }

    [Fact]
    public void A_fallen_enemys_bar_fades_out_and_the_living_players_stays()
    {
        using var host = new GameHost(seed: 4);
        host.StartFight(quiet: true);
        host.Seconds(0.5f);
        Assert.Equal(1f, host.Ui.StatusBarEnemy.Shown);
        host.CurrentEnemy.CurrentHP = 0;
        host.Seconds(0.15f);
        Assert.InRange(host.Ui.StatusBarEnemy.Shown, 0.1f, 0.9f); // on its way, not cut
        // 9 frames have run since the fall and these add 18, so the fade must end within 0.45 s.
        host.Seconds(0.3f);
        Assert.Equal(0f, host.Ui.StatusBarEnemy.Shown);
        Assert.Equal(1f, host.Ui.StatusBarPlayer.Shown);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1600)]
    public void Bars_stay_whole_on_the_screen_clear_of_the_top_row(int width, int height)
    {
        using var host = new GameHost(seed: 4, screen: (width, height));
        host.StartFight(quiet: true);
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            foreach (StatusBar bar in new[] { host.Ui.StatusBarPlayer, host.Ui.StatusBarEnemy })
            {
                ScreenRect r = bar.StatusBarTransform.SceneObject.GetComponent<RectTransform>()!.Rect;
                // The reserved top strip scales with height: 120 of 960 pixels, or 200 of 1600,
                // where a bar's upper edge may reach 1400.
                float k = height / 960f;
                Assert.True(r.X >= 0f && r.X + r.Width <= width && r.Y >= 0f && r.Y + r.Height <= height - 120f * k,
                    $"{bar.Name} at {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");
            }
        }
    }
}
