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

/// <summary>
/// The keys every screen shares: Esc or P opens and closes the pause overlay, Backspace goes back
/// (out of the pause overlay or its settings, out of the shop, closes the menu's settings, else
/// drops the key focus). Losing the
/// window's focus opens the pause overlay too; it stays open until the player resumes.
/// </summary>
public class ScreenKeys : Component
{
    public UiController Ui = null!;

    protected override void OnFrame()
    {
        InputState input = Input;
        PanelPause? pause = Ui.PanelPause;
        if (pause is not null && pause.IsOpen)
        {
            // Enter or Space with nothing focused must not reach the game under the overlay.
            EventSystem.Of(Scene).TakeSubmit();
        }
        if (input.KeysDown.Count == 0 || pause is null) return;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P))
        {
            if (pause.IsOpen)
            {
                pause.Resume();
                return;
            }
            pause.Open();
            // Opened from the keys or a pad: the ring shows on Resume at once, so Enter resumes.
            EventSystem.Of(Scene).FocusVisible = true;
            return;
        }
        if (!input.GetKeyDown(Key.Backspace)) return;
        if (pause.IsOpen) pause.Back();
        else if (Ui.PanelSkinWeapon is { } shop && shop.SceneObject.ActiveInHierarchy) shop.OnClickButtonMenu();
        else if (Ui.PanelMenu.SceneObject.ActiveInHierarchy && Ui.PanelMenu.IsShowPanelSetting) Ui.PanelMenu.OnToggleSetting();
        // Nothing to go back from: the focus goes, so Enter or the south button fires again.
        else EventSystem.Of(Scene).FocusVisible = false;
    }

    protected override void OnApplicationPaused(bool paused)
    {
        if (paused) Ui.PanelPause?.Open();
    }
}
