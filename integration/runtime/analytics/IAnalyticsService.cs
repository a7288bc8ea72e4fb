using System.Diagnostics.CodeAnalysis;
using Nolt.Client.Integration.Runtime.Settings;

namespace Nolt.Client.Integration.Runtime.Analytics;

/// <summary>The one entry point for analytics reports; each names the services it is meant for.</summary>
public interface IAnalyticsService
{
    void RunService(IntegrationSettings settings);
    void VideoAdsAvailable(string adType, string placement, string result, AnalyticType analyticType);
    void VideoAdsStarted(string adType, string placement, string result, AnalyticType analyticType);
    void VideoAdsWatch(string adType, string placement, string result, LevelInfo levelInfo, int priority, AnalyticType analyticType);
    void PaymentSucceed(string inAppId, string currency, float price, string inAppType, AnalyticType analyticType);
    void RateUs(string showReason, int rateResult, AnalyticType analyticType);
    void LevelStart(LevelInfo levelInfo, string gameMode, AnalyticType analyticType);
    void LevelFinish(LevelInfo levelInfo, string gameMode, string result, int progress, int continueCount, AnalyticType analyticType);
    void StageStart(LevelInfo levelInfo, StageInfo stageInfo, AnalyticType analyticType);
    void StageFinish(LevelInfo levelInfo, StageInfo stageInfo, string result, int progress, int continueCount, AnalyticType analyticType);
    void Tutorial(string stepName, AnalyticType analyticType);
    void Technical(string stepName, bool firstStart, AnalyticType analyticType);
    void LevelUp(int level, AnalyticType analyticType);
    void Errors(string type, string place, string errorName, AnalyticType analyticType);
    void SkinUnlock(string skinType, string skinName, string skinRarity, string unlockType, AnalyticType analyticType);
    void AbGroup(string eventName, string abGroupName, AnalyticType analyticType);

    /// <summary>A named event with the caller's parameters (text, numbers or booleans) in the map's order.</summary>
    void CustomEvent(string eventName, IDictionary<string, object>? eventParams, bool sendInstant, AnalyticType analyticType);

    /// <summary>Supplier of the A/B group name sent with every AppMetrica event.</summary>
    [AllowNull] Func<string> AbGroupParam { get; set; }
}
