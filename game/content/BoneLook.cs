/// <summary>Which of a fighter's materials a bone's mesh wears.</summary>
public enum BoneLook
{
    Body,
    Limb,
    Legs,
    Skin,
}
