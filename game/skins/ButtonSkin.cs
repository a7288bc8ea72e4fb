using System.Globalization;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>
/// One skin button of the shop. Its picture follows the skin's state: selected (equipped and the
/// interface's selection), owned, or locked. Selecting an owned button equips its skin.
/// </summary>
public sealed class ButtonSkin : Component, ISelectHandler, IDeselectHandler
{
    internal static readonly Color SelectedOutline = Color.FromHex("#FFFFFF");
    internal static readonly Color OwnedOutline = Color.FromHex("#9FB3C8");
    internal static readonly Color LockedOutline = Color.FromHex("#20242E");

    public int IdSkin;
    public bool IsUnlock;
    public Button Btn = null!;

    /// <summary>The tile's state in words: "EQUIPPED", "OWNED", or nothing while locked.</summary>
    public Label? TextState;

    public const string EquippedText = "EQUIPPED";
    public const string OwnedText = "OWNED";
    private SkinData? _skinData;

    private KeyValueStore Store => Scene.Store;

    public void Init(SkinData skinData)
    {
        _skinData = skinData;
        IdSkin = skinData.Id;
        int owned = Store.GetInt(OwnershipKey(IdSkin), 0);
        if (IdSkin == Store.GetInt(Constants.CURRENT_SKIN_NUMBER, 0))
        {
            IsUnlock = true;
            Unlock();
            EventSystem.Of(Scene).SetSelected(Btn.SceneObject);
            Select();
            return;
        }
        if (owned == 1)
        {
            IsUnlock = true;
            Unlock();
            return;
        }
        IsUnlock = false;
        Btn.Interactable = false;
        // A locked skin shows its own locked picture, never what the button showed before.
        ShowIcon(skinData.IconNoActiveSkin, LockedOutline);
    }

    public void Unlock()
    {
        IsUnlock = true;
        Store.SetInt(OwnershipKey(IdSkin), 1);
        Btn.Interactable = true;
        if (_skinData is { } skin) ShowIcon(skin.IconActiveSkin, OwnedOutline);
    }

    public void Select()
    {
        if (_skinData is not { } skin) return;
        ShowIcon(skin.IconSelectedSkin, SelectedOutline);
        if (GameController.Controller?.ControllerLevel?.Player is { IsLive: true } player && player.Weapon is { IsLive: true } weapon)
            weapon.ChangeMesh(skin.Mesh, skin.Materials);
        Store.SetInt(Constants.CURRENT_SKIN_NUMBER, IdSkin);
    }

    public void Deselect()
    {
        Log.Info("Deselect");
        if (_skinData is not { } skin) return;
        // Should a button lose the selection while it shows a locked skin, it keeps the locked look.
        if (IsUnlock) ShowIcon(skin.IconActiveSkin, OwnedOutline);
        else ShowIcon(skin.IconNoActiveSkin, LockedOutline);
    }

    public void OnSelect(SelectionEventData e) => Select();

    public void OnDeselect(SelectionEventData e) => Deselect();

    /// <summary>The store key that records ownership of a skin: "Weapon" and the id in decimal digits.</summary>
    public static string OwnershipKey(int id) => Constants.WEAPON + id.ToString(CultureInfo.InvariantCulture);

    private void ShowIcon(Sprite? sprite, Color outline)
    {
        if (TextState is { } word)
        {
            word.Text = outline == SelectedOutline ? EquippedText : outline == OwnedOutline ? OwnedText : "";
            word.Color = outline == SelectedOutline ? Color.FromHex("#FFE27A") : Color.White;
        }
        if (Btn.Image is not { } image) return;
        image.Sprite = sprite;
        image.Outline = outline;
    }
}
