/// <summary>The "Config" asset as written on disk: the tuning values, plus names for levels, skin groups and clips.</summary>
public sealed class ConfigAsset
{
    /// <summary>
    /// Config.Check refuses an empty list or a null entry, so a file that leaves this out stops the
    /// load.
    /// </summary>
    public List<string> ListLevels { get; set; } = [];
    public float MaxDistanceFromPosition { get; set; } = 3f;
    public float TopMaxScreenPosition { get; set; } = 0.7f;
    /// <summary>
    /// May equal TopMaxScreenPosition but not exceed it, or Config.Check throws.
    /// </summary>
    public float BottomMaxScreenPosition { get; set; } = 0.1f;
    public float WeaponMovingDelta { get; set; } = 0.5f;
    public float ForseImpulsKickToPosition { get; set; } = 12f;
    /// <summary>
    /// Accepted from 0 to Config.MaxLevelReward, both ends included.
    /// </summary>
    public int LevelReward { get; set; } = 150;
    public float CamrigRadiusTargetGroup { get; set; } = 0.5f;
    public float CamrigTargetGroupPriorityWeight { get; set; } = 5f;
    public float TimeBetweenArenas { get; set; } = 2f;
    /// <summary>
    /// A name with no matching group makes Config.Load throw, unlike an unknown clip name, which
    /// becomes an empty clip.
    /// </summary>
    public List<string> ListSkinGroupsWeapon { get; set; } = [];
    public List<string> ListAudioDeath { get; set; } = [];
    public List<string> ListAudioHit { get; set; } = [];
    public List<string> ListAudioWinsEnemy { get; set; } = [];
    public List<string> ListAudioWinsPlayer { get; set; } = [];
    public List<string> ListAudioShots { get; set; } = [];
    public float TimeDelayFirstPlayerShot { get; set; } = 0.05f;
    public float TimeDelayingPlayerShot { get; set; } = 0.8f;
    public float TimeDelayFirstEnemyShot { get; set; } = 1f;
    /// <summary>
    /// Must be finite, above 0 and no greater than TimeDelayingEnemyShotMax; equal values pass.
    /// </summary>
    public float TimeDelayingEnemyShotMin { get; set; } = 1f;
    public float TimeDelayingEnemyShotMax { get; set; } = 6f;
    /// <summary>
    /// Unlike the other delays, this one may be 0.
    /// </summary>
    public float TimeDelayedEnemyShotAfterDamage { get; set; } = 1f;
    public float MaxDepthBelowRoof { get; set; } = 2f;
}
