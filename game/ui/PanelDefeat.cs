using System.Globalization;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>The lost level: caption at once, the content with the restart button a second later.</summary>
public class PanelDefeat : Component
{
    public Label TextLevel = null!;
    public SceneObject ContainerAll = null!;
    private UiController _uiController = null!;

    /// <summary>The screen controller that owns this panel (set by Init).</summary>
    public UiController Owner => _uiController;

    public void Init(UiController uiController) => _uiController = uiController;

    public void Show(int level)
    {
        TextLevel.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        SceneObject.SetActive(true);
        StartSequence(Reveal());
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        ContainerAll.SetActive(false);
    }

    protected override void OnFrame()
    {
        // Enter, Space or a gamepad's south button restarts once the button shows.
        if (!Time.Paused && ContainerAll.ActiveSelf && EventSystem.Of(Scene).TakeSubmit()) OnClickButtonRestart();
    }

    public void OnClickButtonRestart() => GameController.Controller.RestartLevel();

    private IEnumerator<Wait> Reveal()
    {
        yield return Wait.Seconds(1f);
        ContainerAll.SetActive(true);
    }
}
