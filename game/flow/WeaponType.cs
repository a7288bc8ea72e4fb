/// <summary>
/// Numbers weapon kinds explicitly from 0, so an unset field means Revolver.
/// </summary>
public enum WeaponType
{
    Revolver = 0,
    Bow = 1,
    Glock = 2,
    Chicken = 3,
    Uzi = 4,
    Gun = 5,
}
