/*
 * The contract between AnalyticsService and one outside analytics SDK: the service picks adapters
 * by their type, calls Initialize once on each, then delivers reports through the matching
 * methods.
 */
using Nolt.Client.Integration.Runtime.Settings;

namespace Nolt.Client.Integration.Runtime.Analytics;

/// <summary>Speaks one outside service's event format; already chosen by the service, so no type is passed.</summary>
public interface IAnalyticsAdapter
{
    /// <summary>
    /// Compared bit by bit with a report's type, so an implementation needs at least one bit set to
    /// receive anything.
    /// </summary>
    AnalyticType AnalyticType { get; }
    void Initialize(IntegrationSettings settings);
    void VideoAdsAvailable(string adType, string placement, string result);
    void VideoAdsStared(string adType, string placement, string result);
    void VideoAdsWatch(string adType, string placement, string result, LevelInfo levelInfo);
    void PaymentSucceed(string inAppId, string currency, float price, string inAppType);
    void RateUs(string showReason, int rateResult);
    void LevelStart(LevelInfo levelInfo, string gameMode);
    /// <summary>
    /// The service supplies time in whole seconds, or -1 if no start preceded the finish;
    /// implementations do no timing.
    /// </summary>
    void LevelFinish(LevelInfo levelInfo, string gameMode, string result, int time, int progress, int continueCount);
    void StageStart(LevelInfo levelInfo, StageInfo stageInfo);
    void StageFinish(LevelInfo levelInfo, StageInfo stageInfo, string result, int time, int progress, int continueCount);
    void Tutorial(string stepName);
    void Technical(string stepName, bool firstStart);
    void LevelUp(int level);
    void Errors(string type, string place, string errorName);
    void SkinUnlock(string skinType, string skinName, string skinRarity, string unlockType);
    void AbGroup(string eventName, string abGroupName);
    /// <summary>
    /// eventParams may be null, and each implementation settles for itself what that means.
    /// </summary>
    void CustomEvent(string eventName, IDictionary<string, object>? eventParams, bool sendInstant);
}
