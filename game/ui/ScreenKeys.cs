using Sweepshot.Engine;
using Sweepshot.Engine.UI;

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
