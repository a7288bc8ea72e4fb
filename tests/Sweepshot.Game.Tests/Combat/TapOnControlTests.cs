using System.Numerics;
using Sweepshot.Engine.UI;

/// <summary>A tap that lands on a button belongs to the button: it never also fires the player's weapon.</summary>
public class TapOnControlTests
{
    private static int ShotsDuring(GameHost host, Action act)
    {
        var seen = new HashSet<Projectile>(host.Scene.FindAll<Projectile>());
        int made = 0;
        void Count()
        {
            foreach (Projectile p in host.Scene.FindAll<Projectile>()) if (seen.Add(p)) made++;
        }
        host.AfterFrame += Count;
        act();
        host.AfterFrame -= Count;
        return made;
    }

    [Fact]
    public void The_menu_button_in_a_fight_fires_nothing_and_a_tap_beside_it_fires()
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        host.Seconds(1f);
        Button menu = GameHost.ButtonIn(host.Ui.PanelGame, "Button Menu");
        Vector2 on = menu.SceneObject.GetComponent<RectTransform>()!.Rect.Center;

        // Pressed and held on MENU, then dragged off (so no click and no reload): the press alone must not shoot.
        Assert.Equal(0, ShotsDuring(host, () =>
        {
            host.Scene.Input.FeedPointer(true, on);
            host.Step();
            host.Scene.Input.FeedPointer(true, new Vector2(270f, 430f));
            host.Step();
            host.Scene.Input.FeedPointer(false, new Vector2(270f, 430f));
            host.Step();
        }));
        Assert.True(host.Controller.IsGame);
        Assert.Equal(1, ShotsDuring(host, () => host.TapScreen()));
    }

    [Fact]
    public void Starting_from_the_menu_and_leaving_through_menu_fire_nothing()
    {
        using var host = new GameHost();
        int shots = ShotsDuring(host, () =>
        {
            host.StartFight(quiet: true);
            host.Seconds(1f);
            host.Click(GameHost.ButtonIn(host.Ui.PanelGame, "Button Menu"));
            host.Seconds(0.5f);
        });
        Assert.Equal(0, shots);
        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);
    }
}
