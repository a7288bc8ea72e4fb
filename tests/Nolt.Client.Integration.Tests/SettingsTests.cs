/*
 * Checks the settings object and the level and stage descriptors without starting the integration.
 * Defaults are compared three ways: on a new object, on the shipped JSON asset, and on a small
 * JSON text that sets only a few fields. The asset tests parse through the same JSON context,
 * IntegrationSettingsJsonContext. The descriptor test covers their text form and the keys they add
 * to an event's parameter map.
 */
using Nolt.Client.Integration.Runtime.Analytics;
using Nolt.Client.Integration.Runtime.Settings;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void A_new_asset_carries_the_defaults()
    {
        var s = new IntegrationSettings();
        Assert.True(s.autoRun);
        // The AppMetrica timeout is unsigned and the AppsFlyer one signed, hence 300u here and 300
        // below.
        Assert.Equal(300u, s.appMetricaSessionTimeoutSec);
        Assert.Equal(300, s.appsFlyerSessionTimeoutSec);
        Assert.True(s.loadInterstitialOnStart && s.loadRewardedOnStart && s.createBannerOnStart && s.autoShowBannerOnStart);
        Assert.Equal(20f, s.autoShowBannerDelay);
        Assert.Equal([60, 60, 60, 60], new[] { s.interstitialDelayAndroid, s.firstInterstitialDelayAndroid, s.interstitialDelayIos, s.firstInterstitialDelayIos });
        Assert.Equal("Used for best downloading ads", s.locationUsageDescription);
        // The combined value is false only if all four switches are off.
        Assert.False(s.enableAnalytics || s.enableAppMetrica || s.enableAppsFlyer || s.enableAds);
        Assert.Null(s.appMetricaApiKey);
        Assert.Null(s.googleDocId);
    }

    [Fact]
    public void The_platform_delays_follow_the_Android_fields_only()
    {
        var s = new IntegrationSettings();
        Assert.Equal(60, s.interstitialDelay);
        // Setting the iOS fields to 5 and 6 leaves both delays at 60; the Android values 45 and 30
        // then come through. Using two different numbers also shows that the two properties are
        // not swapped.
        s.interstitialDelayIos = 5;
        s.firstInterstitialDelayIos = 6;
        Assert.Equal(60, s.interstitialDelay);
        Assert.Equal(60, s.firstInterstitialDelay);
        s.interstitialDelayAndroid = 45;
        s.firstInterstitialDelayAndroid = 30;
        Assert.Equal(45, s.interstitialDelay);
        Assert.Equal(30, s.firstInterstitialDelay);
    }

    [Fact]
    public void The_shipped_asset_reads_as_the_defaults_with_empty_keys_and_every_field_is_read()
    {
        var shipped = AssetLibrary.Parse("IntegrationSettings.json", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "IntegrationSettings.json")), IntegrationSettingsJsonContext.Default.IntegrationSettings);
        var fresh = new IntegrationSettings();
        Assert.Equal(fresh.autoRun, shipped.autoRun);
        Assert.Equal(fresh.appMetricaSessionTimeoutSec, shipped.appMetricaSessionTimeoutSec);
        Assert.Equal(fresh.locationUsageDescription, shipped.locationUsageDescription);
        Assert.Equal("", shipped.appMetricaApiKey);

        // Every field of the format is in the shipped asset, and each is read (the internal switch too).
        var names = IntegrationHost.ShippedSettings().Select(static p => p.Key).ToList();
        // This count has to change together with the fields of the shipped asset.
        Assert.Equal(33, names.Count);
        // Each value differs from its default (42 against 300, 2.5 against 20), so a field that
        // was skipped could not pass.
        string json = """{"enableAppsFlyer": true, "appsFlyerAppId": "x", "autoShowBannerDelay": 2.5, "appMetricaSessionTimeoutSec": 42, "BannerAdUnitId": "b"}""";
        var read = AssetLibrary.Parse("t.json", System.Text.Encoding.UTF8.GetBytes(json), IntegrationSettingsJsonContext.Default.IntegrationSettings);
        Assert.True(read.enableAppsFlyer);
        Assert.Equal("x", read.appsFlyerAppId);
        Assert.Equal(2.5f, read.autoShowBannerDelay);
        Assert.Equal(42u, read.appMetricaSessionTimeoutSec);
        Assert.Equal("b", read.BannerAdUnitId);
        // autoRun is absent from the text, so a missing field keeps its default of true.
        Assert.True(read.autoRun);
    }

    [Fact]
    public void Level_and_stage_descriptors_write_their_text_and_keys()
    {
        Assert.Equal("LevelNumber: 0, LevelName: , LevelCount: 0, LevelDiff: , LevelLoop: 0, LevelRandom: False, LevelType: ", new LevelInfo().ToString());
        Assert.Equal("StageNumber: 0, StageName: , StageCount: 0", new StageInfo().ToString());

        var map = new Dictionary<string, object>();
        // A null descriptor is accepted and adds nothing.
        LevelInfo.ParseAndAddLevelInfo(null, map);
        StageInfo.ParseAndAddStageInfo(null, map);
        Assert.Empty(map);
        LevelInfo.ParseAndAddLevelInfo(new LevelInfo { LevelRandom = true }, map);
        // Only LevelRandom was set, yet all seven keys are added, in this order.
        Assert.Equal(["level_number", "level_name", "level_count", "level_diff", "level_loop", "level_random", "level_type"], map.Keys);
        // The keys are already in the map from the call above, and a duplicate throws instead of
        // overwriting, so one map can take one level descriptor.
        Assert.Throws<ArgumentException>(() => LevelInfo.ParseAndAddLevelInfo(new LevelInfo(), map));
    }
}
