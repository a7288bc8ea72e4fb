/// <summary>A level left through the menu button while the player travels between arenas.</summary>
public class AbandonedTravelTests
{
    [Fact]
    public void The_reloaded_level_shows_both_health_bars_on_their_fighters()
    {
        // Saved index 1 opens a level with a further arena, so the enemy's death starts a travel
        // and not a win.
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 1));
        host.StartFight(quiet: true);
        Level level = host.Level;
        Play.Kill(host.CurrentEnemy);
        host.Until(() => level.IsBetweenArenas, 5f, "travel begins");
        // The bar must be hidden here, or the check after the click would prove nothing.
        Assert.False(host.Ui.StatusBarEnemy.SceneObject.ActiveSelf);

        host.Click(GameHost.ButtonIn(host.Ui.PanelGame, "Button Menu"));
        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);
        Assert.True(host.Ui.StatusBarEnemy.SceneObject.ActiveSelf);
        // CurrentEnemy and Player are read after the click, so the bars are compared with the
        // fighters in place by then, not with the enemy killed above.
        Assert.Same(host.CurrentEnemy.PelvisTransform, host.Ui.StatusBarEnemy.Target);
        Assert.Same(host.Player.PelvisTransform, host.Ui.StatusBarPlayer.Target);
    }
}
