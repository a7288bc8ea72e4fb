using Sweepshot.Engine;

/// <summary>Swaps the player's weapon model by weapon kind.</summary>
public sealed class WeaponSkinsController : Component
{
    public List<WeaponTemplate> _weapons = [];

    public void ChangeWeaponType(WeaponType weaponType)
    {
        Player? player = Scene.FindFirst<Player>();
        if (player is null)
        {
            Log.Warning($"no player to give a {weaponType} weapon to");
            return;
        }
        WeaponTemplate? entry = _weapons.Find(w => w.WeaponType == weaponType);
        if (entry is null)
        {
            Log.Warning($"no {weaponType} weapon model to give the player");
            return;
        }
        // The old weapon stays where it is and no skin is applied: the copy shows its own model.
        Weapon copy = entry.Template.Instantiate(Scene, Transform);
        player.Weapon = copy;
    }
}
