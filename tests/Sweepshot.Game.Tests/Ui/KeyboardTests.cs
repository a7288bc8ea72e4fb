/*
 * Presses keys on a fresh GameHost per test and checks which screen, button or fight received
 * them. The target screen is brought up first, because the same key means different things on
 * different screens. Outcomes are read from panel activity, button focus, the projectile count and
 * the shot timer. Where a key reloads the level, one more frame runs before the menu is checked.
 */
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>The keys a desktop player (or a gamepad, which feeds the same keys) uses on every screen.</summary>
public class KeyboardTests
{
    /// <summary>
    /// Counts projectiles still in the scene, so a difference shows a shot only while earlier ones
    /// have not been removed.
    /// </summary>
    private static int Shots(GameHost host) => host.Scene.FindAll<Projectile>().Count;

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_starts_from_the_menu_and_fires_in_the_fight(Key key)
    {
        using var host = new GameHost();
        host.Until(() => host.Ui.PanelMenu.SceneObject.ActiveSelf, 2f);
        host.PressKey(key);
        Assert.True(host.Controller.IsGame);
        // The start takes the key: no shot on the same press.
        Assert.Equal(0, Shots(host));

        host.Seconds(1f);
        host.PressKey(key);
        Assert.Equal(1, Shots(host));
    }

    [Fact]
    public void A_focused_button_takes_enter_instead_of_the_fight_until_backspace_drops_the_focus()
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        host.Seconds(1f);
        Button menu = GameHost.ButtonIn(host.Ui.PanelGame, "Button Menu");

        // With nothing focused, one arrow is enough to reach the menu button; once Backspace
        // clears it, Enter goes to the fight and leaves one projectile.
        host.PressKey(Key.Up);
        Assert.True(menu.IsFocused);
        host.PressKey(Key.Backspace);
        Assert.False(menu.IsFocused);
        host.PressKey(Key.Enter);
        Assert.Equal(1, Shots(host));

        host.Seconds(1f);
        host.PressKey(Key.Down);
        Assert.True(menu.IsFocused);
        // The menu button reloads the level (and its projectiles): the fighter's own shot timer tells
        // whether that Enter also fired.
        Player fighter = host.Player;
        // The timer must already be at or below zero here, or the same check after Enter would
        // prove nothing. The local keeps hold of the fighter that was there at the press.
        Assert.True(fighter.ShotTimer <= 0f);
        host.PressKey(Key.Enter);
        Assert.True(fighter.ShotTimer <= 0f);
        Assert.False(host.Controller.IsGame);
        host.Step();
        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void On_the_win_panel_enter_goes_on_only_once_the_panel_has_shown_a_moment()
    {
        using var host = new GameHost();
        host.Step(2);
        host.Ui.ShowPanelWin(0);
        // This early press must leave the panel up; the same key works once SubmitDelay has passed
        // and moves the level index to 1.
        host.PressKey(Key.Enter);
        Assert.True(host.Ui.PanelWin.SceneObject.ActiveSelf);
        host.Seconds(PanelWin.SubmitDelay);
        host.PressKey(Key.Enter);
        Assert.False(host.Ui.PanelWin.SceneObject.ActiveSelf);
        Assert.Equal(1, host.Controller.CurrentLevelIndex);
    }

    [Fact]
    public void On_the_defeat_panel_enter_restarts_once_the_button_shows()
    {
        using var host = new GameHost();
        host.Step(2);
        host.Ui.ShowPanelDefeat(0);
        host.PressKey(Key.Space);
        Assert.True(host.Ui.PanelDefeat.SceneObject.ActiveSelf);
        // The button comes up a second after the panel, so 1.1 seconds clears that with a margin,
        // while the Space above came too soon.
        host.Seconds(1.1f);
        host.PressKey(Key.Space);
        host.Step();
        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Backspace_leaves_the_shop_and_closes_the_menus_settings()
    {
        using var host = new GameHost();
        host.Until(() => host.Ui.PanelMenu.SceneObject.ActiveSelf, 2f);
        PanelMenu menu = host.Ui.PanelMenu;
        menu.OnToggleSetting();
        host.PressKey(Key.Backspace);
        Assert.False(menu.IsShowPanelSetting);

        host.Ui.ShowPanelSkinWeapon();
        host.Step();
        host.PressKey(Key.Backspace);
        host.Step();
        Assert.False(host.Ui.PanelSkinWeapon!.SceneObject.ActiveSelf);
        Assert.True(menu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Arrows_walk_the_menus_buttons_and_enter_opens_the_focused_one()
    {
        using var host = new GameHost();
        host.Until(() => host.Ui.PanelMenu.SceneObject.ActiveSelf, 2f);
        Button skins = GameHost.ButtonIn(host.Ui.PanelMenu, "Button Skins");
        Button settings = GameHost.ButtonIn(host.Ui.PanelMenu, "Button Settings");

        // The whole-screen tap area is never the focus: the first arrow lands on a real button.
        host.PressKey(Key.Right);
        Assert.NotNull(EventSystem.Of(host.Scene).Focused);
        Assert.NotEqual("Tap To Start", EventSystem.Of(host.Scene).Focused!.Name);
        host.PressKey(Key.Left);
        // Which button the first arrow picks is left open; two Lefts must end on Skins, and one
        // Right from there reaches Settings.
        host.PressKey(Key.Left);
        Assert.True(skins.IsFocused);
        host.PressKey(Key.Right);
        Assert.True(settings.IsFocused);
        host.PressKey(Key.Enter);
        Assert.True(host.Ui.PanelMenu.IsShowPanelSetting);
        Assert.False(host.Controller.IsGame);
    }
}
