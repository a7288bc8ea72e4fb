/*
 * Runs the menu screen and its settings sub-panel. Init stores the owning controller and collapses
 * the settings; each Show then refreshes the captions and both switches from GameController before
 * the object turns active. A tap, or a submit while time is not paused, starts the game and hides
 * the panel. Switch changes go to GameController for the running game and to the scene's store
 * under a key.
 */
using System.Globalization;
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>The level's menu: caption, balance, tap to start, skins, and the settings sub-panel.</summary>
public class PanelMenu : Component
{
    public Label TextLevel = null!;
    public Label TextBalance = null!;
    public RectTransform PanelSetting = null!;
    public Toggle ToggleSounts = null!;
    public Toggle ToggleVibro = null!;
    private UiController _uiController = null!;

    /// <summary>The screen controller that owns this panel (set by Init).</summary>
    public UiController Owner => _uiController;
    /// <summary>
    /// Hide and Show leave this alone, so settings left open are still open when the menu returns;
    /// Init resets it.
    /// </summary>
    private bool _isShowPanelSetting;

    public bool IsShowPanelSetting => _isShowPanelSetting;

    public void Init(UiController uiController)
    {
        _uiController = uiController;
        _isShowPanelSetting = false;
        SetSizePanelSetting();
    }

    public void Show(int level)
    {
        // The level arrives counted from 1: UiController adds 1 to its index, so index 0 reads
        // "Level 1".
        TextLevel.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        TextBalance.Text = GameController.Controller.Balance.ToString(CultureInfo.InvariantCulture);
        // Read again at each Show, because the pause overlay can change the same two settings.
        ToggleVibro.IsOn = GameController.Controller.IsOnVibro;
        ToggleSounts.IsOn = GameController.Controller.IsOnSounds;
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnFrame()
    {
        // Enter, Space or a gamepad's south button with nothing focused starts, as a tap does.
        if (!Time.Paused && EventSystem.Of(Scene).TakeSubmit()) OnClickTapToStart();
    }

    public void OnClickTapToStart()
    {
        GameController.Controller.StartGame();
        Hide();
    }

    public void OnClickSkinWeapon() => GameController.Controller.ControllerUI.ShowPanelSkinWeapon();

    public void OnToggleSetting()
    {
        _isShowPanelSetting = !_isShowPanelSetting;
        SetSizePanelSetting();
    }

    /// <summary>
    /// Scaling to zero hides the sub-panel while its object stays active, so the flag, not the
    /// object's active state, tells whether it is open.
    /// </summary>
    private void SetSizePanelSetting() =>
        PanelSetting.Transform.LocalScale = _isShowPanelSetting ? Vector3.One : Vector3.Zero;

    public void OnToggleVibro()
    {
        GameController.Controller.IsOnVibro = ToggleVibro.IsOn;
        // Stored as 1 or 0 under the key the pause overlay also writes, so the last switch moved
        // wins.
        Scene.Store.SetInt(Constants.IS_ON_VIBRO, ToggleVibro.IsOn ? 1 : 0);
    }

    public void OnToggleSounts()
    {
        GameController.Controller.IsOnSounds = ToggleSounts.IsOn;
        Scene.Store.SetInt(Constants.IS_ON_SOUNDS, ToggleSounts.IsOn ? 1 : 0);
    }
}
