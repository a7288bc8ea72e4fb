/*
 * Drives the analytics service of an IntegrationHost and compares two results: the log line
 * written when a report is made, and the events that reach the appmetrica and appsflyer outputs.
 * Delivery needs a started service, so tests that look at the outputs call
 * RunUntilAnalyticsStarted, some of them only after queueing reports on purpose. Running the host
 * moves the scene time on which the level timer, the stage timer and the one-second window for
 * watched ads depend.
 */
using System.Text.Json;
using Nolt.Client.Integration.Runtime.Analytics;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Tests;

public sealed class AnalyticsServiceTests
{
    private static IAnalyticsService Service(IntegrationHost host) => host.Subsystem.AnalyticsService!;

    /// <summary>
    /// GetProperty throws when a name is missing, so a finish event without a time fails the test
    /// instead of counting as zero.
    /// </summary>
    private static int FinishTime(JsonElement e) => e.GetProperty("params").GetProperty("time").GetInt32();

    [Fact]
    public void Level_time_is_the_difference_of_truncated_seconds_and_minus_one_without_a_start()
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        IAnalyticsService analytics = Service(host);
        var level = new LevelInfo { LevelNumber = 1 };

        analytics.LevelFinish(level, "level1", "win", 100, 1, AnalyticType.All); // no start since launch
        // 3.9 s and 5.1 s are 1.2 s apart but seconds 3 and 5: truncation comes before the subtraction.
        host.RunSeconds(3.9 - host.Scene.Time.Time);
        // Whole frames can overshoot the target a little. The upper bound keeps the start inside
        // second 3; a start at 4.0 would turn the expected 5 - 3 = 2 into 1.
        Assert.InRange(host.Scene.Time.Time, 3.9, 3.99);
        analytics.LevelStart(level, "level1", AnalyticType.All);
        host.RunSeconds(5.1 - host.Scene.Time.Time);
        Assert.InRange(host.Scene.Time.Time, 5.1, 5.19);
        analytics.LevelFinish(level, "level1", "win", 100, 1, AnalyticType.All);
        // The finish before this one used up the start, so a repeated finish has nothing to
        // subtract from and reports -1.
        analytics.LevelFinish(level, "level1", "win", 100, 1, AnalyticType.All);

        List<JsonElement> finishes = host.Events("appmetrica").Where(static e => e.GetProperty("name").GetString() == "level_finish").ToList();
        Assert.Equal([-1, 2, -1], finishes.Select(FinishTime));
        Assert.Contains(host.Info, static m => m.Contains(", time: 2, progress: 100, continue: 1, analyticType: All", StringComparison.Ordinal));
    }

    [Fact]
    public void Stage_timer_runs_apart_from_the_level_timer()
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        IAnalyticsService analytics = Service(host);
        var level = new LevelInfo();
        var stage = new StageInfo { StageNumber = 2 };

        analytics.LevelStart(level, "m", AnalyticType.AppMetrica);
        host.RunSeconds(1);
        // The stage starts one second into the level, so the finishes must differ: 2 s for the
        // stage and 1 + 2 = 3 s for the level. If the stage start replaced the level's, the level
        // could not report 3.
        analytics.StageStart(level, stage, AnalyticType.AppMetrica);
        host.RunSeconds(2);
        analytics.StageFinish(level, stage, "win", 50, 0, AnalyticType.AppMetrica);
        analytics.LevelFinish(level, "m", "win", 100, 1, AnalyticType.AppMetrica);

        List<JsonElement> events = host.Events("appmetrica");
        Assert.Equal(2, FinishTime(events.Single(static e => e.GetProperty("name").GetString() == "stage_finish")));
        Assert.Equal(3, FinishTime(events.Single(static e => e.GetProperty("name").GetString() == "level_finish")));
    }

    /// <summary>
    /// The cast values test the bit mask beyond the named members. 4 shares no bit with either
    /// adapter, 6 (4 + 2) meets only AppsFlyer through bit 2, and 7 (4 + 2 + 1) meets both. An
    /// equality test on the type would fail for 6 and 7.
    /// </summary>
    [Theory]
    [InlineData(AnalyticType.None, false, false)]
    [InlineData(AnalyticType.AppMetrica, true, false)]
    [InlineData(AnalyticType.AppsFlyer, false, true)]
    [InlineData(AnalyticType.All, true, true)]
    [InlineData((AnalyticType)4, false, false)]
    [InlineData((AnalyticType)6, false, true)]
    [InlineData((AnalyticType)7, true, true)]
    public void Reports_reach_the_adapters_whose_type_shares_a_bit(AnalyticType type, bool appMetrica, bool appsFlyer)
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        Service(host).CustomEvent("probe", new Dictionary<string, object> { ["n"] = 1 }, true, type);

        Assert.Equal(appMetrica, host.Events("appmetrica").Any(static e => e.GetProperty("name").GetString() == "probe"));
        Assert.Equal(appsFlyer, host.Events("appsflyer").Any(static e => e.GetProperty("name").GetString() == "probe"));
        // The log line does not depend on delivery: it is written for None and for 4 as well,
        // where no adapter receives the event.
        Assert.Equal($"[ANALYTICS] -> CustomEvent - action: probe, analyticType: {type}", host.Info.Last());
    }

    [Fact]
    public void Reports_before_the_analytics_start_are_logged_at_once_and_reach_only_their_adapters_in_order_when_it_starts()
    {
        using var host = new IntegrationHost();
        var analytics = (AnalyticsService)Service(host);
        // Until the service starts, even All selects no adapter, which is why the reports below
        // have to be held back.
        Assert.Empty(analytics.GetAdaptersToSend(AnalyticType.All));
        var map = new Dictionary<string, object> { ["n"] = 1 };
        analytics.Tutorial("intro", AnalyticType.All);
        analytics.CustomEvent("flyer only", map, true, AnalyticType.AppsFlyer);
        analytics.CustomEvent("nobody", map, true, AnalyticType.None);
        analytics.Tutorial("second", AnalyticType.AppMetrica);
        map["n"] = 2; // a later change of the caller's map is not the report's
        Assert.Equal("[ANALYTICS] -> Tutorial - step_name: second, analyticType: AppMetrica", host.Info.Last());
        // The count covers reports and not deliveries, so the one addressed to None takes a place
        // in the queue too.
        Assert.Equal(4, analytics.QueuedReports);

        // Starting empties the queue in call order, and the report made afterwards comes behind
        // the held ones. AppMetrica therefore sees intro, second, after, without the report meant
        // for AppsFlyer alone.
        host.RunUntilAnalyticsStarted();
        analytics.Tutorial("after", AnalyticType.All);

        Assert.Equal(0, analytics.QueuedReports);
        Assert.Equal(["tutorial intro", "tutorial second", "tutorial after"],
            host.Events("appmetrica").Select(static e => $"{e.GetProperty("name").GetString()} {e.GetProperty("params").GetProperty("step_name").GetString()}"));
        // Index 0 also shows that the earlier tutorial report, though sent to All, did not reach
        // AppsFlyer ahead of this one.
        JsonElement flyer = host.Events("appsflyer")[0];
        Assert.Equal("flyer only", flyer.GetProperty("name").GetString());
        // The value is 1 because the map was captured when the report was made, before the caller
        // wrote 2. AppsFlyer receives it as text, while numbers in AppMetrica params are read as
        // integers.
        Assert.Equal("1", flyer.GetProperty("values").GetProperty("n").GetString());
    }

    [Fact]
    public void Reports_held_back_beyond_the_limit_are_only_logged_with_one_warning()
    {
        using var host = new IntegrationHost();
        var analytics = (AnalyticsService)Service(host);
        // Goes five past the limit. The queue keeps the oldest reports and turns away the newest,
        // so the last level delivered is MaxQueuedReports - 1, and the five refusals share a
        // single warning.
        for (int i = 0; i < AnalyticsService.MaxQueuedReports + 5; i++) analytics.LevelUp(i, AnalyticType.AppMetrica);

        Assert.Equal(AnalyticsService.MaxQueuedReports, analytics.QueuedReports);
        Assert.Single(host.Lines.Messages(LogLevel.Warning), static m => m.Contains("wait for the service", StringComparison.Ordinal));
        host.RunUntilAnalyticsStarted();
        List<JsonElement> ups = host.Events("appmetrica");
        Assert.Equal(AnalyticsService.MaxQueuedReports, ups.Count);
        Assert.Equal(AnalyticsService.MaxQueuedReports - 1, ups[^1].GetProperty("params").GetProperty("level").GetInt32());
    }

    [Fact]
    public void Watched_ads_within_one_second_send_the_highest_priority_once_a_second_after_the_first()
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        IAnalyticsService analytics = Service(host);
        double first = host.Scene.Time.Time;

        // This report opens the window with priority 1. Priority 3 replaces it at about 0.3 s, and
        // priority 2 at about 0.6 s is too low to replace that one.
        analytics.VideoAdsWatch("rewarded", "p1", "watched", new LevelInfo { LevelNumber = 1 }, 1, AnalyticType.AppMetrica);
        host.RunSeconds(0.3);
        analytics.VideoAdsWatch("interstitial", "p3", "clicked", new LevelInfo { LevelNumber = 3 }, 3, AnalyticType.All);
        host.RunSeconds(0.3);
        analytics.VideoAdsWatch("rewarded", "p2", "watched", null!, 2, AnalyticType.All);
        host.RunSeconds(0.3);
        Assert.Empty(WatchEvents(host));

        // The three runs above add up to about 0.9 s, so 0.1 s and one spare frame carry the scene
        // past the end of the window.
        host.RunSeconds(0.1 + IntegrationHost.Frame);
        JsonElement sent = Assert.Single(WatchEvents(host));
        Assert.Equal("p3", sent.GetProperty("params").GetProperty("placement").GetString());
        Assert.Equal(3, sent.GetProperty("params").GetProperty("level_number").GetInt32());
        (double at, _, string line) = host.Timeline.Single(static t => t.Message.StartsWith("[ANALYTICS] -> sent VideoAdsWatch", StringComparison.Ordinal));
        // The second is counted from the first report and later ones do not extend it; restarting
        // at the last report would send at about 1.6 s. The timer acts on frames, hence up to one
        // frame of delay, and the small lower margin absorbs rounding.
        Assert.InRange(at - first, 1.0 - 1e-6, 1.0 + IntegrationHost.Frame);
        // The window keeps the type of the report that opened it.
        Assert.EndsWith("placement: p3, result: clicked, level_info: " + new LevelInfo { LevelNumber = 3 } + ", analyticType: AppMetrica", line);
        // Each attempt is logged when it is made, so three lines appear although a single event is
        // sent.
        Assert.Equal(3, host.Info.Count(static m => m.StartsWith("[ANALYTICS] -> try VideoAdsWatch", StringComparison.Ordinal)));

        // The window is closed: a priority-1 report opens a new one.
        analytics.VideoAdsWatch("rewarded", "again", "watched", null!, 1, AnalyticType.AppMetrica);
        host.RunSeconds(1 + IntegrationHost.Frame);
        // Had the old priority 3 been kept after sending, the priority 1 report would have lost to
        // it and only p3 would be listed.
        Assert.Equal(["p3", "again"], WatchEvents(host).Select(static e => e.GetProperty("params").GetProperty("placement").GetString()));
    }

    [Fact]
    public void A_banner_is_sent_at_once_while_a_video_report_waits_and_priority_zero_is_dropped()
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        IAnalyticsService analytics = Service(host);

        analytics.VideoAdsWatch("rewarded", "zero", "watched", null!, 0, AnalyticType.All);
        // Runs longer than the one-second window, so a report that was merely waiting would have
        // shown up by now.
        host.RunSeconds(1.5);
        Assert.Empty(WatchEvents(host));
        Assert.Equal("[ANALYTICS] -> try VideoAdsWatch - ad_type: rewarded, placement: zero, result: watched, level_info: , analyticType: All", host.Info.Last());

        analytics.VideoAdsWatch("rewarded", "video", "watched", null!, 2, AnalyticType.All);
        analytics.VideoAdsWatch("banner", "bottom", "watched", null!, 0, AnalyticType.All);
        // No time has passed since the two calls, so the banner skipped the window, and its
        // priority of 0 did not get it dropped as it did the rewarded report. The waiting video is
        // neither sent early nor lost, as the next check shows.
        Assert.Equal(["bottom"], WatchEvents(host).Select(static e => e.GetProperty("params").GetProperty("placement").GetString()));
        host.RunSeconds(1 + IntegrationHost.Frame);
        Assert.Equal(["bottom", "video"], WatchEvents(host).Select(static e => e.GetProperty("params").GetProperty("placement").GetString()));
    }

    [Fact]
    public void Log_lines_write_values_in_their_plain_form()
    {
        using var host = new IntegrationHost();
        IAnalyticsService analytics = Service(host);
        // The analytics are not started here, which does not matter because lines are logged at
        // the call. The cases are a fraction with a decimal point, a boolean written as True and a
        // null level that becomes empty text.
        analytics.PaymentSucceed("gem_pack", "EUR", 1.5f, "consumable", AnalyticType.AppsFlyer);
        analytics.Technical("boot", true, AnalyticType.None);
        analytics.StageStart(null!, new StageInfo { StageNumber = 2, StageName = "b", StageCount = 4 }, AnalyticType.All);
        Assert.Equal(
            [
                "[ANALYTICS] -> PaymentSucceed - inapp_id: gem_pack, currency: EUR, price: 1.5, inapp_type: consumable, analyticType: AppsFlyer",
                "[ANALYTICS] -> Technical - step_name: boot, first_start: True, analyticType: None",
                "[ANALYTICS] -> StageStart - level_info: , stage_info: StageNumber: 2, StageName: b, StageCount: 4, analyticType: All",
            ],
            host.Info.TakeLast(3));
    }

    [Fact]
    public void Ab_group_supplier_defaults_to_the_empty_text_and_feeds_every_AppMetrica_event()
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        IAnalyticsService analytics = Service(host);
        Assert.Equal("", analytics.AbGroupParam());
        // Compares references: a service in another object of the scene holds the very same
        // default supplier, not just one with an equal result.
        Assert.Same(analytics.AbGroupParam, ((IAnalyticsService)host.Scene.CreateObject("x").AddComponent<AnalyticsService>()).AbGroupParam);

        analytics.AbGroupParam = static () => "B";
        analytics.LevelUp(4, AnalyticType.AppMetrica);
        // Null restores the default supplier, so the next event carries an empty ab_group while
        // the one already reported keeps B.
        analytics.AbGroupParam = null;
        analytics.LevelUp(5, AnalyticType.AppMetrica);
        Assert.Equal(["B", ""], host.Events("appmetrica").Select(static e => e.GetProperty("params").GetProperty("ab_group").GetString()));
    }

    /// <summary>
    /// Reads only the AppMetrica output, in the order of sending, so it shows nothing about what
    /// AppsFlyer received.
    /// </summary>
    private static List<JsonElement> WatchEvents(IntegrationHost host) =>
        host.Events("appmetrica").Where(static e => e.GetProperty("name").GetString() == "video_ads_watch").ToList();
}
