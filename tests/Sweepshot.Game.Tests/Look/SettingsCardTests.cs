/*
 * Drives the settings card through real clicks and taps on a booted game, and checks the result on
 * the card, in the controller and in the store. Both tests wait for the menu before they open the
 * card with its button, since nothing can be clicked until the menu is active.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>The settings card: a title, a close button, and rows that switch wherever they are tapped.</summary>
public class SettingsCardTests
{
    private static RectTransform RectOf(Component c) => c.SceneObject.GetComponent<RectTransform>()!;

    [Theory]
    [InlineData(0.1f)] // on the label
    [InlineData(0.5f)] // between label and switch
    [InlineData(0.9f)] // on the switch
    public void A_tap_anywhere_on_a_row_switches_it_and_the_switch_says_so(float across)
    {
        using var host = new GameHost();
        host.Until(() => host.Ui.PanelMenu.SceneObject.ActiveSelf, 2f);
        host.Click(GameHost.ButtonIn(host.Ui.PanelMenu, "Button Settings"));
        Toggle sound = host.Ui.PanelMenu.ToggleSounts;
        Label state = sound.SceneObject.GetComponentsInChildren<Label>().Single(l => l.Name == "State");
        Assert.True(sound.IsOn);
        Assert.Equal("ON", state.Text);
        ScreenRect row = RectOf(sound).Rect;
        // Aims at a share of the row's width, at half its height: on a row 400 wide, 0.1 lands 40
        // from its left edge.
        host.Tap(new Vector2(row.X + row.Width * across, row.Y + row.Height * 0.5f));
        host.Step();
        Assert.False(sound.IsOn);
        Assert.False(host.Controller.IsOnSounds);
        Assert.Equal("OFF", state.Text);
        // The fallback is 1, so reading 0 proves that the choice was written and not merely
        // missing.
        Assert.Equal(0, host.Store.GetInt("IsOnSounds", 1));
    }

    [Fact]
    public void The_card_has_a_title_and_closes_by_its_button_or_a_tap_beside_it_without_starting_the_fight()
    {
        using var host = new GameHost();
        host.Until(() => host.Ui.PanelMenu.SceneObject.ActiveSelf, 2f);
        PanelMenu menu = host.Ui.PanelMenu;
        host.Click(GameHost.ButtonIn(menu, "Button Settings"));
        Assert.True(menu.IsShowPanelSetting);
        Assert.Contains(menu.SceneObject.GetComponentsInChildren<Label>(), l => l.Text == "SETTINGS");
        host.Click(GameHost.ButtonIn(menu, "Button Close"));
        Assert.False(menu.IsShowPanelSetting);

        host.Click(GameHost.ButtonIn(menu, "Button Settings"));
        Assert.True(menu.IsShowPanelSetting);
        // Centred across but only a tenth of the height from the screen's edge, which must stay
        // outside the card for this to count as a tap beside it.
        host.Tap(new Vector2(host.Scene.Screen.Width * 0.5f, host.Scene.Screen.Height * 0.1f));
        Assert.False(menu.IsShowPanelSetting);
        // The closing tap must be used up by the card and not reach the game as the tap that
        // begins a fight.
        Assert.False(host.Controller.IsGame);
    }
}
