/*
 * Checks what the AppMetrica and AppsFlyer clients write to their outbox files, and when they must
 * write nothing. A test builds an IntegrationHost, runs frames until analytics has started, acts
 * through the public entry points, then reads the outbox lines and the captured log. The fixed
 * clock makes time stamps exact. Each test disposes its host, because the clients are shared by
 * the whole process and disposal closes their outboxes.
 */
using System.Text.Json;
using Nolt.Client.Integration.Runtime.Analytics;
using Nolt.Client.Integration.Sdk;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Tests;

public sealed class SdkTests
{
    private const string ApiKey = "api-key-4f1b2d9e-secret";
    private const string DevKey = "dev-key-77aa-secret";
    private const string AppId = "id-com.example.sweep";

    /// <summary>
    /// The edits go into the settings JSON before the host writes it to disk, so the keys reach the
    /// clients through the normal settings load.
    /// </summary>
    private static IntegrationHost WithKeys() => new(s =>
    {
        s["appMetricaApiKey"] = ApiKey;
        s["appsFlyerDevKey"] = DevKey;
        s["appsFlyerAppId"] = AppId;
    });

    [Fact]
    public void AppMetrica_is_activated_with_the_settings_values_and_its_session_resumed_on_the_next_frame()
    {
        using IntegrationHost host = WithKeys();
        // Stepping one frame at a time stops at the first frame that wrote anything, before the
        // session_resume of the next one. The bound of 200 frames is about 3.3 s of game time
        // against a 2 s delay, so a start that never comes fails an assertion instead of hanging.
        for (int i = 0; i < 200 && host.Outbox("appmetrica").Count == 0; i++) host.Run(); // the frame of the analytics start...
        List<JsonElement> lines = host.Outbox("appmetrica");
        Assert.Equal(["activate", "user_profile_id"], lines.Select(static e => e.GetProperty("kind").GetString()));
        host.Run(); // ...and the launcher's first frame in the next
        Assert.Equal("session_resume", host.Outbox("appmetrica").Last().GetProperty("kind").GetString());

        // Describe puts the JSON type before each value, so this pins field order and types as
        // well as values.
        Assert.Equal(
            [
                "ts=s:2024-05-06T07:08:09Z", "kind=s:activate", $"api_key=s:{Fingerprint.Of(ApiKey)}", "session_timeout=i:300", "logs=b:true",
                "handle_first_activation_as_update=b:false", "statistics_sending=b:true", "location_tracking=b:true",
            ],
            IntegrationHost.Describe(lines[0]));
        // Other kinds of line are filtered out; only the presence and order of these two matter.
        Assert.Equal(
            ["init", "start"],
            host.Outbox("appsflyer").Select(static e => e.GetProperty("kind").GetString()).Where(static k => k is "init" or "start"));
        JsonElement init = host.Outbox("appsflyer").Single(static e => e.GetProperty("kind").GetString() == "init");
        Assert.Equal(Fingerprint.Of(DevKey), init.GetProperty("dev_key").GetString());
        Assert.Equal(Fingerprint.Of(AppId, "id"), init.GetProperty("app_id").GetString());
        Assert.True(init.GetProperty("get_conversion_data").GetBoolean());
    }

    [Fact]
    public void Keys_and_ids_never_appear_in_clear_in_the_log_or_the_outboxes()
    {
        using IntegrationHost host = WithKeys();
        host.RunUntilAnalyticsStarted();
        // Events are sent before the files are searched, so that the check covers reporting as
        // well as activation.
        IntegrationManager.OnLevelStart(1);
        host.Subsystem.AnalyticsService!.CustomEvent("c", new Dictionary<string, object> { ["v"] = 1 }, true, AnalyticType.All);
        host.Run(2);

        string outboxes = File.ReadAllText(host.OutboxPath("appmetrica")) + File.ReadAllText(host.OutboxPath("appsflyer"));
        // Stack traces are searched too, since a key could surface there and not in the message.
        string log = string.Join('\n', host.Lines.Entries.Select(static e => e.Message + e.StackTrace));
        foreach (string secret in new[] { ApiKey, DevKey, AppId })
        {
            Assert.DoesNotContain(secret, outboxes, StringComparison.Ordinal);
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
        }
        // The pattern is anchored at both ends, leaving no room for any part of the key beside the
        // eight hex digits.
        Assert.Matches("^key#[0-9a-f]{8}$", Fingerprint.Of(ApiKey));
        Assert.NotEqual(Fingerprint.Of(ApiKey), Fingerprint.Of(DevKey));
        Assert.Equal("key#none", Fingerprint.Of(""));
    }

    [Fact]
    public void Outbox_lines_are_one_object_each_with_stamp_kind_and_typed_parameters_in_order()
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        // The clock moves only after start-up, so the stamp shows it is read per record. The 600
        // ms come out as ".6", while whole seconds, as in the activation line, have no fraction.
        host.Clock.Now = new DateTimeOffset(2030, 1, 2, 3, 4, 5, 600, TimeSpan.Zero);
        // The keys are deliberately unsorted, to show that insertion order is kept. 100f has to be
        // written as 100.0, because a bare 100 would read back as an integer.
        var map = new Dictionary<string, object> { ["z"] = "text", ["a"] = 7, ["f"] = 100f, ["d"] = 0.25, ["b"] = false };
        AppMetrica.Instance.ReportEvent("typed", map);

        string last = File.ReadLines(host.OutboxPath("appmetrica")).Last();
        Assert.Equal("""{"ts":"2030-01-02T03:04:05.6Z","kind":"event","name":"typed","params":{"z":"text","a":7,"f":100.0,"d":0.25,"b":false}}""", last);
    }

    [Fact]
    public void Without_a_data_folder_both_clients_are_no_ops_and_the_game_runs()
    {
        using var host = new IntegrationHost(withDataDir: false);
        host.RunUntilAnalyticsStarted();
        IntegrationManager.OnLevelStart(1);
        host.Run(3);
        Assert.False(AppMetrica.IsRecording);
        Assert.False(AppsFlyer.IsRecording);
        Assert.IsType<AppMetricaNoOp>(AppMetricaExt.Instance);
        // A missing data folder is an accepted way to run and stays silent, unlike the unwritable
        // folder in the next test.
        Assert.Empty(host.Lines.Messages(LogLevel.Warning));
        Assert.Empty(host.Lines.Messages(LogLevel.Exception));
    }

    [Fact]
    public void An_unwritable_outbox_folder_gives_a_no_op_client_with_one_warning_each()
    {
        // A file standing where the folder should be makes creating anything beneath it fail,
        // without touching permissions. The host does not create a data folder that is passed in.
        string blocker = Path.Combine(Path.GetTempPath(), "nolt-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            using var host = new IntegrationHost(dataDir: blocker);
            host.RunUntilAnalyticsStarted();
            IntegrationManager.OnLevelStart(1);
            host.Run(3);
            // Assert.Collection demands exactly these two in this order, so a warning repeated for
            // each event would fail.
            Assert.Collection(
                host.Lines.Messages(LogLevel.Warning),
                static w => Assert.StartsWith("AppMetrica outbox", w, StringComparison.Ordinal),
                static w => Assert.StartsWith("AppsFlyer outbox", w, StringComparison.Ordinal));
            Assert.False(AppMetrica.IsRecording);
            Assert.Empty(host.Lines.Messages(LogLevel.Exception));
        }
        finally
        {
            // The blocker lies outside the host's own temporary root, so the host's Dispose does
            // not remove it.
            File.Delete(blocker);
        }
    }

    [Fact]
    public void The_session_follows_pauses_once_each_and_uncaught_exceptions_become_error_reports()
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        // One more frame, so that the session has been resumed before the first pause.
        host.Run();
        // The repeated pause must add no second session_pause line.
        host.Scene.SetApplicationPaused(true);
        host.Scene.SetApplicationPaused(true);
        host.Scene.SetApplicationPaused(false);
        // Neither of these lines may become an error report; only the exception thrown by Thrower
        // does.
        host.Scene.Log.Error("an ordinary error line");
        host.Scene.Log.Info("an ordinary line");
        host.Scene.CreateObject("faulty").AddComponent<Thrower>();
        host.Run();

        List<JsonElement> lines = host.Outbox("appmetrica");
        Assert.Equal(
            ["activate", "user_profile_id", "session_resume", "session_pause", "session_resume", "error"],
            lines.Select(static e => e.GetProperty("kind").GetString()));
        JsonElement error = lines[^1];
        string condition = host.Lines.Messages(LogLevel.Exception).Single();
        Assert.Contains("boom", condition, StringComparison.Ordinal);
        Assert.Equal(condition, error.GetProperty("group").GetString());
        Assert.Equal(condition, error.GetProperty("condition").GetString());
        Assert.Contains(nameof(Thrower), error.GetProperty("stack_trace").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_AppMetricaExt_removes_its_own_object_and_never_touches_the_client()
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        host.Run();
        // The line count stands in for all client activity: equal counts before and after mean the
        // second component wrote nothing.
        int before = host.Outbox("appmetrica").Count;
        SceneObject second = host.Scene.CreateObject("AnotherLauncher");
        second.AddComponent<AppMetricaExt>();
        // Checked before any frame runs, so the object has to go while the component is being
        // added.
        Assert.False(second.IsLive);
        // An active launcher writes session_resume on its first frame, so two frames would expose
        // one that had stayed.
        host.Run(2);
        Assert.Equal(before, host.Outbox("appmetrica").Count);
        Assert.Same(AppMetricaExt.Instance, AppMetricaExt.Instance);
        Assert.NotSame(AppMetrica.Instance, AppMetricaExt.Instance); // two facades, one client
    }

    /// <summary>
    /// Fails once, inside the frame loop, to produce an uncaught exception whose stack trace names
    /// this type.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected override void OnFirstFrame() => throw new InvalidOperationException("boom");
    }
}
