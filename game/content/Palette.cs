/*
 * Holds the shared colours of the fight, the sky and the interface, set once when the class is
 * initialised, and wraps a colour in a material through Flat. Equal values are separate fields:
 * PlayerBody and ButtonBlue are both #2F80ED, yet changing one leaves the other alone.
 */
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>The game's flat colours: the player one strong blue, enemies reds and oranges, dark weapons.</summary>
internal static class Palette
{
    /// <summary>
    /// A string FromHex rejects throws inside the type initialiser, so one typo here makes the
    /// whole class unusable, not just that colour.
    /// </summary>
    public static readonly Color PlayerBody = Color.FromHex("#2F80ED");
    public static readonly Color PlayerLimb = Color.FromHex("#1B5BC4");
    public static readonly Color PlayerLegs = Color.FromHex("#1D3E7A");
    public static readonly Color Skin = Color.FromHex("#FFD3A6");
    public static readonly Color Weapon = Color.FromHex("#24252B");
    public static readonly Color WeaponTrim = Color.FromHex("#4A4D57");
    public static readonly Color Projectile = Color.FromHex("#FFC93C");
    public static readonly Color AimLine = new(1f, 1f, 1f, 0.85f);
    public static readonly Color SkyTop = Color.FromHex("#5DA9F0");
    /// <summary>
    /// GameBoot uses this for the camera background as well as the sky's lower colour, so both
    /// change together.
    /// </summary>
    public static readonly Color SkyBottom = Color.FromHex("#FDE2C4");

    // UI
    public static readonly Color Caption = Color.White;
    public static readonly Color CaptionOutline = new(0.1f, 0.13f, 0.22f, 0.9f);
    public static readonly Color ButtonGreen = Color.FromHex("#35C26B");
    public static readonly Color ButtonBlue = Color.FromHex("#2F80ED");
    public static readonly Color ButtonOrange = Color.FromHex("#F2994A");
    public static readonly Color ButtonRed = Color.FromHex("#EB5757");
    public static readonly Color PanelDim = new(0.05f, 0.07f, 0.15f, 0.55f);
    /// <summary>Solid cards the end screens and settings sit on: nothing of the fight shows through.</summary>
    public static readonly Color CardWin = Color.FromHex("#1E3A6E");
    public static readonly Color CardDefeat = Color.FromHex("#4A1E2A");
    public static readonly Color CardSettings = Color.FromHex("#1A2444");
    public static readonly Color CardInset = new(1f, 1f, 1f, 0.1f);
    public static readonly Color Coin = Color.FromHex("#FFC93C");

    /// <summary>
    /// Makes a new material per call. LevelBuilder passes white when the mesh parts carry their own
    /// colours.
    /// </summary>
    public static Material Flat(string name, Color color) => new(name, color);
}
