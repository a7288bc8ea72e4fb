using System.Globalization;
using Nolt.Client.Integration.Runtime.Analytics;
using Nolt.Client.Integration.Runtime.Subsystem;

/// <summary>
/// The game's one way into the integration package: level starts, wins and losses become level reports.
/// Keeps no state; reads the live access point at every call. The game shows no advertisement.
/// </summary>
public static class IntegrationManager
{
    private const string GameModeFormat = "level{0}";

    public static void InitAwake() { }

    public static void InitStart() { }

    public static void OnLevelStart(int level)
    {
        if (Service("level start", level) is not { } analytics) return;
        analytics.LevelStart(NewLevelInfo(level), GameMode(level), AnalyticType.All);
    }

    public static void OnLevelFinish(int level)
    {
        if (Service("level finish", level) is not { } analytics) return;
        analytics.LevelFinish(NewLevelInfo(level), GameMode(level), "win", 100, 1, AnalyticType.All);
    }

    public static void OnLevelLose(int level)
    {
        if (Service("level lose", level) is not { } analytics) return;
        analytics.LevelFinish(NewLevelInfo(level), GameMode(level), "lose", 100, 1, AnalyticType.All);
    }

    public static void ShowAdsBanner() { }

    /// <summary>No rewarded video is ever shown: answers false and never calls back.</summary>
    public static bool ShowAdsReward(string placement, int level, Action? rewardCallback) => false;

    public static void ShowAdsInter(string placement, int level) { }

    public static void OnVideoAdsAvailable(string adType, string placement, string result) { }

    public static void OnVideoAdsStarted(string adType, string placement, string result) { }

    public static void OnVideoAdsWatch(string adType, string placement, string result, int level) { }

    private static LevelInfo NewLevelInfo(int level) => new()
    {
        LevelNumber = level,
        LevelName = level.ToString(CultureInfo.InvariantCulture),
        LevelRandom = false,
    };

    private static string GameMode(int level) => string.Format(CultureInfo.InvariantCulture, GameModeFormat, level);

    // Without settings the package runs no service; the report is lost with one error line, the game goes on.
    private static IAnalyticsService? Service(string report, int level)
    {
        IntegrationSubsystem? subsystem = IntegrationSubsystem.Instance;
        IAnalyticsService? service = subsystem?.AnalyticsService;
        if (service is null)
            subsystem?.Scene.Log.Error($"[INTEGRATION] -> no analytics service: {report} of level {level} not reported");
        return service;
    }
}
