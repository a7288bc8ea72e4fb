/// <summary>
/// Runs a fresh host for five frames, then expects the level-one menu and no exception in the log.
/// </summary>
public class SmokeTests
{
    [Fact]
    public void Boots_to_the_menu_of_level_one()
    {
        using var host = new GameHost();
        host.Step(5);
        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);
        Assert.Equal("Level 1", host.Ui.PanelMenu.TextLevel.Text);
        Assert.Empty(host.Sink.Messages(Sweepshot.Engine.LogLevel.Exception));
    }
}
