/*
 * Checks AdsService on its own and the bridge that turns its events into analytics log lines. The
 * first two tests add the service to an in-memory scene, so no host or analytics takes part. The
 * last one takes the service from a started IntegrationHost, invokes its event delegates directly
 * and compares the order of the resulting lines.
 */
using Nolt.Client.Integration.Runtime.Ads;
using Nolt.Client.Integration.Runtime.Analytics;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Tests;

public sealed class AdsTests
{
    private static AdsService NewService() => new Scene(SceneServices.InMemory()).CreateObject("ads").AddComponent<AdsService>();

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ShowVideo_grants_the_reward_once_before_returning_true(bool rewarded, bool ignoreTimeout)
    {
        AdsService ads = NewService();
        int rewards = 0;
        // No frame is run between this call and the count below, so the reward callback must have
        // run inside ShowVideo.
        bool shown = ads.ShowVideo(rewarded, "shop", new LevelInfo(), () => rewards++, ignoreTimeout);
        Assert.True(shown);
        Assert.Equal(1, rewards);
        Assert.True(ads.ShowVideo(rewarded, "shop", null!, null, ignoreTimeout));
    }

    [Fact]
    public void Readiness_is_always_false_and_the_default_hooks_are_shared()
    {
        AdsService ads = NewService();
        // Loading and showing come before the readiness checks to prove that they do not change
        // the answer.
        ads.LoadRewardedAd();
        ads.LoadInterstitial();
        ads.CreteBanner();
        ads.ShowBanner();
        ads.HideBanner();
        Assert.False(ads.IsRewardVideoReady());
        Assert.False(ads.IsInterstitialVideoReady());

        AdsService other = NewService();
        Assert.False(ads.NoAdFunc());
        Assert.True(ads.AdShowFunc());
        Assert.Same(ads.NoAdFunc, other.NoAdFunc);
        Assert.Same(ads.AdShowFunc, other.AdShowFunc);

        Func<bool> mine = static () => true;
        ads.NoAdFunc = mine;
        Assert.Same(mine, ads.NoAdFunc);
        // Assigning null brings back the shared default instead of storing null, so the hook can
        // still be invoked without a null check.
        ads.NoAdFunc = null;
        Assert.Same(other.NoAdFunc, ads.NoAdFunc);
    }

    [Fact]
    public void The_ads_bridge_forwards_events_to_analytics_for_all_services_after_earlier_handlers()
    {
        using var host = new IntegrationHost();
        IAdsService ads = host.Subsystem.AdsService!;
        var order = new List<string>();
        host.Scene.Log.MessageReceived += (m, _, _) => { if (m.StartsWith("[ANALYTICS]", StringComparison.Ordinal)) order.Add(m); };

        ads.OnVideoAdsStarted!("rewarded", "game", "start");
        Assert.Equal(["[ANALYTICS] -> VideoAdsStarted - ad_type: rewarded, placement: game, result: start, analyticType: All"], order);

        order.Clear();
        ads.OnVideoAdsWatch += (_, _, _, _, _) => order.Add("host handler");
        // A second bridge subscribes to the same service, after the host handler. Delegates run in
        // subscription order, so one watch event gives a line, the handler's entry and a line
        // again, and one available event gives two lines: five entries.
        new AdsAnalyticsService().Init();
        ads.OnVideoAdsWatch!("interstitial", "menu", "watched", new LevelInfo(), 2);
        ads.OnVideoAdsAvailable!("rewarded", "shop", "not_available");
        Assert.Equal(
            [
                "[ANALYTICS] -> try VideoAdsWatch - ad_type: interstitial, placement: menu, result: watched, level_info: " + new LevelInfo() + ", analyticType: All",
                "host handler",
                "[ANALYTICS] -> try VideoAdsWatch - ad_type: interstitial, placement: menu, result: watched, level_info: " + new LevelInfo() + ", analyticType: All",
                "[ANALYTICS] -> VideoAdsAvailable - ad_type: rewarded, placement: shop, result: not_available, analyticType: All",
                "[ANALYTICS] -> VideoAdsAvailable - ad_type: rewarded, placement: shop, result: not_available, analyticType: All",
            ],
            order);
    }
}
