/// <summary>
/// One side's shots, the hits they landed (by zone of the body, indexed by <see cref="BodyZone"/>) and the
/// fighters they finished with a hit on the head: the player's on enemies, or the enemies' on the player.
/// The game counts into it; the balance lab copies, sums and reports it.
/// </summary>
public sealed class SideTally
{
    private readonly int[] _hitsByPart = new int[BodyZones.Count];
    private int _shots, _hits, _headKills;

    public int Shots { get => _shots; init => _shots = value; }
    public int Hits { get => _hits; init => _hits = value; }
    public int HeadKills { get => _headKills; init => _headKills = value; }

    public IReadOnlyList<int> HitsByPart
    {
        get => _hitsByPart;
        init
        {
            if (value.Count != BodyZones.Count) throw new ArgumentException($"hits by part need one count per zone ({BodyZones.Count})", nameof(value));
            for (int z = 0; z < BodyZones.Count; z++) _hitsByPart[z] = value[z];
        }
    }

    internal void CountShot() => _shots++;

    internal void CountHit(BodyZone zone, bool killed)
    {
        _hits++;
        _hitsByPart[(int)zone]++;
        if (killed && zone == BodyZone.Head) _headKills++;
    }

    /// <summary>The counts as they stand now, apart from the game's own tally that goes on counting.</summary>
    public SideTally Copy() => new() { Shots = Shots, Hits = Hits, HitsByPart = _hitsByPart, HeadKills = HeadKills };

    public static SideTally Sum(IEnumerable<SideTally> tallies)
    {
        var sum = new SideTally();
        foreach (SideTally t in tallies)
        {
            sum._shots += t._shots;
            sum._hits += t._hits;
            sum._headKills += t._headKills;
            for (int z = 0; z < BodyZones.Count; z++) sum._hitsByPart[z] += t._hitsByPart[z];
        }
        return sum;
    }
}
