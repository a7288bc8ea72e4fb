using Sweepshot.Engine;

/// <summary>A weapon model the player can be given, with the kind it is.</summary>
public sealed record WeaponTemplate(WeaponType WeaponType, Template<Weapon> Template);
