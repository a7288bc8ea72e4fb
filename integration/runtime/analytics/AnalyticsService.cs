/*
 * Takes analytics reports from the game, logs them and passes them to the adapters picked by the
 * bits of the report's type. A report method wraps its arguments in a closure and gives it to
 * Send, which calls Fan at once when the service runs and otherwise queues it. Nothing leaves
 * before RunService, which builds the two SDK launchers, then the adapters, then replays the
 * queue. The level timer, the stage timer and the watched-ad window are plain fields, so one
 * level, one stage and one pending ad report are tracked at a time.
 */
using System.Diagnostics.CodeAnalysis;
using Nolt.Client.Integration.Runtime.Settings;
using Nolt.Client.Integration.Sdk;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Runtime.Analytics;

/// <summary>
/// Logs every report and hands it to the adapters whose type shares a bit with the report's. Times levels
/// and stages between start and finish, and folds the watched-ad reports of one second into the one with
/// the highest priority.
/// </summary>
public sealed class AnalyticsService : Component, IAnalyticsService
{
    private static readonly Func<string> DefaultAbGroupParam = static () => string.Empty;

    /// <summary>
    /// Empty until RunService swaps in the full list, so GetAdaptersToSend called earlier returns
    /// an empty list instead of failing.
    /// </summary>
    private List<IAnalyticsAdapter> _adapters = [];
    private IntegrationSettings? _settings;
    private Func<string>? _abGroupParam;
    /// <summary>
    /// The best watched-ad report of the open window. These values are written together with
    /// _priority and are not cleared after the send, so they mean something only while a window is
    /// open.
    /// </summary>
    private string? _placement;
    private string? _adType;
    private string? _result;
    private LevelInfo? _levelInfo;
    private int _priority;
    /// <summary>
    /// -1 means that no start is pending. 0 is a real start, made in the first second of game time,
    /// so tests must use &gt;= 0. Level and stage have separate slots, which lets a stage be timed
    /// inside a level.
    /// </summary>
    private int _levelStartTime = -1;
    private int _stageStartTime = -1;
    private SequenceHandle? _sendHandle;
    // Reports made before RunService, handed to the adapters in order once they exist.
    private readonly List<(AnalyticType Type, Action<IAnalyticsAdapter> Call)> _queued = [];
    private bool _running;
    /// <summary>
    /// Limits the overflow warning to one, however many reports are dropped after it.
    /// </summary>
    private bool _queueFullReported;

    /// <summary>Reports held back until <see cref="RunService"/>; beyond this many they are dropped.</summary>
    public const int MaxQueuedReports = 1000;

    [AllowNull]
    public Func<string> AbGroupParam
    {
        // The fallback keeps the getter from returning null, so AppMetricaAdapter can invoke the
        // result without a check.
        get => _abGroupParam ?? DefaultAbGroupParam;
        set => _abGroupParam = value;
    }

    /// <summary>The adapters in list order (AppMetrica, AppsFlyer once started).</summary>
    public IReadOnlyList<IAnalyticsAdapter> Adapters => _adapters;

    internal IntegrationSettings? Settings => _settings;

    public void RunService(IntegrationSettings settings)
    {
        Log.Info("[ANALYTICS] -> Service run");
        _settings = settings;

        Log.Info("[ANALYTICS] -> Add AppMetrica Launcher");
        SceneObject metricaLauncher = Scene.CreateObject("AppMetricaLauncher", Transform);
        // Deactivated before the component is added; otherwise its creation step would activate
        // the client with no API key and the default timeout of 10 seconds.
        metricaLauncher.SetActive(false);
        var metrica = metricaLauncher.AddComponent<AppMetricaExt>();
        metrica.ApiKey = settings.appMetricaApiKey;
        metrica.SessionTimeoutSec = settings.appMetricaSessionTimeoutSec;
        // Its creation step runs at this activation, with the values just copied.
        metricaLauncher.SetActive(true);

        Log.Info("[ANALYTICS] -> Add AppsFlyer Launcher");
        SceneObject flyerLauncher = Scene.CreateObject("AppsFlyerLauncher", Transform);
        // The same order as above: the fields are filled while the object is inactive, ahead of
        // whatever the component does on activation.
        flyerLauncher.SetActive(false);
        var flyer = flyerLauncher.AddComponent<AppsFlyerStartup>();
        flyer.devKey = settings.appsFlyerDevKey;
        flyer.appID = settings.appsFlyerAppId;
        flyer.getConversionData = true;
        flyerLauncher.SetActive(true);

        // The adapters come after the launchers because Initialize already talks to the SDKs, and
        // AppMetricaAdapter does so through the client just activated. List order is delivery
        // order.
        _adapters = [SceneObject.AddComponent<AppMetricaAdapter>(), SceneObject.AddComponent<AppsFlyerAdapter>()];
        foreach (IAnalyticsAdapter adapter in _adapters) adapter.Initialize(_settings);

        // Set before the replay, not after it: a report made by an adapter during the loop then
        // goes straight out instead of being added to _queued, which would end the enumeration
        // with an InvalidOperationException.
        _running = true;
        foreach ((AnalyticType type, Action<IAnalyticsAdapter> call) in _queued)
        {
            // The callers of these reports are long gone: a failing one is logged and the rest still go.
            try { Fan(type, call); }
            catch (Exception e) { Log.Exception(e, "a report held back until the analytics start"); }
        }
        _queued.Clear();
    }

    /// <summary>Reports made before the service ran, waiting for its adapters.</summary>
    public int QueuedReports => _queued.Count;

    /// <summary>The adapters, in list order, whose own type shares at least one bit with <paramref name="analyticType"/>.</summary>
    public List<IAnalyticsAdapter> GetAdaptersToSend(AnalyticType analyticType)
    {
        // A type with no bits set chooses nobody; one with the bits of both adapters chooses both.
        // The list is new on each call, so a caller may change it without touching _adapters.
        var chosen = new List<IAnalyticsAdapter>(_adapters.Count);
        foreach (IAnalyticsAdapter adapter in _adapters)
            if ((adapter.AnalyticType & analyticType) != 0) chosen.Add(adapter);
        return chosen;
    }

    public void VideoAdsAvailable(string adType, string placement, string result, AnalyticType analyticType)
    {
        Log.Info($"[ANALYTICS] -> VideoAdsAvailable - ad_type: {adType}, placement: {placement}, result: {result}, analyticType: {analyticType}");
        Send(analyticType, a => a.VideoAdsAvailable(adType, placement, result));
    }

    public void VideoAdsStarted(string adType, string placement, string result, AnalyticType analyticType)
    {
        Log.Info($"[ANALYTICS] -> VideoAdsStarted - ad_type: {adType}, placement: {placement}, result: {result}, analyticType: {analyticType}");
        Send(analyticType, a => a.VideoAdsStared(adType, placement, result));
    }

    /// <summary>
    /// Banner reports go out at once and leave the window alone. Other reports compete: the first
    /// opens a one-second window, and a later one replaces it only with a strictly higher priority.
    /// Priorities 1, 3, 2, 3 within that second send one report, the earlier of the two with 3.
    /// </summary>
    public void VideoAdsWatch(string adType, string placement, string result, LevelInfo levelInfo, int priority, AnalyticType analyticType)
    {
        Log.Info($"[ANALYTICS] -> try VideoAdsWatch - ad_type: {adType}, placement: {placement}, result: {result}, level_info: {levelInfo}, analyticType: {analyticType}");
        if (adType == "banner")
        {
            Send(analyticType, a => a.VideoAdsWatch(adType, placement, result, levelInfo));
            return;
        }
        // Equal priority loses, so the earlier report stays. As _priority rests at 0 between
        // windows, a report needs at least 1 to open one.
        if (priority <= _priority) return;
        _adType = adType;
        _placement = placement;
        _result = result;
        _levelInfo = levelInfo;
        _priority = priority;
        // A send stopped from outside (object deactivated) counts as none, so reports are not stuck behind it.
        if (_sendHandle is null || !_sendHandle.IsRunning) _sendHandle = StartSequence(VideoAdsWatchWithDelay(analyticType));
    }

    /// <summary>
    /// Started by the report that opens the window and keeps that report's analyticType. The ad
    /// values are not parameters but are read from the fields after the wait, which is how a later
    /// report of higher priority takes the place of the first.
    /// </summary>
    private IEnumerator<Wait> VideoAdsWatchWithDelay(AnalyticType analyticType)
    {
        yield return Wait.Seconds(1f);
        Log.Info($"[ANALYTICS] -> sent VideoAdsWatch - ad_type: {_adType}, placement: {_placement}, result: {_result}, level_info: {_levelInfo}, analyticType: {analyticType}");
        try
        {
            // The values as they are now: a report held back must not pick up later ones.
            (string adType, string placement, string result, LevelInfo levelInfo) = (_adType!, _placement!, _result!, _levelInfo!);
            Send(analyticType, a => a.VideoAdsWatch(adType, placement, result, levelInfo));
        }
        finally
        {
            // An adapter failure ends this send but must not leave the window closed for good.
            _sendHandle = null;
            // Without this reset the next window would accept only reports that outrank the one
            // just sent.
            _priority = 0;
        }
    }

    /// <summary>
    /// Besides CustomEvent, the one report that both adapters turn into an event. The price travels
    /// as a float and each adapter decides its final form.
    /// </summary>
    public void PaymentSucceed(string inAppId, string currency, float price, string inAppType, AnalyticType analyticType)
    {
        Log.Info($"[ANALYTICS] -> PaymentSucceed - inapp_id: {inAppId}, currency: {currency}, price: {price}, inapp_type: {inAppType}, analyticType: {analyticType}");
        Send(analyticType, a => a.PaymentSucceed(inAppId, currency, price, inAppType));
    }

    public void RateUs(string showReason, int rateResult, AnalyticType analyticType)
    {
        Log.Info($"[ANALYTICS] -> RateUs - show_reason: {showReason}, rate_result: {rateResult}, analyticType: {analyticType}");
        Send(analyticType, a => a.RateUs(showReason, rateResult));
    }

    /// <summary>
    /// The clock is read at the call, even while reports are still being queued. A second start
    /// without a finish overwrites the first, so the next finish counts from the latest start.
    /// </summary>
    public void LevelStart(LevelInfo levelInfo, string gameMode, AnalyticType analyticType)
    {
        _levelStartTime = WholeSeconds();
        Log.Info($"[ANALYTICS] -> LevelStart - level_info: {levelInfo}, game_mode: {gameMode}, analyticType: {analyticType}");
        Send(analyticType, a => a.LevelStart(levelInfo, gameMode));
    }

    public void LevelFinish(LevelInfo levelInfo, string gameMode, string result, int progress, int continueCount, AnalyticType analyticType)
    {
        // Taken before the closure is made, so a queued report carries the play time at the call
        // and not at the replay. It is -1 when no start is pending, for example on a second finish
        // in a row.
        int time = Elapsed(ref _levelStartTime);
        Log.Info($"[ANALYTICS] -> LevelFinish - level_info: {levelInfo}, game_mode: {gameMode}, result: {result}, time: {time}, progress: {progress}, continue: {continueCount}, analyticType: {analyticType}");
        Send(analyticType, a => a.LevelFinish(levelInfo, gameMode, result, time, progress, continueCount));
    }

    public void StageStart(LevelInfo levelInfo, StageInfo stageInfo, AnalyticType analyticType)
    {
        _stageStartTime = WholeSeconds();
        Log.Info($"[ANALYTICS] -> StageStart - level_info: {levelInfo}, stage_info: {stageInfo}, analyticType: {analyticType}");
        Send(analyticType, a => a.StageStart(levelInfo, stageInfo));
    }

    public void StageFinish(LevelInfo levelInfo, StageInfo stageInfo, string result, int progress, int continueCount, AnalyticType analyticType)
    {
        // Works on the stage's own slot, so finishing a stage leaves the level timer running.
        int time = Elapsed(ref _stageStartTime);
        Log.Info($"[ANALYTICS] -> StageFinish - level_info: {levelInfo}, stage_info: {stageInfo}, result: {result}, time: {time}, progress: {progress}, continue: {continueCount}, analyticType: {analyticType}");
        Send(analyticType, a => a.StageFinish(levelInfo, stageInfo, result, time, progress, continueCount));
    }

    public void Tutorial(string stepName, AnalyticType analyticType)
    {
        Log.Info($"[ANALYTICS] -> Tutorial - step_name: {stepName}, analyticType: {analyticType}");
        Send(analyticType, a => a.Tutorial(stepName));
    }

    public void Technical(string stepName, bool firstStart, AnalyticType analyticType)
    {
        Log.Info($"[ANALYTICS] -> Technical - step_name: {stepName}, first_start: {firstStart}, analyticType: {analyticType}");
        Send(analyticType, a => a.Technical(stepName, firstStart));
    }

    public void LevelUp(int level, AnalyticType analyticType)
    {
        Log.Info($"[ANALYTICS] -> LevelUp - level: {level}, analyticType: {analyticType}");
        Send(analyticType, a => a.LevelUp(level));
    }

    public void Errors(string type, string place, string errorName, AnalyticType analyticType)
    {
        Log.Info($"[ANALYTICS] -> Errors - type: {type}, place: {place}, error_name: {errorName}, analyticType: {analyticType}");
        Send(analyticType, a => a.Errors(type, place, errorName));
    }

    public void SkinUnlock(string skinType, string skinName, string skinRarity, string unlockType, AnalyticType analyticType)
    {
        Log.Info($"[ANALYTICS] -> SkinUnlock - skin_type: {skinType}, skin_name: {skinName}, skin_rarity: {skinRarity}, unlock_type: {unlockType}, analyticType: {analyticType}");
        Send(analyticType, a => a.SkinUnlock(skinType, skinName, skinRarity, unlockType));
    }

    /// <summary>
    /// Does not change AbGroupParam: the group named here goes into this one event, while the
    /// supplier goes on feeding the default parameters.
    /// </summary>
    public void AbGroup(string eventName, string abGroupName, AnalyticType analyticType)
    {
        Log.Info($"[ANALYTICS] -> AbGroup - action: {eventName}, ab_group_name: {abGroupName}, analyticType: {analyticType}");
        Send(analyticType, a => a.AbGroup(eventName, abGroupName));
    }

    public void CustomEvent(string eventName, IDictionary<string, object>? eventParams, bool sendInstant, AnalyticType analyticType)
    {
        Log.Info($"[ANALYTICS] -> CustomEvent - action: {eventName}, analyticType: {analyticType}");
        // A held-back report keeps the parameters as they were when it was made.
        IDictionary<string, object>? parameters = _running || eventParams is null ? eventParams : new Dictionary<string, object>(eventParams);
        // A null map is passed on as it is, and the adapters differ on it: AppMetricaAdapter
        // throws, AppsFlyerAdapter sends the event without values.
        Send(analyticType, a => a.CustomEvent(eventName, parameters, sendInstant));
    }

    /// <summary>
    /// A queued closure keeps its arguments, but what an adapter looks up itself, such as the A/B
    /// group or the connection state, is read at the replay. With 1000 reports waiting, the 1001st
    /// is dropped with a warning and later ones without.
    /// </summary>
    private void Send(AnalyticType analyticType, Action<IAnalyticsAdapter> call)
    {
        if (_running)
        {
            Fan(analyticType, call);
            return;
        }
        if (_queued.Count < MaxQueuedReports)
        {
            _queued.Add((analyticType, call));
            return;
        }
        if (_queueFullReported) return;
        _queueFullReported = true;
        Log.Warning($"[ANALYTICS] -> {MaxQueuedReports} reports wait for the service to run; later ones are only logged");
    }

    private void Fan(AnalyticType analyticType, Action<IAnalyticsAdapter> call)
    {
        // An exception from one adapter ends the loop, so those behind it miss this report. It
        // then passes to whoever led here: the reporting code, the catch in the replay loop or the
        // ad sequence.
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType)) call(a);
    }

    // Whole seconds of scaled game time, truncated toward zero.
    private int WholeSeconds() => (int)Time.TimeF;

    /// <summary>
    /// Takes the slot by ref so that level and stage share the logic and the slot can be cleared. A
    /// start at 12.9 s is stored as 12 and a finish at 47.2 s counts as 47, giving 35; the slot
    /// then returns to -1, which is also the result of a call without a start.
    /// </summary>
    private int Elapsed(ref int startTime)
    {
        int time = startTime;
        if (startTime >= 0)
        {
            time = WholeSeconds() - startTime;
            startTime = -1;
        }
        return time;
    }
}
