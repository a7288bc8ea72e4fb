using System.Globalization;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>The won level: caption, the reward (paid when shown), the balance and the next button.</summary>
public class PanelWin : Component
{
    public Label TextLevel = null!;
    public Label TextBalance = null!;
    public Label TextReward = null!;
    private UiController _uiController = null!;
    private double _shownAt;

    /// <summary>Game seconds the panel shows before Enter, Space or a gamepad's south button goes on (a shot mashed at the end of a fight must not skip it).</summary>
    public const float SubmitDelay = 0.5f;

    /// <summary>The screen controller that owns this panel (set by Init).</summary>
    public UiController Owner => _uiController;

    public void Init(UiController uiController) => _uiController = uiController;

    public void Show(int level)
    {
        TextLevel.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        TextReward.Text = "+ " + Config.Instance.LevelReward.ToString(CultureInfo.InvariantCulture);
        AddReward();
        _shownAt = Time.Time;
        SceneObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (!Time.Paused && Time.Time - _shownAt >= SubmitDelay && EventSystem.Of(Scene).TakeSubmit()) OnClickButtonNext();
    }

    public void Hide() => SceneObject.SetActive(false);

    private void AddReward()
    {
        GameController.Controller.AddCoins(Config.Instance.LevelReward);
        UpdateTextBalance();
    }

    private void UpdateTextBalance() =>
        TextBalance.Text = GameController.Controller.Balance.ToString(CultureInfo.InvariantCulture);

    public void OnClickButtonNext()
    {
        // The list's last level has its own moment before the loop goes on.
        if (_uiController.PanelFinish is { } finish && finish.Offer()) return;
        GameController.Controller.NextLevel();
        Hide();
    }
}
