/// <summary>
/// Counts since the scene was built: finished levels (for the host's level limit and summary), and the
/// shots, hits and head kills of each side (for the balance lab). A hit counts when a projectile takes
/// hit points off a living fighter.
/// </summary>
public sealed class GameStats
{
    private readonly int[] _playerHitsByPart = new int[BodyZones.Count];
    private readonly int[] _enemyHitsByPart = new int[BodyZones.Count];

    public int LevelsWon { get; internal set; }
    public int LevelsLost { get; internal set; }

    /// <summary>Levels ended (won or lost); each level ends once, so this is always LevelsWon + LevelsLost.</summary>
    public int Endings => LevelsWon + LevelsLost;

    /// <summary>Fighters that fell too far below their roof and went down for it.</summary>
    public int FallOffs { get; internal set; }

    public int PlayerShots { get; private set; }
    public int EnemyShots { get; private set; }

    /// <summary>Hits landed by the player on enemies, and by enemies on the player.</summary>
    public int PlayerHits { get; private set; }
    public int EnemyHits { get; private set; }

    /// <summary>The player's hits on enemies by zone of the body (indexed by <see cref="BodyZone"/>), and the enemies' on the player.</summary>
    public IReadOnlyList<int> PlayerHitsByPart => _playerHitsByPart;
    public IReadOnlyList<int> EnemyHitsByPart => _enemyHitsByPart;

    /// <summary>Fighters finished by a hit on the head: enemies by the player, the player by an enemy.</summary>
    public int PlayerHeadKills { get; private set; }
    public int EnemyHeadKills { get; private set; }

    internal void CountShot(Weapon weapon)
    {
        if (IsPlayers(weapon)) PlayerShots++;
        else EnemyShots++;
    }

    internal void CountHit(BodyPart part, bool killed)
    {
        BodyZone zone = BodyZones.Of(part);
        bool byPlayer = part.Character is Enemy;
        if (byPlayer)
        {
            PlayerHits++;
            _playerHitsByPart[(int)zone]++;
            if (killed && zone == BodyZone.Head) PlayerHeadKills++;
        }
        else
        {
            EnemyHits++;
            _enemyHitsByPart[(int)zone]++;
            if (killed && zone == BodyZone.Head) EnemyHeadKills++;
        }
    }

    private static bool IsPlayers(Weapon weapon) =>
        GameController.Controller is { ControllerLevel.Player: { } player } && ReferenceEquals(player.Weapon, weapon);
}
