public sealed class EnemyAsset
{
    public string Color { get; set; } = "#E0452B";
    public string LimbColor { get; set; } = "#A92E1E";
    public int HitPoints { get; set; } = 80;

    /// <summary>Seconds before this enemy's first shot; absent means the tuning's.</summary>
    public float? FirstShotDelay { get; set; }

    /// <summary>Range of the random delay between this enemy's shots; give both or neither (absent means the tuning's).</summary>
    public float? ShotDelayMin { get; set; }
    public float? ShotDelayMax { get; set; }
}
