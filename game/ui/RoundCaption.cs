using System.Globalization;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>Under the menu's level caption: "ROUND 2" from the second time through the list, nothing before.</summary>
public sealed class RoundCaption : Component
{
    internal Label Text = null!;

    protected override void OnFrame()
    {
        if (GameController.Controller is not { IsLive: true } controller) return;
        int round = FightProgress.RoundOf(controller.CurrentLevelIndex, Config.Instance.ListLevels.Count);
        Text.Text = round > 1 ? "ROUND " + round.ToString(CultureInfo.InvariantCulture) : "";
    }
}
