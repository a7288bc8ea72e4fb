/// <summary>The defeat panel's content appears a second after the panel; hiding it sooner cancels that.</summary>
public class DefeatRevealTests
{
    [Fact]
    public void Hidden_before_the_second_the_content_waits_for_the_next_show()
    {
        using var host = new GameHost();
        host.Step(2);
        PanelDefeat defeat = host.Ui.PanelDefeat;
        host.Ui.ShowPanelDefeat(0);
        host.Seconds(0.5f);
        host.Ui.ShowPanelMenu(0);
        host.Seconds(1f);
        Assert.False(defeat.ContainerAll.ActiveSelf);

        // Shown twice in a row: only the second show's second counts.
        host.Ui.ShowPanelDefeat(0);
        host.Seconds(0.5f);
        host.Ui.ShowPanelDefeat(0);
        host.Seconds(0.9f);
        Assert.False(defeat.ContainerAll.ActiveSelf);
        host.Seconds(0.15f);
        Assert.True(defeat.ContainerAll.ActiveSelf);
    }
}
