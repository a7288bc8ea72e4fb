/// <summary>Tags and store keys shared across the game.</summary>
public static class Constants
{
    public const string TAG_PLAYER = "Player";
    public const string TAG_ENEMY = "Enemy";
    public const string TAG_PROJECTILE = "Projectile";
    public const string TAG_GROUND = "Finish";

    public const string GLOK = "Glok";
    public const string GUN = "Gun";
    public const string BOW = "Bow";
    public const string REVOLVER = "Revolver";
    public const string CHICKEN = "Chicken";
    public const string UZI = "Uzi";

    public const string CURRENT_SKIN_NUMBER = "CurrentSkinNumber";
    /// <summary>
    /// Holds a zero-based index; GameController reads a missing or negative value as level 0.
    /// </summary>
    public const string CURRENT_LEVEL = "CurrentLevel";
    /// <summary>
    /// Stored as an int: 1 is on, any other value off, and a missing key reads as on.
    /// </summary>
    public const string IS_ON_SOUNDS = "IsOnSounds";
    public const string IS_ON_VIBRO = "IsOnVibro";
    public const string BALANCE = "Balance";
    /// <summary>
    /// A key prefix: the skin's Id is appended, so Id 3 gives "Weapon3".
    /// </summary>
    public const string WEAPON = "Weapon";
}
