/*
 * Turns each report into an AppMetrica event by filling an ordered map and handing it to Report.
 * The map begins in GenerateDefaultDict with the A/B group; AdKeys extends it for the ad events,
 * and the other methods add their own keys. AnalyticsService creates this component, calls
 * Initialize after the client has been activated, and only then delivers reports. Nothing is
 * stored here between reports, so they do not depend on each other.
 */
using Nolt.Client.Integration.Runtime.Settings;
using Nolt.Client.Integration.Runtime.Subsystem;
using Nolt.Client.Integration.Runtime.Utils;
using Nolt.Client.Integration.Sdk;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Runtime.Analytics;

/// <summary>
/// Sends every report to AppMetrica as a named event whose parameters start with "ab_group" and keep
/// the order they are added in.
/// </summary>
public sealed class AppMetricaAdapter : Component, IAnalyticsAdapter
{
    public AnalyticType AnalyticType { get; } = AnalyticType.AppMetrica;

    // The plug-in's own facade; the same client that AppMetricaExt activated.
    private static IAppMetrica Metrica => AppMetrica.Instance;

    /// <summary>
    /// Ties the events to a profile named by the device's id. The settings are not needed here
    /// because AppMetricaExt has already received the API key and the session timeout.
    /// </summary>
    public void Initialize(IntegrationSettings settings) => Metrica.SetUserProfileID(Scene.App.DeviceId);

    /// <summary>
    /// No level comes with this report, so AdKeys gets null; among the ad events, VideoAdsWatch is
    /// the one that passes a level.
    /// </summary>
    public void VideoAdsAvailable(string adType, string placement, string result) =>
        Report(AnalyticsEvents.VIDEO_ADS_AVAILABLE, AdKeys(null, adType, placement, result), sendBuffer: false);

    public void VideoAdsStared(string adType, string placement, string result) =>
        Report(AnalyticsEvents.VIDEO_ADS_STARTED, AdKeys(null, adType, placement, result), sendBuffer: false);

    public void VideoAdsWatch(string adType, string placement, string result, LevelInfo levelInfo) =>
        Report(AnalyticsEvents.VIDEO_ADS_WATCH, AdKeys(levelInfo, adType, placement, result), sendBuffer: false);

    public void PaymentSucceed(string inAppId, string currency, float price, string inAppType)
    {
        // The fixed keys go in through Add, not the indexer: a key entered twice throws an
        // ArgumentException instead of silently replacing a value.
        var map = GenerateDefaultDict();
        map.Add(AnalyticsEvents.INAPP_ID, inAppId);
        map.Add(AnalyticsEvents.CURRENCY, currency);
        // Stays a number, while AppsFlyerAdapter sends the same price as text.
        map.Add(AnalyticsEvents.PRICE, price);
        map.Add(AnalyticsEvents.INAPP_TYPE, inAppType);
        Report(AnalyticsEvents.PAYMENT_SUCCEED, map, sendBuffer: false);
    }

    public void RateUs(string showReason, int rateResult)
    {
        var map = GenerateDefaultDict();
        map.Add(AnalyticsEvents.SHOW_REASON, showReason);
        map.Add(AnalyticsEvents.RATE_RESULT, rateResult);
        Report(AnalyticsEvents.RATE_US, map, sendBuffer: false);
    }

    public void LevelStart(LevelInfo levelInfo, string gameMode)
    {
        var map = GenerateDefaultDict();
        // Placed right after the default map, so what it adds stands between ab_group and the game
        // mode.
        LevelInfo.ParseAndAddLevelInfo(levelInfo, map);
        map.Add(AnalyticsEvents.GAME_MODE, gameMode);
        Report(AnalyticsEvents.LEVEL_START, map, sendBuffer: true);
    }

    public void LevelFinish(LevelInfo levelInfo, string gameMode, string result, int time, int progress, int continueCount)
    {
        var map = GenerateDefaultDict();
        LevelInfo.ParseAndAddLevelInfo(levelInfo, map);
        map.Add(AnalyticsEvents.GAME_MODE, gameMode);
        map.Add(AnalyticsEvents.RESULT, result);
        // Whole seconds measured by AnalyticsService, or -1 when the finish had no matching start;
        // sent on unchanged.
        map.Add(AnalyticsEvents.TIME, time);
        map.Add(AnalyticsEvents.PROGRESS, progress);
        map.Add(AnalyticsEvents.CONTINUE, continueCount);
        Report(AnalyticsEvents.LEVEL_FINISH, map, sendBuffer: true);
    }

    public void StageStart(LevelInfo levelInfo, StageInfo stageInfo)
    {
        var map = GenerateDefaultDict();
        LevelInfo.ParseAndAddLevelInfo(levelInfo, map);
        // The level goes in before the stage, as in StageFinish, so both events list their shared
        // parameters in the same order.
        StageInfo.ParseAndAddStageInfo(stageInfo, map);
        Report(AnalyticsEvents.STAGE_START, map, sendBuffer: true);
    }

    public void StageFinish(LevelInfo levelInfo, StageInfo stageInfo, string result, int time, int progress, int continueCount)
    {
        var map = GenerateDefaultDict();
        LevelInfo.ParseAndAddLevelInfo(levelInfo, map);
        StageInfo.ParseAndAddStageInfo(stageInfo, map);
        map.Add(AnalyticsEvents.RESULT, result);
        map.Add(AnalyticsEvents.TIME, time);
        map.Add(AnalyticsEvents.PROGRESS, progress);
        map.Add(AnalyticsEvents.CONTINUE, continueCount);
        Report(AnalyticsEvents.STAGE_FINISH, map, sendBuffer: true);
    }

    public void Tutorial(string stepName)
    {
        var map = GenerateDefaultDict();
        map.Add(AnalyticsEvents.STEP_NAME, stepName);
        Report(AnalyticsEvents.TUTORIAL, map, sendBuffer: true);
    }

    public void Technical(string stepName, bool firstStart)
    {
        var map = GenerateDefaultDict();
        map.Add(AnalyticsEvents.STEP_NAME, stepName);
        map.Add(AnalyticsEvents.FIRST_START, firstStart);
        Report(AnalyticsEvents.TECHNICAL, map, sendBuffer: true);
    }

    public void LevelUp(int level)
    {
        var map = GenerateDefaultDict();
        map.Add(AnalyticsEvents.LEVEL, level);
        Report(AnalyticsEvents.LEVEL_UP, map, sendBuffer: false);
    }

    public void Errors(string type, string place, string errorName)
    {
        var map = GenerateDefaultDict();
        map.Add(AnalyticsEvents.TYPE, type);
        map.Add(AnalyticsEvents.PLACE, place);
        map.Add(AnalyticsEvents.ERROR_NAME, errorName);
        Report(AnalyticsEvents.ERRORS, map, sendBuffer: true);
    }

    public void SkinUnlock(string skinType, string skinName, string skinRarity, string unlockType)
    {
        var map = GenerateDefaultDict();
        map.Add(AnalyticsEvents.SKIN_TYPE, skinType);
        map.Add(AnalyticsEvents.SKIN_NAME, skinName);
        map.Add(AnalyticsEvents.SKIN_RARITY, skinRarity);
        map.Add(AnalyticsEvents.UNLOCK_TYPE, unlockType);
        Report(AnalyticsEvents.SKIN_UNLOCK, map, sendBuffer: false);
    }

    public void AbGroup(string eventName, string abGroupName)
    {
        var map = GenerateDefaultDict();
        // This event carries two group entries, the supplier's under ab_group and the one passed
        // in here, and they need not agree.
        map.Add(AnalyticsEvents.ACTION, eventName);
        map.Add(AnalyticsEvents.AB_GROUP_NAME, abGroupName);
        Report(AnalyticsEvents.AB_GROUP, map, sendBuffer: true);
    }

    /// <summary>The caller's entries merged into the default map: a key already there keeps its place and takes the caller's value.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="eventParams"/> is absent; nothing is sent.</exception>
    public void CustomEvent(string eventName, IDictionary<string, object>? eventParams, bool sendInstant)
    {
        // Checked first, so the A/B group supplier is not even called for a report that cannot be
        // sent.
        ArgumentNullException.ThrowIfNull(eventParams);
        var map = GenerateDefaultDict();
        // The indexer lets a caller override ab_group, where Add would throw. Entries coins = 5
        // and ab_group = "b" give ab_group "b" first and coins 5 second.
        foreach (KeyValuePair<string, object> entry in eventParams) map[entry.Key] = entry.Value;
        Report(eventName, map, sendInstant);
    }

    /// <summary>A new map holding "ab_group": the analytics service's A/B group supplier at this moment.</summary>
    public static OrderedDictionary<string, object> GenerateDefaultDict()
    {
        // A missing subsystem, a missing service and a supplier that returns null all end in the
        // fallback, so the entry is present in every default map. The supplier is called anew for
        // each event, so a changed group shows from the next event on.
        string abGroup = IntegrationSubsystem.Instance?.AnalyticsService?.AbGroupParam() ?? string.Empty;
        return new OrderedDictionary<string, object> { [AnalyticsEvents.AB_GROUP_PARAM] = abGroup };
    }

    private static OrderedDictionary<string, object> AdKeys(LevelInfo? levelInfo, string adType, string placement, string result)
    {
        var map = GenerateDefaultDict();
        // levelInfo is null for ads that are available or started, and that null is handed on
        // unchecked.
        LevelInfo.ParseAndAddLevelInfo(levelInfo, map);
        map.Add(AnalyticsEvents.AD_TYPE, adType);
        map.Add(AnalyticsEvents.PLACEMENT, placement);
        map.Add(AnalyticsEvents.RESULT, result);
        // The monitor is made before analytics starts; without one the device counts as offline.
        map.Add(AnalyticsEvents.CONNECTION, InternetStatusService.Instance?.IsConnectedToInternet ?? false);
        return map;
    }

    /// <summary>
    /// Callers pass true for level and stage starts and finishes, tutorial and technical steps,
    /// errors and A/B groups; ads, payments, ratings, level-ups and skins pass false and wait in
    /// the client's buffer. Custom events leave the choice to the caller through sendInstant.
    /// </summary>
    private static void Report(string eventName, OrderedDictionary<string, object> map, bool sendBuffer)
    {
        // The event is reported before the flush; the other way round it would miss the flush
        // meant for it.
        Metrica.ReportEvent(eventName, map);
        if (sendBuffer) Metrica.SendEventsBuffer();
    }
}
