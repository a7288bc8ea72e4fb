using Sweepshot.Engine;

/// <summary>The screens: exactly one panel shows at a time; also holds the two health bars.</summary>
public class UiController : Component
{
    public PanelGame PanelGame = null!;
    public PanelMenu PanelMenu = null!;
    public PanelWin PanelWin = null!;
    public PanelDefeat PanelDefeat = null!;
    public PanelSkinWeapon? PanelSkinWeapon;
    /// <summary>The pause overlay; it shows over the other panels, so showing one of them leaves it alone.</summary>
    public PanelPause? PanelPause;
    /// <summary>The finish line's card, over the win panel of the list's last level.</summary>
    public PanelFinish? PanelFinish;
    public StatusBar StatusBarPlayer = null!;
    public StatusBar StatusBarEnemy = null!;

    /// <summary>Whether a card covers the fight: the win, defeat or shop panel, or the menu's settings.</summary>
    public bool IsCardShown =>
        PanelWin.SceneObject.ActiveSelf || PanelDefeat.SceneObject.ActiveSelf || PanelSkinWeapon is { SceneObject.ActiveSelf: true }
        || (PanelMenu.SceneObject.ActiveSelf && PanelMenu.IsShowPanelSetting) || PanelPause is { IsOpen: true } || PanelFinish is { IsOpen: true };

    public void Init()
    {
        PanelGame.Init(this);
        PanelMenu.Init(this);
        PanelWin.Init(this);
        PanelDefeat.Init(this);
        PanelSkinWeapon?.Init(this);
        PanelFinish?.Init(this);
    }

    public void ShowPanelMenu(int lvlIndex)
    {
        Clear();
        PanelMenu.Show(lvlIndex + 1);
    }

    public void ShowPanelGame(int lvlIndex)
    {
        Clear();
        PanelGame.Show(lvlIndex + 1);
    }

    public void ShowPanelWin(int lvlIndex)
    {
        Clear();
        PanelWin.Show(lvlIndex + 1);
    }

    public void ShowPanelDefeat(int lvlIndex)
    {
        Clear();
        PanelDefeat.Show(lvlIndex + 1);
    }

    public void ShowPanelSkinWeapon()
    {
        Clear();
        PanelSkinWeapon?.Show();
    }

    public void LoadLevel(int lvlIndex) => ShowPanelMenu(lvlIndex);

    public void StartGame(int lvlIndex) => ShowPanelGame(lvlIndex);

    private void Clear()
    {
        PanelGame.Hide();
        PanelMenu.Hide();
        PanelWin.Hide();
        PanelDefeat.Hide();
        PanelSkinWeapon?.Hide();
        PanelFinish?.Hide();
    }

    public void OnButtonRestore() { }

    public void OnButtonRestart() { }

    public void OnButtonContinue() { }
}
