using Sweepshot.Engine;

public partial class GameController
{
    /// <summary>Equips the skin saved under "CurrentSkinNumber" on the player's weapon, if a skin carries that number.</summary>
    public void SelectWeapon()
    {
        int n = Store.GetInt(Constants.CURRENT_SKIN_NUMBER, 0);
        SkinData? found = null;
        // No early exit: with duplicate numbers the last skin in catalogue order wins.
        foreach (SkinGroupWeapon group in Config.Instance.ListSkinGroupsWeapon)
            foreach (SkinData skin in group.ListSkinsWeapon)
                if (skin.Id == n) found = skin;
        if (found is null) { SkinCatalogue.ReportUnknownSkin(Scene, n); return; }
        // On the first frame the level controller may hold no fighter yet; each new fighter equips itself in Init.
        if (ControllerLevel.Player is { IsLive: true } player && player.Weapon is { IsLive: true } weapon)
            weapon.ChangeMesh(found.Mesh, found.Materials);
    }
}
