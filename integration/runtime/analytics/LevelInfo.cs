namespace Nolt.Client.Integration.Runtime.Analytics;

/// <summary>A level as the caller describes it; the package only passes the values on.</summary>
public class LevelInfo
{
    public const string LEVEL_NUMBER = "level_number";
    public const string LEVEL_NAME = "level_name";
    public const string LEVEL_COUNT = "level_count";
    public const string LEVEL_DIFF = "level_diff";
    public const string LEVEL_LOOP = "level_loop";
    public const string LEVEL_RANDOM = "level_random";
    public const string LEVEL_TYPE = "level_type";

    public int LevelNumber;
    public string LevelName = string.Empty;
    public int LevelCount;
    public string LevelDiff = string.Empty;
    public int LevelLoop;
    public bool LevelRandom;
    public string LevelType = string.Empty;

    /// <summary>Adds all seven level keys in wire order; nothing when <paramref name="levelInfo"/> is absent.</summary>
    /// <exception cref="ArgumentException">The map already holds one of the keys.</exception>
    public static void ParseAndAddLevelInfo(LevelInfo? levelInfo, IDictionary<string, object> toDictionary)
    {
        if (levelInfo is null) return;
        toDictionary.Add(LEVEL_NUMBER, levelInfo.LevelNumber);
        toDictionary.Add(LEVEL_NAME, levelInfo.LevelName);
        toDictionary.Add(LEVEL_COUNT, levelInfo.LevelCount);
        toDictionary.Add(LEVEL_DIFF, levelInfo.LevelDiff);
        toDictionary.Add(LEVEL_LOOP, levelInfo.LevelLoop);
        toDictionary.Add(LEVEL_RANDOM, levelInfo.LevelRandom);
        toDictionary.Add(LEVEL_TYPE, levelInfo.LevelType);
    }

    public override string ToString() =>
        $"LevelNumber: {LevelNumber}, LevelName: {LevelName}, LevelCount: {LevelCount}, "
        + $"LevelDiff: {LevelDiff}, LevelLoop: {LevelLoop}, LevelRandom: {LevelRandom}, LevelType: {LevelType}";
}
