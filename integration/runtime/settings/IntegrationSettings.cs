using System.Text.Json.Serialization;

namespace Nolt.Client.Integration.Runtime.Settings;

/// <summary>
/// The package's settings data asset ("IntegrationSettings" among the resources). Field names are the
/// asset's format; a new instance carries the defaults a newly created asset starts with. Keys and ids
/// are issued by the outside services and authored in the asset; they are never logged in clear.
/// </summary>
public sealed class IntegrationSettings
{
    /// <summary>The name the start-up loads the asset by.</summary>
    public const string AssetName = "IntegrationSettings";

    public string? googleDocId;

    // General
    public bool autoRun = true;

    // Analytics
    public bool enableAnalytics;

    // AppMetrica
    public bool enableAppMetrica;
    public string? appMetricaApiKey;
    public uint appMetricaSessionTimeoutSec = 300;

    // AppsFlyer: the switch is authored in the asset but not public.
    [JsonInclude] internal bool enableAppsFlyer;
    public string? appsFlyerDevKey;
    public string? appsFlyerAppId;
    public int appsFlyerSessionTimeoutSec = 300;

    // Ads
    public bool enableAds;

    // AppLovin Max
    public string? maxSdkKey;
    public string? adMobAndroidAppId;
    public string? adMobIosAppId;
    public string? androidInterstitialAdUnitId;
    public string? androidRewardedAdUnitId;
    public string? androidBannerAdUnitId;
    public string? iosInterstitialAdUnitId;
    public string? iosRewardedAdUnitId;
    public string? iosBannerAdUnitId;
    public string? InterstitialAdUnitId;
    public string? RewardedAdUnitId;
    public string? BannerAdUnitId;
    public bool loadInterstitialOnStart = true;
    public bool loadRewardedOnStart = true;
    public bool createBannerOnStart = true;
    public bool autoShowBannerOnStart = true;
    public float autoShowBannerDelay = 20f;
    public int interstitialDelayAndroid = 60;
    public int firstInterstitialDelayAndroid = 60;
    public int interstitialDelayIos = 60;
    public int firstInterstitialDelayIos = 60;
    public string locationUsageDescription = "Used for best downloading ads";

    /// <summary>The platform's value; the system targets Android.</summary>
    [JsonIgnore] public int interstitialDelay => interstitialDelayAndroid;

    [JsonIgnore] public int firstInterstitialDelay => firstInterstitialDelayAndroid;
}
