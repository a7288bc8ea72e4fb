using Sweepshot.Engine;
using Sweepshot.Engine.Audio;

/// <summary>
/// Every tuning value of the game, read from the data asset "Config" on first use and kept for the
/// life of the process. The asset names its levels, skin groups and clips; they are resolved here.
/// </summary>
public sealed class Config
{
    public List<Template<Level>> ListLevels = [];
    public float MaxDistanceFromPosition = 3f;
    public float TopMaxScreenPosition = 0.7f;
    public float BottomMaxScreenPosition = 0.1f;
    public float WeaponMovingDelta = 0.5f;
    public float ForseImpulsKickToPosition = 12f;
    public int LevelReward = 150;
    public float CamrigRadiusTargetGroup = 0.5f;
    public float CamrigTargetGroupPriorityWeight = 5f;
    public float TimeBetweenArenas = 2f;
    public List<SkinGroupWeapon> ListSkinGroupsWeapon = [];
    public List<AudioClip> ListAudioDeath = [];
    public List<AudioClip> ListAudioHit = [];
    public List<AudioClip> ListAudioWinsEnemy = [];
    public List<AudioClip> ListAudioWinsPlayer = [];
    public List<AudioClip> ListAudioShots = [];
    public float TimeDelayFirstPlayerShot = 0.05f;
    public float TimeDelayingPlayerShot = 0.8f;
    public float TimeDelayFirstEnemyShot = 1f;
    public float TimeDelayingEnemyShotMin = 1f;
    public float TimeDelayingEnemyShotMax = 6f;
    public float TimeDelayedEnemyShotAfterDamage = 1f;
    public float MaxDepthBelowRoof = 2f;

    /// <summary>Most arenas one level may hold.</summary>
    public const int MaxArenasPerLevel = 8;

    /// <summary>Most scenery pieces (walls, crates, cover) one arena may hold.</summary>
    public const int MaxSceneryPerArena = 32;

    /// <summary>Most levels the list may name, skin groups it may sell, and clips one sound list may hold.</summary>
    public const int MaxLevels = 1000;
    public const int MaxSkinGroups = 32;
    public const int MaxClipsPerList = 32;

    /// <summary>The longest any timing value may be, in seconds.</summary>
    public const float MaxSeconds = 600f;

    /// <summary>The largest reward a won level may pay.</summary>
    public const int MaxLevelReward = 1_000_000;

    private const string File = "Config.json";

    private static Config? _instance;

    /// <summary>Where <see cref="Instance"/> loads from; set by the scene boot.</summary>
    public static AssetLibrary? Assets { get; set; }

    /// <summary>
    /// The shared asset, loaded on first access and kept. The game cannot run without it: resources that hold
    /// no "Config" (or a malformed one) raise the <see cref="AssetException"/> that names it, at every access.
    /// </summary>
    public static Config Instance
    {
        get
        {
            if (_instance is null && Assets is { } assets)
                _instance = Load(assets) ?? throw new AssetException(File, null, null, "the tuning file is missing");
            return _instance!;
        }
    }

    /// <summary>Forgets the loaded asset (a new scene in the same process starts clean).</summary>
    public static void Reset(AssetLibrary? assets)
    {
        _instance = null;
        Assets = assets;
    }

    /// <summary>
    /// Reads the tuning file and every level it lists afresh from the folder the loaded ones came from, with every
    /// check of the start; the new data replace the loaded only when all of it is sound. Returns null on success,
    /// else the one-line reason, the loaded data left as they were.
    /// </summary>
    public static string? ReloadFromDisk()
    {
        if (Assets is not { } current) return "no data are loaded";
        var fresh = new AssetLibrary(current.Directory);
        try
        {
            Config loaded = Load(fresh) ?? throw new AssetException(File, null, null, "the tuning file is missing");
            _instance = loaded;
            Assets = fresh;
            return null;
        }
        catch (Exception e) when (e is AssetException or IOException or UnauthorizedAccessException)
        {
            return e.Message.ReplaceLineEndings(" ");
        }
    }

    /// <summary>Builds the tuning from the "Config" asset, or null when there is none.</summary>
    public static Config? Load(AssetLibrary assets)
    {
        ConfigAsset? a = assets.Load("Config", GameJson.Default.ConfigAsset);
        if (a is null) return null;
        Check(a);
        var c = new Config
        {
            MaxDistanceFromPosition = a.MaxDistanceFromPosition,
            TopMaxScreenPosition = a.TopMaxScreenPosition,
            BottomMaxScreenPosition = a.BottomMaxScreenPosition,
            WeaponMovingDelta = a.WeaponMovingDelta,
            ForseImpulsKickToPosition = a.ForseImpulsKickToPosition,
            LevelReward = a.LevelReward,
            CamrigRadiusTargetGroup = a.CamrigRadiusTargetGroup,
            CamrigTargetGroupPriorityWeight = a.CamrigTargetGroupPriorityWeight,
            TimeBetweenArenas = a.TimeBetweenArenas,
            ListAudioDeath = Clips(a.ListAudioDeath),
            ListAudioHit = Clips(a.ListAudioHit),
            ListAudioWinsEnemy = Clips(a.ListAudioWinsEnemy),
            ListAudioWinsPlayer = Clips(a.ListAudioWinsPlayer),
            ListAudioShots = Clips(a.ListAudioShots),
            TimeDelayFirstPlayerShot = a.TimeDelayFirstPlayerShot,
            TimeDelayingPlayerShot = a.TimeDelayingPlayerShot,
            TimeDelayFirstEnemyShot = a.TimeDelayFirstEnemyShot,
            TimeDelayingEnemyShotMin = a.TimeDelayingEnemyShotMin,
            TimeDelayingEnemyShotMax = a.TimeDelayingEnemyShotMax,
            TimeDelayedEnemyShotAfterDamage = a.TimeDelayedEnemyShotAfterDamage,
            MaxDepthBelowRoof = a.MaxDepthBelowRoof,
        };
        foreach (string name in a.ListLevels)
        {
            CheckCaps(assets, name);
            c.ListLevels.Add(LevelBuilder.Load(assets, name));
        }
        foreach (string name in a.ListSkinGroupsWeapon)
        {
            SkinGroupWeapon? group = SkinCatalogue.LoadGroup(assets, name);
            if (group is null) throw new AssetException(File, null, nameof(a.ListSkinGroupsWeapon), $"no skin group named '{name}'");
            c.ListSkinGroupsWeapon.Add(group);
        }
        return c;
    }

    // Values the game divides by, waits on or pays out are checked once, here: a bad one stops the start with
    // the file and the field instead of freezing a sequence, flooding the arena with shots or paying nonsense.
    private static void Check(ConfigAsset a)
    {
        if (a.ListLevels.Count == 0) Fail(nameof(a.ListLevels), "the game needs at least one level");
        AtMost(a.ListLevels.Count, MaxLevels, nameof(a.ListLevels), "levels");
        AtMost(a.ListSkinGroupsWeapon.Count, MaxSkinGroups, nameof(a.ListSkinGroupsWeapon), "groups");
        foreach ((List<string> clips, string field) in new[] { (a.ListAudioDeath, nameof(a.ListAudioDeath)), (a.ListAudioHit, nameof(a.ListAudioHit)), (a.ListAudioWinsEnemy, nameof(a.ListAudioWinsEnemy)), (a.ListAudioWinsPlayer, nameof(a.ListAudioWinsPlayer)), (a.ListAudioShots, nameof(a.ListAudioShots)) })
            AtMost(clips.Count, MaxClipsPerList, field, "clips");
        Range(a.MaxDistanceFromPosition, 0f, 100f, nameof(a.MaxDistanceFromPosition), above: true);
        Range(a.TopMaxScreenPosition, 0f, 1f, nameof(a.TopMaxScreenPosition));
        Range(a.BottomMaxScreenPosition, 0f, 1f, nameof(a.BottomMaxScreenPosition));
        Range(a.WeaponMovingDelta, 0f, 100f, nameof(a.WeaponMovingDelta), above: true);
        Range(a.ForseImpulsKickToPosition, 0f, 1000f, nameof(a.ForseImpulsKickToPosition));
        Range(a.CamrigRadiusTargetGroup, 0f, 100f, nameof(a.CamrigRadiusTargetGroup));
        Range(a.CamrigTargetGroupPriorityWeight, 0f, 1000f, nameof(a.CamrigTargetGroupPriorityWeight));
        NoNullEntry(a.ListLevels, nameof(a.ListLevels));
        NoNullEntry(a.ListSkinGroupsWeapon, nameof(a.ListSkinGroupsWeapon));
        NoNullEntry(a.ListAudioDeath, nameof(a.ListAudioDeath));
        NoNullEntry(a.ListAudioHit, nameof(a.ListAudioHit));
        NoNullEntry(a.ListAudioWinsEnemy, nameof(a.ListAudioWinsEnemy));
        NoNullEntry(a.ListAudioWinsPlayer, nameof(a.ListAudioWinsPlayer));
        NoNullEntry(a.ListAudioShots, nameof(a.ListAudioShots));
        Positive(a.TimeBetweenArenas, nameof(a.TimeBetweenArenas));
        Positive(a.TimeDelayFirstPlayerShot, nameof(a.TimeDelayFirstPlayerShot));
        Positive(a.TimeDelayingPlayerShot, nameof(a.TimeDelayingPlayerShot));
        Positive(a.TimeDelayFirstEnemyShot, nameof(a.TimeDelayFirstEnemyShot));
        Positive(a.TimeDelayingEnemyShotMin, nameof(a.TimeDelayingEnemyShotMin));
        Positive(a.TimeDelayingEnemyShotMax, nameof(a.TimeDelayingEnemyShotMax));
        Range(a.TimeDelayedEnemyShotAfterDamage, 0f, MaxSeconds, nameof(a.TimeDelayedEnemyShotAfterDamage));
        Range(a.MaxDepthBelowRoof, 0f, 1000f, nameof(a.MaxDepthBelowRoof), above: true);
        NotAbove(a.TimeDelayingEnemyShotMin, nameof(a.TimeDelayingEnemyShotMin), a.TimeDelayingEnemyShotMax, nameof(a.TimeDelayingEnemyShotMax));
        NotAbove(a.BottomMaxScreenPosition, nameof(a.BottomMaxScreenPosition), a.TopMaxScreenPosition, nameof(a.TopMaxScreenPosition));
        if (a.LevelReward is < 0 or > MaxLevelReward)
            Fail(nameof(a.LevelReward), string.Create(System.Globalization.CultureInfo.InvariantCulture, $"must be from 0 to {MaxLevelReward}"));
    }

    // The caps keep a level's build (bodies, colliders, meshes) within what a frame can carry.
    private static void CheckCaps(AssetLibrary assets, string name)
    {
        if (assets.Load(name, GameJson.Default.LevelAsset) is not { } level) return; // the level builder names it
        string file = name + ".json";
        LevelBuilder.CheckNoNullEntries(level, name);
        if (level.Arenas.Count > MaxArenasPerLevel)
            throw new AssetException(file, null, "Arenas", Invariant($"{level.Arenas.Count} arenas; a level holds at most {MaxArenasPerLevel}"));
        for (int i = 0; i < level.Arenas.Count; i++)
            if (level.Arenas[i].Scenery.Count > MaxSceneryPerArena)
                throw new AssetException(file, null, Invariant($"Arenas[{i}].Scenery"), Invariant($"{level.Arenas[i].Scenery.Count} pieces; an arena holds at most {MaxSceneryPerArena}"));
    }

    private static void NoNullEntry(List<string> list, string field)
    {
        int at = list.IndexOf(null!);
        if (at >= 0) Fail(Invariant($"{field}[{at}]"), "must be a name, not null");
    }

    private static void Positive(float value, string field)
    {
        if (!float.IsFinite(value)) Fail(field, "is not a finite number");
        if (!(value > 0f)) Fail(field, "must be a number of seconds above 0");
        if (value > MaxSeconds) Fail(field, Invariant($"must be at most {MaxSeconds} seconds"));
    }

    private static void Range(float value, float min, float max, string field, bool above = false)
    {
        if (!float.IsFinite(value)) Fail(field, "is not a finite number");
        if (value < min || above && value <= min || value > max)
            Fail(field, above ? Invariant($"must be above {min} and at most {max}") : Invariant($"must be from {min} to {max}"));
    }

    private static void AtMost(int count, int max, string field, string what)
    {
        if (count > max) Fail(field, Invariant($"{count} {what}; at most {max}"));
    }

    private static void NotAbove(float min, string minField, float max, string maxField)
    {
        if (min > max) Fail(minField, Invariant($"must not be above {maxField} ({max})"));
    }

    private static void Fail(string field, string reason) => throw new AssetException(File, null, field, reason);

    private static string Invariant(FormattableString s) => FormattableString.Invariant(s);

    // Clip names resolve through the sound bank; a name it does not know stays in the list as an
    // empty entry, which plays nothing, as an unset authored clip would.
    private static List<AudioClip> Clips(List<string> names)
    {
        var list = new List<AudioClip>(names.Count);
        foreach (string n in names) list.Add(SoundBank.Get(n) ?? new AudioClip(n, []));
        return list;
    }
}
