using System.Globalization;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>
/// The finish line: going on from the last level of the list shows this card over the win panel (the list
/// cleared, the coins gathered, a thank-you) before the loop starts its next round. It shows once per
/// clearing of the list; its one button goes on to the next level.
/// </summary>
public sealed class PanelFinish : Component
{
    /// <summary>Game seconds before its button takes a press (a mashed key must not skip the moment).</summary>
    public const float SubmitDelay = 0.6f;

    internal Label TextTitle = null!;
    internal Label TextBalance = null!;
    internal Label TextButton = null!;
    internal Button ButtonContinue = null!;
    private UiController _uiController = null!;
    private int _shownFor = -1;
    private double _shownAt;

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>How many times the card has been shown in this scene.</summary>
    public int TimesShown { get; private set; }

    public void Init(UiController uiController) => _uiController = uiController;

    /// <summary>
    /// On the win panel's way on: shows the card when the level just won is the list's last and the card has
    /// not shown for it yet. False when the way on is clear.
    /// </summary>
    public bool Offer()
    {
        GameController controller = GameController.Controller;
        int count = Config.Instance.ListLevels.Count;
        int index = controller.CurrentLevelIndex;
        if (count <= 0 || index % count != count - 1 || _shownFor == index) return false;
        _shownFor = index;
        TimesShown++;
        int round = FightProgress.RoundOf(index, count);
        string levels = count.ToString(CultureInfo.InvariantCulture);
        TextTitle.Text = round > 1
            ? "Round " + round.ToString(CultureInfo.InvariantCulture) + ": all " + levels + " levels cleared!"
            : "All " + levels + " levels cleared!";
        TextBalance.Text = controller.Balance.ToString(CultureInfo.InvariantCulture);
        TextButton.Text = "PLAY ROUND " + (round + 1).ToString(CultureInfo.InvariantCulture);
        _shownAt = Time.Time;
        SceneObject.SetActive(true);
        Focus();
        return true;
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnFrame()
    {
        // The card's one button holds the focus, so Enter or Space reaches it and not the win panel beneath.
        if (!_uiController.PanelWin.SceneObject.ActiveSelf) Hide();
        else if (_uiController.PanelPause is not { IsOpen: true }) Focus();
    }

    public void OnClickContinue()
    {
        if (Time.Paused || Time.Time - _shownAt < SubmitDelay) return;
        Hide();
        _uiController.PanelWin.OnClickButtonNext();
    }

    private void Focus()
    {
        EventSystem events = EventSystem.Of(Scene);
        if (events.Selected != ButtonContinue.SceneObject) events.SetSelected(ButtonContinue.SceneObject);
        events.FocusVisible = true;
    }
}
