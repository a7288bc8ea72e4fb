/*
 * Declares how the game loads and shows interstitial, rewarded and banner ads, and the delegates
 * through which an implementation asks the game for decisions and tells it about ad events.
 */
using System.Diagnostics.CodeAnalysis;
using Nolt.Client.Integration.Runtime.Settings;

namespace Nolt.Client.Integration.Runtime.Analytics;

/// <summary>The package's advertising interface.</summary>
public interface IAdsService
{
    void RunService(IntegrationSettings settings);
    bool IsInterstitialVideoReady();
    bool IsRewardVideoReady();
    bool ShowVideo(bool rewarded, string placement, LevelInfo levelInfo, Action? rewardCallback, bool ignoreTimeout);
    void ShowBanner();
    void HideBanner();
    Action? OnAdNotReady { get; set; }
    Action<bool>? OnMuteGame { get; set; }
    /// <summary>Never null when read: an absent function reads as the shared default.</summary>
    [AllowNull] Func<bool> NoAdFunc { get; set; }

    [AllowNull] Func<bool> AdShowFunc { get; set; }
    void LoadInterstitial();
    void LoadRewardedAd();
    void CreteBanner();
    /// <summary>
    /// Takes the same arguments, in the same order, as IAnalyticsService.VideoAdsWatch without its
    /// analyticType; the int is the priority there.
    /// </summary>
    Action<string, string, string, LevelInfo, int>? OnVideoAdsWatch { get; set; }
    Action<string, string, string>? OnVideoAdsStarted { get; set; }
    Action<string, string, string>? OnVideoAdsAvailable { get; set; }
}
