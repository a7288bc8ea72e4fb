using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>
/// The pause overlay over whatever screen shows: while it is open no game time passes (no physics
/// step, no timed wait, no shot). Resume carries on exactly where the game stopped. Its settings view
/// holds the same two switches as the menu's.
/// </summary>
public class PanelPause : Component
{
    public Button ButtonResume = null!;
    public Button ButtonSettings = null!;
    public Button ButtonQuitToMenu = null!;
    public Button ButtonQuitGame = null!;
    public Button ButtonBack = null!;
    public SceneObject ContainerButtons = null!;
    public SceneObject ContainerSettings = null!;
    public Toggle ToggleSounts = null!;
    public Toggle ToggleVibro = null!;

    public bool IsOpen => SceneObject.ActiveSelf;

    public bool IsShowSettings => ContainerSettings.ActiveSelf;

    public void Open()
    {
        if (IsOpen) return;
        Time.Paused = true;
        ShowButtons();
        SceneObject.SetActive(true);
        EventSystem.Of(Scene).SetSelected(ButtonResume.SceneObject);
    }

    public void Resume()
    {
        if (!IsOpen) return;
        SceneObject.SetActive(false);
        Time.Paused = false;
    }

    public void OnClickSettings()
    {
        GameController controller = GameController.Controller;
        ToggleSounts.SetIsOnWithoutNotify(controller.IsOnSounds);
        ToggleVibro.SetIsOnWithoutNotify(controller.IsOnVibro);
        ContainerButtons.SetActive(false);
        ContainerSettings.SetActive(true);
        EventSystem.Of(Scene).SetSelected(ToggleSounts.SceneObject);
    }

    /// <summary>Back from the settings view to the buttons, or out of the overlay.</summary>
    public void Back()
    {
        if (IsShowSettings)
        {
            ShowButtons();
            EventSystem.Of(Scene).SetSelected(ButtonSettings.SceneObject);
        }
        else
        {
            Resume();
        }
    }

    public void OnClickQuitToMenu()
    {
        Resume();
        GameController.Controller.RestartLevel();
    }

    public void OnClickQuitGame() => Scene.App.RequestQuit();

    public void OnToggleSounts()
    {
        GameController.Controller.IsOnSounds = ToggleSounts.IsOn;
        Scene.Store.SetInt(Constants.IS_ON_SOUNDS, ToggleSounts.IsOn ? 1 : 0);
    }

    public void OnToggleVibro()
    {
        GameController.Controller.IsOnVibro = ToggleVibro.IsOn;
        Scene.Store.SetInt(Constants.IS_ON_VIBRO, ToggleVibro.IsOn ? 1 : 0);
    }

    private void ShowButtons()
    {
        ContainerSettings.SetActive(false);
        ContainerButtons.SetActive(true);
    }
}
