using System.Globalization;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>Shown during a fight: the level caption and the menu button.</summary>
public class PanelGame : Component
{
    public Label TextLevel = null!;
    private UiController _uiController = null!;

    /// <summary>The screen controller that owns this panel (set by Init).</summary>
    public UiController Owner => _uiController;

    public void Init(UiController uiController) => _uiController = uiController;

    public void Show(int level)
    {
        TextLevel.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    public void OnClickButtonMenu() => GameController.Controller.RestartLevel();
}
