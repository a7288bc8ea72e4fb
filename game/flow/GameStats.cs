/// <summary>
/// Counts since the scene was built: finished levels (for the host's level limit and summary), and the
/// shots, hits and head kills of each side (for the balance lab). A hit counts when a projectile takes
/// hit points off a living fighter.
/// </summary>
public sealed class GameStats
{
    public int LevelsWon { get; internal set; }
    public int LevelsLost { get; internal set; }

    /// <summary>Levels ended (won or lost); each level ends once, so this is always LevelsWon + LevelsLost.</summary>
    public int Endings => LevelsWon + LevelsLost;

    /// <summary>Fighters that fell too far below their roof and went down for it.</summary>
    public int FallOffs { get; internal set; }

    /// <summary>The player's shots and its hits on enemies.</summary>
    public SideTally Player { get; } = new();

    /// <summary>The enemies' shots and their hits on the player.</summary>
    public SideTally Enemy { get; } = new();

    /// <summary>Shots fired by either side.</summary>
    public int Shots => Player.Shots + Enemy.Shots;

    internal void CountShot(Weapon weapon) => (IsPlayers(weapon) ? Player : Enemy).CountShot();

    internal void CountHit(BodyPart part, bool killed) => (part.Character is Enemy ? Player : Enemy).CountHit(BodyZones.Of(part), killed);

    private static bool IsPlayers(Weapon weapon) =>
        GameController.Controller is { ControllerLevel.Player: { } player } && ReferenceEquals(player.Weapon, weapon);
}
