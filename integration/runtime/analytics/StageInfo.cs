namespace Nolt.Client.Integration.Runtime.Analytics;

/// <summary>A stage within a level, as the caller describes it.</summary>
public class StageInfo
{
    public const string STAGE_NUMBER = "stage_number";
    public const string STAGE_NAME = "stage_name";
    public const string STAGE_COUNT = "stage_count";

    public int StageNumber;
    public string StageName = string.Empty;
    public int StageCount;

    /// <summary>Adds the three stage keys in wire order; nothing when <paramref name="stageInfo"/> is absent.</summary>
    /// <exception cref="ArgumentException">The map already holds one of the keys.</exception>
    public static void ParseAndAddStageInfo(StageInfo? stageInfo, IDictionary<string, object> toDictionary)
    {
        if (stageInfo is null) return;
        toDictionary.Add(STAGE_NUMBER, stageInfo.StageNumber);
        toDictionary.Add(STAGE_NAME, stageInfo.StageName);
        toDictionary.Add(STAGE_COUNT, stageInfo.StageCount);
    }

    public override string ToString() => $"StageNumber: {StageNumber}, StageName: {StageName}, StageCount: {StageCount}";
}
