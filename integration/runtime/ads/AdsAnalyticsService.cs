using Nolt.Client.Integration.Runtime.Analytics;
using Nolt.Client.Integration.Runtime.Subsystem;

namespace Nolt.Client.Integration.Runtime.Ads;

/// <summary>Forwards the ads service's three ad events to the analytics service, for every outside service.</summary>
public class AdsAnalyticsService
{
    /// <summary>Adds the forwarding handlers after any already subscribed, which keep running first.</summary>
    public virtual void Init()
    {
        IAdsService ads = IntegrationSubsystem.Instance?.AdsService
            ?? throw new InvalidOperationException("the ads service must exist before its analytics bridge starts");
        ads.OnVideoAdsWatch = ads.OnVideoAdsWatch + OnVideoAdsWatch;
        ads.OnVideoAdsStarted = ads.OnVideoAdsStarted + OnVideoAdsStarted;
        ads.OnVideoAdsAvailable = ads.OnVideoAdsAvailable + OnVideoAdsAvailable;
    }

    // Each handler reaches the analytics service at the moment of the event.
    private static IAnalyticsService? Service => IntegrationSubsystem.Instance?.AnalyticsService;

    private void OnVideoAdsWatch(string adType, string placement, string result, LevelInfo levelInfo, int priority) =>
        Service?.VideoAdsWatch(adType, placement, result, levelInfo, priority, AnalyticType.All);

    private void OnVideoAdsStarted(string adType, string placement, string result) =>
        Service?.VideoAdsStarted(adType, placement, result, AnalyticType.All);

    private void OnVideoAdsAvailable(string adType, string placement, string result) =>
        Service?.VideoAdsAvailable(adType, placement, result, AnalyticType.All);
}
