using System.Diagnostics.CodeAnalysis;
using Nolt.Client.Integration.Runtime.Analytics;
using Nolt.Client.Integration.Runtime.Settings;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Runtime.Ads;

/// <summary>
/// The advertising interface without an ad network: nothing loads or shows, readiness is always false and
/// a video request grants its reward at once. The hooks and events are plain storage for the host.
/// </summary>
public sealed class AdsService : Component, IAdsService
{
    public const string REWARDED = "rewarded";
    public const string INTERSTITIAL = "interstitial";
    public const string BANNER = "banner";
    public const string CLICKED = "clicked";
    public const string WATCHED = "watched";
    public const string SUCCESS = "success";
    public const string START = "start";
    public const string NOT_AVAILABLE = "not_available";
    public const string GAME = "game";

    // Shared by every instance and made on first need; never written into an instance's field.
    private static Func<bool>? _defaultNoAdFunc;
    private static Func<bool>? _defaultAdShowFunc;

    private Func<bool>? _noAdFunc;
    private Func<bool>? _adShowFunc;

    public Action<bool>? OnMuteGame { get; set; }

    public Action? OnAdNotReady { get; set; }

    [AllowNull]
    public Func<bool> NoAdFunc
    {
        get => _noAdFunc ?? (_defaultNoAdFunc ??= static () => false);
        set => _noAdFunc = value;
    }

    [AllowNull]
    public Func<bool> AdShowFunc
    {
        get => _adShowFunc ?? (_defaultAdShowFunc ??= static () => true);
        set => _adShowFunc = value;
    }

    public Action<string, string, string, LevelInfo, int>? OnVideoAdsWatch { get; set; }

    public Action<string, string, string>? OnVideoAdsStarted { get; set; }

    public Action<string, string, string>? OnVideoAdsAvailable { get; set; }

    public void RunService(IntegrationSettings settings) { }

    public bool IsInterstitialVideoReady() => false;

    public bool IsRewardVideoReady() => false;

    /// <summary>Grants the reward at once, before returning true; nothing is shown and no event is raised.</summary>
    public bool ShowVideo(bool rewarded, string placement, LevelInfo levelInfo, Action? rewardCallback, bool ignoreTimeout)
    {
        rewardCallback?.Invoke();
        return true;
    }

    public void ShowBanner() { }

    public void HideBanner() { }

    public void CreteBanner() { }

    public void LoadInterstitial() { }

    public void LoadRewardedAd() { }
}
