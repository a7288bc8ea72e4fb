/*
 * Checks, from the outbox lines, which analytics client receives a report, under what event name,
 * and with which keys, value kinds and order. A test makes an IntegrationHost, lets Started run it
 * until the analytics service is up, calls the service, then reads the lines back through Outbox
 * or Events. IntegrationHost.Describe gives a map as "key=kind:value" texts, with s, i, f and b
 * for string, integer, float and boolean. The expected lists are compared as sequences, so moving
 * a key fails a test just as a wrong value does.
 */
using System.Globalization;
using System.Text.Json;
using Nolt.Client.Integration.Runtime.Analytics;

namespace Nolt.Client.Integration.Tests;

public sealed class AdapterTests
{
    /// <summary>
    /// The order is that of LevelInfo.ParseAndAddLevelInfo. Only the number and name are set by the
    /// tests that use this list, so the rest are field defaults: 0, false, and the empty string,
    /// which shows as nothing after "s:".
    /// </summary>
    private static readonly string[] LevelKeysOfLevel3 =
    [
        "level_number=i:3", "level_name=s:3", "level_count=i:0", "level_diff=s:", "level_loop=i:0", "level_random=b:false", "level_type=s:",
    ];

    /// <summary>
    /// IntegrationSubsystem.Run creates the service at once but starts it from a sequence that
    /// first waits two seconds, so the host has to run past that wait before a test reports
    /// anything.
    /// </summary>
    private static IAnalyticsService Started(IntegrationHost host)
    {
        host.RunUntilAnalyticsStarted();
        return host.Subsystem.AnalyticsService!;
    }

    /// <summary>
    /// Takes in the lines written during start-up too, such as user_profile_id, which is why
    /// callers look at the last entries or for one kind instead of comparing the whole list.
    /// </summary>
    private static List<string> Kinds(IntegrationHost host, string service) =>
        host.Outbox(service).Select(static e => e.GetProperty("kind").GetString()!).ToList();

    [Fact]
    public void A_level_start_is_an_ordered_typed_event_followed_by_a_buffer_send_and_nothing_for_AppsFlyer()
    {
        using var host = new IntegrationHost();
        Started(host).LevelStart(new LevelInfo { LevelNumber = 3, LevelName = "3" }, "level3", AnalyticType.All);

        List<JsonElement> lines = host.Outbox("appmetrica");
        Assert.Equal(["event", "send_buffer"], lines.TakeLast(2).Select(static e => e.GetProperty("kind").GetString()));
        // The last line is the buffer send, so the event itself is second from the end.
        JsonElement start = lines[^2];
        Assert.Equal("level_start", start.GetProperty("name").GetString());
        Assert.Equal(["ab_group=s:", .. LevelKeysOfLevel3, "game_mode=s:level3"], IntegrationHost.Describe(start.GetProperty("params")));
        // The call was addressed to both clients with AnalyticType.All, so the absence here comes
        // from how AppsFlyer treats a level start, not from the type argument.
        Assert.Empty(host.Events("appsflyer"));
    }

    [Fact]
    public void A_level_finish_carries_result_time_progress_and_continue_after_the_level_keys()
    {
        using var host = new IntegrationHost();
        IAnalyticsService analytics = Started(host);
        analytics.LevelStart(new LevelInfo { LevelNumber = 3, LevelName = "3" }, "level3", AnalyticType.All);
        // These four seconds between start and finish are what the finish event must report as the
        // integer time=i:4.
        host.RunSeconds(4);
        analytics.LevelFinish(new LevelInfo { LevelNumber = 3, LevelName = "3" }, "level3", "lose", 100, 1, AnalyticType.All);

        // The level start is an event as well, so the finish is the last one and not the only one.
        JsonElement finish = host.Events("appmetrica").Last();
        Assert.Equal("level_finish", finish.GetProperty("name").GetString());
        Assert.Equal(
            ["ab_group=s:", .. LevelKeysOfLevel3, "game_mode=s:level3", "result=s:lose", "time=i:4", "progress=i:100", "continue=i:1"],
            IntegrationHost.Describe(finish.GetProperty("params")));
        Assert.Equal("send_buffer", Kinds(host, "appmetrica").Last());
    }

    [Fact]
    public void Ad_events_carry_the_connection_and_level_keys_only_when_a_level_is_given()
    {
        using var host = new IntegrationHost();
        IAnalyticsService analytics = Started(host);
        // The first event below expects connection=b:true, which depends on the monitor having
        // completed a successful check by now.
        Assert.True(Runtime.Utils.InternetStatusService.Instance!.IsConnectedToInternet);

        // With a null level the expected map has no level keys at all, rather than seven keys with
        // default values.
        analytics.VideoAdsWatch("banner", "bottom", "watched", null!, 0, AnalyticType.All);
        analytics.VideoAdsAvailable("rewarded", "shop", "not_available", AnalyticType.All);
        host.Probe.Reachability = Sweepshot.Engine.NetworkReachability.NotReachable;
        // The monitor reads reachability anew at every check and pauses 3 seconds between checks,
        // so 4 seconds leave room for one that sees the change.
        host.RunSeconds(4);
        analytics.VideoAdsStarted("rewarded", "shop", "start", AnalyticType.All);

        List<JsonElement> events = host.Events("appmetrica");
        Assert.Equal(
            ["ab_group=s:", "ad_type=s:banner", "placement=s:bottom", "result=s:watched", "connection=b:true"],
            IntegrationHost.Describe(events[0].GetProperty("params")));
        Assert.Equal(["video_ads_watch", "video_ads_available", "video_ads_started"], events.Select(static e => e.GetProperty("name").GetString()));
        Assert.Equal("connection=b:false", IntegrationHost.Describe(events[2].GetProperty("params")).Last());
        Assert.DoesNotContain("send_buffer", Kinds(host, "appmetrica"));
    }

    [Theory]
    [InlineData("level_up", false)]
    [InlineData("tutorial", true)]
    [InlineData("rate_us", false)]
    [InlineData("errors", true)]
    [InlineData("ab_group", true)]
    [InlineData("skin_unlock", false)]
    [InlineData("payment_succeed", false)]
    [InlineData("technical", true)]
    public void Only_some_reports_send_the_buffer_at_once(string eventName, bool sendsBuffer)
    {
        using var host = new IntegrationHost();
        IAnalyticsService a = Started(host);
        // The event name both picks the call and is the name expected in the outbox. The default
        // arm stands for "technical", so a new data row without its own arm would call Technical
        // and fail on the name.
        Action report = eventName switch
        {
            "level_up" => () => a.LevelUp(2, AnalyticType.AppMetrica),
            "tutorial" => () => a.Tutorial("aim", AnalyticType.AppMetrica),
            "rate_us" => () => a.RateUs("win", 5, AnalyticType.AppMetrica),
            "errors" => () => a.Errors("io", "save", "disk", AnalyticType.AppMetrica),
            "ab_group" => () => a.AbGroup("join", "B", AnalyticType.AppMetrica),
            "skin_unlock" => () => a.SkinUnlock("gun", "red", "rare", "coins", AnalyticType.AppMetrica),
            "payment_succeed" => () => a.PaymentSucceed("pack", "EUR", 2f, "consumable", AnalyticType.AppMetrica),
            _ => () => a.Technical("boot", false, AnalyticType.AppMetrica),
        };
        report();
        Assert.Equal(eventName, host.Events("appmetrica").Single().GetProperty("name").GetString());
        // When no buffer send follows, the event is itself the last line, so this one look at the
        // end settles both cases.
        Assert.Equal(sendsBuffer ? "send_buffer" : "event", Kinds(host, "appmetrica").Last());
    }

    [Fact]
    public void Report_maps_keep_their_documented_keys_and_kinds()
    {
        using var host = new IntegrationHost();
        IAnalyticsService a = Started(host);
        a.PaymentSucceed("pack", "EUR", 2f, "consumable", AnalyticType.AppMetrica);
        a.AbGroup("join", "B", AnalyticType.AppMetrica);
        // No level is given and no StageStart comes before this finish; the expected map below has
        // no level keys, and its time is -1 instead of a number of seconds.
        a.StageFinish(null!, new StageInfo { StageNumber = 2, StageName = "b", StageCount = 3 }, "win", 40, 0, AnalyticType.AppMetrica);
        a.Technical("boot", true, AnalyticType.AppMetrica);

        List<JsonElement> events = host.Events("appmetrica");
        // The price 2f reads back as 2.0 because the outbox adds ".0" to a float whose text has no
        // fraction, which keeps it apart from an integer.
        Assert.Equal(["ab_group=s:", "inapp_id=s:pack", "currency=s:EUR", "price=f:2.0", "inapp_type=s:consumable"], IntegrationHost.Describe(events[0].GetProperty("params")));
        Assert.Equal("ab_group", events[1].GetProperty("name").GetString());
        // The reported group B goes under ab_group_name, while the ab_group key that opens the map
        // stays empty, here and in the events that follow.
        Assert.Equal(["ab_group=s:", "action=s:join", "ab_group_name=s:B"], IntegrationHost.Describe(events[1].GetProperty("params")));
        Assert.Equal(
            ["ab_group=s:", "stage_number=i:2", "stage_name=s:b", "stage_count=i:3", "result=s:win", "time=i:-1", "progress=i:40", "continue=i:0"],
            IntegrationHost.Describe(events[2].GetProperty("params")));
        Assert.Equal(["ab_group=s:", "step_name=s:boot", "first_start=b:true"], IntegrationHost.Describe(events[3].GetProperty("params")));
    }

    [Fact]
    public void A_custom_event_merges_into_the_default_map_and_reaches_AppsFlyer_as_text()
    {
        using var host = new IntegrationHost();
        IAnalyticsService analytics = Started(host);
        // The ab_group entry collides on purpose with the key the default map already has.
        var map = new Dictionary<string, object> { ["score"] = 12, ["ab_group"] = "caller", ["ratio"] = 0.5f, ["won"] = true };

        analytics.CustomEvent("round_over", map, sendInstant: false, AnalyticType.All);

        JsonElement metrica = host.Events("appmetrica").Single();
        // The caller's value replaces the empty default, but the key keeps its first place, ahead
        // of score, although the caller listed it second.
        Assert.Equal(["ab_group=s:caller", "score=i:12", "ratio=f:0.5", "won=b:true"], IntegrationHost.Describe(metrica.GetProperty("params")));
        Assert.Equal("event", Kinds(host, "appmetrica").Last());
        JsonElement flyer = host.Events("appsflyer").Single();
        Assert.Equal("round_over", flyer.GetProperty("name").GetString());
        // AppsFlyer gets the caller's own order, with no default key put in front, and text for
        // every value: 12 becomes "12" and true becomes "True".
        Assert.Equal(["score=s:12", "ab_group=s:caller", "ratio=s:0.5", "won=s:True"], IntegrationHost.Describe(flyer.GetProperty("values")));

        // An empty map is accepted, and sendInstant alone decides whether the buffer send follows.
        analytics.CustomEvent("instant", new Dictionary<string, object>(), sendInstant: true, AnalyticType.AppMetrica);
        Assert.Equal("send_buffer", Kinds(host, "appmetrica").Last());
    }

    [Fact]
    public void Custom_events_fail_before_sending_anything_when_their_map_or_a_value_is_absent()
    {
        using var host = new IntegrationHost();
        IAnalyticsService analytics = Started(host);

        Assert.Throws<ArgumentNullException>(() => analytics.CustomEvent("no_map", null, true, AnalyticType.AppMetrica));
        // Assert.Throws wants the exact type, so the derived ArgumentNullException would not pass
        // here: a null value and a null map are told apart.
        Assert.Throws<ArgumentException>(() => analytics.CustomEvent("no_value", new Dictionary<string, object> { ["k"] = null! }, true, AnalyticType.AppsFlyer));
        // The AppMetrica failure ends the fan-out: AppsFlyer, later in the list, never receives it.
        Assert.Throws<ArgumentNullException>(() => analytics.CustomEvent("no_map_all", null, true, AnalyticType.All));
        // Checked after all three failures, so an event written before its exception would show up
        // here.
        Assert.Empty(host.Events("appmetrica"));
        Assert.Empty(host.Events("appsflyer"));

        // A null map is an error for AppMetrica but not for AppsFlyer, which sends the event with
        // an empty values object.
        analytics.CustomEvent("empty", null, true, AnalyticType.AppsFlyer);
        Assert.Equal([], IntegrationHost.Describe(host.Events("appsflyer").Single().GetProperty("values")));
    }

    [Fact]
    public void A_purchase_reaches_AppsFlyer_with_a_period_whatever_the_device_number_format()
    {
        using var host = new IntegrationHost();
        IAnalyticsService analytics = Started(host);
        CultureInfo before = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, and its clone can be changed. Swapping both
        // separators makes a culture-bound decimal or group sign visible in the text.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            analytics.PaymentSucceed("gems", "USD", 1.5f, "consumable", AnalyticType.AppsFlyer);
            analytics.PaymentSucceed("vault", "USD", 12345.25f, "consumable", AnalyticType.AppsFlyer);
            analytics.CustomEvent("device_text", new Dictionary<string, object> { ["ratio"] = 1.5f }, false, AnalyticType.AppsFlyer);
        }
        finally
        {
            // The current culture would otherwise stay changed for code that runs later on this
            // thread.
            CultureInfo.CurrentCulture = before;
        }

        List<JsonElement> events = host.Events("appsflyer");
        Assert.Equal("af_purchase", events[0].GetProperty("name").GetString());
        // The quantity of 1 is not an argument of the call, yet it is part of the expected
        // purchase.
        Assert.Equal(
            ["af_content_id=s:gems", "af_content_type=s:consumable", "af_revenue=s:1.5", "af_currency=s:USD", "af_quantity=s:1"],
            IntegrationHost.Describe(events[0].GetProperty("values")));
        // 12345.25 has an exact float value, so the text carries no rounding digits, and it is
        // large enough to show a group separator if one were added.
        Assert.Equal("12345.25", events[1].GetProperty("values").GetProperty("af_revenue").GetString());
        // Custom values follow the device's format; the revenue never does.
        Assert.Equal("1,5", events[2].GetProperty("values").GetProperty("ratio").GetString());
        // The culture is passed in here, since the current one has already been restored.
        Assert.Equal("1,5", AppsFlyerAdapter.ValueText(1.5f, comma));
        Assert.Empty(host.Events("appmetrica"));
    }

    [Fact]
    public void AppsFlyer_ignores_every_other_report()
    {
        // PaymentSucceed and CustomEvent are left out of this list because they do reach
        // AppsFlyer, as the tests above show.
        using var host = new IntegrationHost();
        IAnalyticsService a = Started(host);
        var level = new LevelInfo();
        a.VideoAdsAvailable("r", "p", "x", AnalyticType.AppsFlyer);
        a.VideoAdsStarted("r", "p", "x", AnalyticType.AppsFlyer);
        a.VideoAdsWatch("banner", "p", "x", level, 1, AnalyticType.AppsFlyer);
        a.RateUs("r", 1, AnalyticType.AppsFlyer);
        a.LevelStart(level, "m", AnalyticType.AppsFlyer);
        a.LevelFinish(level, "m", "win", 1, 1, AnalyticType.AppsFlyer);
        a.StageStart(level, new StageInfo(), AnalyticType.AppsFlyer);
        a.StageFinish(level, new StageInfo(), "win", 1, 1, AnalyticType.AppsFlyer);
        a.Tutorial("s", AnalyticType.AppsFlyer);
        a.Technical("s", true, AnalyticType.AppsFlyer);
        a.LevelUp(1, AnalyticType.AppsFlyer);
        a.Errors("t", "p", "e", AnalyticType.AppsFlyer);
        a.SkinUnlock("a", "b", "c", "d", AnalyticType.AppsFlyer);
        a.AbGroup("a", "b", AnalyticType.AppsFlyer);
        Assert.Empty(host.Events("appsflyer"));
        // The calls name AppsFlyer alone, so this also shows that the type argument keeps them
        // away from AppMetrica.
        Assert.Empty(host.Events("appmetrica"));
    }

    [Fact]
    public void Adapters_initialise_the_profile_id_and_the_session_spacing()
    {
        // The value differs from the settings default of 300, so the check below cannot pass on
        // the default.
        using var host = new IntegrationHost(s => s["appsFlyerSessionTimeoutSec"] = 120);
        Started(host);
        // Single also requires that start-up sets the profile id exactly once.
        JsonElement profile = host.Outbox("appmetrica").Single(static e => e.GetProperty("kind").GetString() == "user_profile_id");
        Assert.Equal(IntegrationHost.DeviceId, profile.GetProperty("id").GetString());
        JsonElement spacing = host.Outbox("appsflyer").Single(static e => e.GetProperty("kind").GetString() == "min_time_between_sessions");
        Assert.Equal(120, spacing.GetProperty("seconds").GetInt32());
    }
}
