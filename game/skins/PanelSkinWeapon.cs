using System.Globalization;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>
/// The weapon skin shop: one group of the catalogue at a time as six skin buttons, paging through
/// the groups, and an unlock button that buys a random locked skin of the shown group for the
/// group's price.
/// </summary>
public sealed class PanelSkinWeapon : Component
{
    /// <summary>Skin buttons on a page.</summary>
    public const int ButtonCount = 6;

    private readonly List<int> _lockedSkins = [];
    public SceneObject ButtonUnlock = null!;
    public Label TextBalance = null!;
    public List<ButtonSkin> ListButtonSkins = [];
    private int _indexCurrentSkinGroup;

    /// <summary>Price caption on the unlock button.</summary>
    public Label? TextPrice;

    /// <summary>The unlock button's word: "UNLOCK" while the balance covers the price, "NEED" (with the coins missing) while not.</summary>
    public Label? TextUnlock;

    /// <summary>Which page is shown, as "2 / 3".</summary>
    public Label? TextPage;

    private UiController? _uiController;
    private bool _reportedNoGroups;

    /// <summary>Index of the shown group in the catalogue.</summary>
    public int IndexCurrentSkinGroup => _indexCurrentSkinGroup;

    /// <summary>Positions of the buttons whose skin is locked, ascending.</summary>
    public IReadOnlyList<int> LockedSkins => _lockedSkins;

    public UiController? Owner => _uiController;

    public void Init(UiController uiController) => _uiController = uiController;

    public void Show()
    {
        _indexCurrentSkinGroup = 0;
        SceneObject.SetActive(true);
        UpdateTextBalance();
        InitCurrentSkinGroup();
    }

    public void Hide() => SceneObject.SetActive(false);

    public void OnClickButtonMenu() => GameController.Controller.RestartLevel();

    public void OnClickButtonUnlock()
    {
        UnlockRandomSkin();
        UpdateTextBalance();
    }

    public void OnClickButtonNext()
    {
        _indexCurrentSkinGroup++;
        if (_indexCurrentSkinGroup >= Groups.Count) _indexCurrentSkinGroup = 0;
        InitCurrentSkinGroup();
    }

    public void OnClickButtonPrevious()
    {
        _indexCurrentSkinGroup--;
        if (_indexCurrentSkinGroup < 0) _indexCurrentSkinGroup = Math.Max(0, Groups.Count - 1);
        InitCurrentSkinGroup();
    }

    /// <summary>The shown group's price for one unlock (the balance must cover it).</summary>
    public int CurrentUnlockPrice => CurrentGroup?.UnlockPrice ?? 0;

    private static List<SkinGroupWeapon> Groups => Config.Instance.ListSkinGroupsWeapon;

    private SkinGroupWeapon? CurrentGroup =>
        _indexCurrentSkinGroup >= 0 && _indexCurrentSkinGroup < Groups.Count ? Groups[_indexCurrentSkinGroup] : null;

    private void UpdateTextBalance()
    {
        TextBalance.Text = GameController.Controller.Balance.ToString(CultureInfo.InvariantCulture);
        UpdateUnlockButton();
    }

    private void InitCurrentSkinGroup()
    {
        _lockedSkins.Clear();
        SkinGroupWeapon? group = CurrentGroup;
        if (group is null && !_reportedNoGroups)
        {
            _reportedNoGroups = true;
            Log.Error("skins: the catalogue holds no skin group; the shop is empty");
        }
        List<SkinData> skins = group?.ListSkinsWeapon ?? [];
        for (int i = 0; i < ButtonCount && i < ListButtonSkins.Count; i++)
        {
            ButtonSkin button = ListButtonSkins[i];
            // A short group (reported when the catalogue was read) leaves its last buttons hidden.
            bool filled = i < skins.Count;
            button.SceneObject.SetActive(filled);
            if (!filled) continue;
            button.Init(skins[i]);
            if (!button.IsUnlock) _lockedSkins.Add(i);
        }
        ButtonUnlock.SetActive(_lockedSkins.Count > 0);
        if (TextPage is { } page)
            page.Text = $"{(_indexCurrentSkinGroup + 1).ToString(CultureInfo.InvariantCulture)} / {Math.Max(1, Groups.Count).ToString(CultureInfo.InvariantCulture)}";
        UpdateUnlockButton();
    }

    // An unlock costs the shown group's price: the button takes taps only while the balance covers it.
    private void UpdateUnlockButton()
    {
        int price = CurrentUnlockPrice;
        int balance = GameController.Controller.Balance;
        bool affordable = balance >= price;
        // A button that cannot be pressed says what it waits for: the coins still missing.
        if (TextPrice is { } label) label.Text = (affordable ? price : price - balance).ToString(CultureInfo.InvariantCulture);
        if (TextUnlock is { } word) word.Text = affordable ? "UNLOCK" : "NEED";
        if (ButtonUnlock?.GetComponent<Button>() is { } button)
            button.Interactable = _lockedSkins.Count > 0 && affordable;
    }

    private void UnlockRandomSkin()
    {
        if (_lockedSkins.Count == 0) return;
        int price = CurrentUnlockPrice;
        GameController controller = GameController.Controller;
        if (controller.Balance < price) return;
        int k = Scene.Random.Range(0, _lockedSkins.Count);
        ButtonSkin b = ListButtonSkins[_lockedSkins[k]];
        // Ownership, charge and equip are saved as one, so no kill can leave a skin owned but unpaid.
        using (Scene.Store.BeginBatch())
        {
            Scene.Store.SetInt(Constants.CURRENT_SKIN_NUMBER, b.IdSkin);
            b.Unlock();
            controller.AddCoins(-price);
        }
        _lockedSkins.RemoveAt(k);
        InitCurrentSkinGroup();
    }
}
