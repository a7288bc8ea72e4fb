/*
 * Runs the integration package's start-up inside an IntegrationHost and checks what it leaves
 * behind: log lines, components on the root object and records in the outbox files. Building a
 * host runs the start-up hook before the first frame; the test then moves game time on in frames
 * of 1/60 s, so delays are measured in game time and do not depend on the machine's speed. The
 * monitor and subsystem instances and the SDK clients are process-wide, so the tests rely on the
 * assembly's ban on parallel runs and on each host being disposed.
 */
using System.Text.Json;
using Nolt.Client.Integration.Runtime.Ads;
using Nolt.Client.Integration.Runtime.Analytics;
using Nolt.Client.Integration.Runtime.Subsystem;
using Nolt.Client.Integration.Runtime.Utils;
using Nolt.Client.Integration.Sdk;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Tests;

public sealed class StartupTests
{
    /// <summary>
    /// The first two lines also appear when autoRun is off or the settings are missing, which is
    /// why those tests compare with the slice [..2]; the third appears only when a run begins.
    /// </summary>
    private static readonly string[] StartLines =
    [
        "[INTEGRATION] -> Initialize Integration Subsystem",
        "[INTEGRATION] -> LoadSettings",
        "[INTEGRATION] -> Run",
    ];

    [Fact]
    public void Start_up_logs_in_order_and_starts_analytics_two_seconds_after_run()
    {
        using var host = new IntegrationHost();
        Assert.Equal(StartLines, host.Info.Take(3));

        // 1.9 s stays short of the 2 s delay and the further 0.5 s passes it, so the two calls
        // bracket the start.
        host.RunSeconds(1.9);
        Assert.DoesNotContain(host.Info, static m => m.StartsWith("[ANALYTICS]", StringComparison.Ordinal));
        host.RunSeconds(0.5);

        double run = host.Timeline.Single(static t => t.Message == "[INTEGRATION] -> Run").Time;
        (double time, _, string first) = host.Timeline.First(static t => t.Message.StartsWith("[ANALYTICS]", StringComparison.Ordinal));
        Assert.Equal("[ANALYTICS] -> Service run", first);
        // The delay can only end on a frame boundary, so up to one frame (1/60 s, about 0.017 s)
        // of lateness is accepted; 1e-6 absorbs the rounding of summed frame times.
        Assert.InRange(time - run, 2.0 - 1e-6, 2.0 + IntegrationHost.Frame);
        Assert.Equal(
            ["[ANALYTICS] -> Service run", "[ANALYTICS] -> Add AppMetrica Launcher", "[ANALYTICS] -> Add AppsFlyer Launcher"],
            host.Info.Where(static m => m.StartsWith("[ANALYTICS]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Integration_object_is_hidden_kept_across_scenes_and_holds_the_services()
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        host.Scene.CreateObject("level");
        host.Scene.UnloadScene();
        host.Run();

        SceneObject root = Assert.Single(host.Scene.Roots);
        Assert.Equal("IntegrationSubsystem", root.Name);
        Assert.True(root.Hidden);
        Assert.True(root.KeepAcrossScenes);
        // Components are listed in the order they were added; the two adapters come last because
        // they are made only when analytics starts, hence the wait above.
        Assert.Equal(
            [typeof(IntegrationSubsystem), typeof(InternetStatusService), typeof(AnalyticsService), typeof(AdsService), typeof(AppMetricaAdapter), typeof(AppsFlyerAdapter)],
            root.Components.Select(static c => c.GetType()));
        Assert.Equal(["AppMetricaLauncher", "AppsFlyerLauncher"], root.Transform.Children.Select(static c => c.SceneObject.Name));
        Assert.IsType<AppMetricaExt>(Assert.Single(root.Transform.GetChild(0).SceneObject.Components));
        Assert.IsType<AppsFlyerStartup>(Assert.Single(root.Transform.GetChild(1).SceneObject.Components));

        IntegrationSubsystem subsystem = host.Subsystem;
        Assert.Same(root.GetComponent<AnalyticsService>(), subsystem.AnalyticsService);
        Assert.Same(root.GetComponent<AdsService>(), subsystem.AdsService);
        Assert.NotNull(subsystem.adsAnalyticsService);
        Assert.Same(root.GetComponent<InternetStatusService>(), InternetStatusService.Instance);
        Assert.Equal(
            [typeof(AppMetricaAdapter), typeof(AppsFlyerAdapter)],
            ((AnalyticsService)subsystem.AnalyticsService!).Adapters.Select(static a => a.GetType()));
    }

    [Fact]
    public void AutoRun_off_loads_settings_only_until_the_host_calls_Run()
    {
        using var host = new IntegrationHost(s => s["autoRun"] = false);
        host.RunSeconds(3);
        IntegrationSubsystem subsystem = host.Subsystem;
        Assert.NotNull(subsystem.Settings);
        Assert.Null(subsystem.AnalyticsService);
        Assert.Null(subsystem.AdsService);
        Assert.Equal([typeof(IntegrationSubsystem)], subsystem.SceneObject.Components.Select(static c => c.GetType()));
        // The whole log is compared, not just its first lines, so a monitor running by mistake
        // would show up through its connection message.
        Assert.Equal(StartLines[..2], host.Info);

        subsystem.Run();
        // This must be checked before a frame runs: the new monitor's first check waits for the
        // end of a frame and then logs its own connection line.
        Assert.Equal("[INTEGRATION] -> Run", host.Info.Last());
        host.RunUntilAnalyticsStarted();
        // The same start-up as with autoRun: the same services on the object, made in the same order.
        Assert.Equal(
            [typeof(IntegrationSubsystem), typeof(InternetStatusService), typeof(AnalyticsService), typeof(AdsService), typeof(AppMetricaAdapter), typeof(AppsFlyerAdapter)],
            subsystem.SceneObject.Components.Select(static c => c.GetType()));
        Assert.Contains("[ANALYTICS] -> Service run", host.Info);
    }

    [Fact]
    public void A_second_Run_adds_a_second_set_and_its_monitor_replaces_the_first()
    {
        using var host = new IntegrationHost();
        var first = InternetStatusService.Instance;
        // The second monitor's OnCreate logs the error, destroys the older one and takes over
        // Instance. OnDestroyed clears Instance only if it still points to the dying monitor, so
        // the first one's end leaves the second in place.
        host.Subsystem.Run();
        host.Run();

        Assert.Equal(["InternetStatus already existed!"], host.Lines.Messages(LogLevel.Error));
        Assert.NotSame(first, InternetStatusService.Instance);
        Assert.False(first!.IsLive);
        host.RunUntilAnalyticsStarted();
        // Each run starts the service it made, once.
        Assert.Equal(2, host.Info.Count(static m => m == "[ANALYTICS] -> Service run"));
        Assert.All(host.Subsystem.SceneObject.GetComponents<AnalyticsService>(), static s => Assert.Equal(2, s.Adapters.Count));
    }

    [Fact]
    public void Levels_reported_within_the_first_two_seconds_are_logged_at_once_and_reach_the_outbox_in_order_when_analytics_starts()
    {
        using var host = new IntegrationHost();
        host.Run();
        IntegrationManager.OnLevelStart(1);
        host.RunSeconds(1.0);
        IntegrationManager.OnLevelFinish(1);
        IntegrationManager.OnLevelStart(2);
        Assert.Equal(3, host.Info.Count(static m => m.StartsWith("[ANALYTICS] -> Level", StringComparison.Ordinal)));
        // An outbox file that does not exist reads as empty too, so this holds whether or not the
        // client has written anything yet.
        Assert.Empty(host.Events("appmetrica"));

        host.RunUntilAnalyticsStarted();
        IntegrationManager.OnLevelLose(2);

        // Three reports were held back and the loss came after the start. A loss is recorded as
        // level_finish, so the fourth entry reads "level_finish 2" and its result parameter marks
        // it as lost.
        List<JsonElement> events = host.Events("appmetrica");
        Assert.Equal(
            ["level_start 1", "level_finish 1", "level_start 2", "level_finish 2"],
            events.Select(static e => $"{e.GetProperty("name").GetString()} {e.GetProperty("params").GetProperty("level_number").GetInt32()}"));
        // The held-back finish keeps the time measured when it was made, not when it was delivered.
        Assert.Equal(1, events[1].GetProperty("params").GetProperty("time").GetInt32());
        Assert.Equal("lose", events[3].GetProperty("params").GetProperty("result").GetString());
        Assert.Empty(host.Events("appsflyer"));
    }

    [Fact]
    public void Missing_settings_fail_with_the_message_and_the_game_plays_on_with_one_error_per_report()
    {
        using var host = new IntegrationHost(withSettings: false);
        Assert.Equal(StartLines[..2], host.Info);
        string failure = Assert.Single(host.Lines.Messages(LogLevel.Exception));
        Assert.Contains(IntegrationSubsystem.MissingSettingsMessage, failure, StringComparison.Ordinal);

        IntegrationSubsystem subsystem = host.Subsystem;
        Assert.Null(subsystem.Settings);
        Assert.Null(subsystem.AnalyticsService);
        Assert.Null(subsystem.AdsService);

        // 3 s is past the analytics delay, so the errors below mean that there is no service, not
        // that the reports are still waiting.
        host.RunSeconds(3);
        IntegrationManager.OnLevelStart(1);
        IntegrationManager.OnLevelFinish(1);
        IntegrationManager.OnLevelLose(2);
        host.Run();
        Assert.Equal(
            [
                "[INTEGRATION] -> no analytics service: level start of level 1 not reported",
                "[INTEGRATION] -> no analytics service: level finish of level 1 not reported",
                "[INTEGRATION] -> no analytics service: level lose of level 2 not reported",
            ],
            host.Lines.Messages(LogLevel.Error));
        Assert.Throws<InvalidOperationException>(subsystem.Run);
    }

    [Fact]
    public void A_malformed_settings_asset_stops_the_start_up_with_a_message_naming_the_field()
    {
        using var host = new IntegrationHost(s => s["appsFlyerSessionTimeoutSec"] = "soon");
        string failure = Assert.Single(host.Lines.Messages(LogLevel.Exception));
        Assert.Contains("IntegrationSettings.json", failure, StringComparison.Ordinal);
        Assert.Contains("appsFlyerSessionTimeoutSec", failure, StringComparison.Ordinal);
        Assert.Null(host.Subsystem.AnalyticsService);
        // No assertion follows: an exception escaping from a frame would fail the test.
        host.Run(5);
    }
}
