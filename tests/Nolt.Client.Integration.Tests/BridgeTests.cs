/*
 * Checks the static IntegrationManager calls through the log lines and outbox entries they leave
 * in an IntegrationHost. Level calls become analytics reports with the type All, while the
 * advertising calls leave no trace. The calls take no host and work on state shared by the
 * process, so a host has to be started first, and the last test clears that state to see what
 * happens without one.
 */
using System.Text.Json;
using Nolt.Client.Integration.Runtime.Analytics;

namespace Nolt.Client.Integration.Tests;

public sealed class BridgeTests
{
    [Fact]
    public void Level_reports_carry_the_one_based_number_its_text_and_the_game_mode()
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        IntegrationManager.OnLevelStart(1);
        host.RunSeconds(2);
        IntegrationManager.OnLevelFinish(1);
        IntegrationManager.OnLevelStart(5);
        // A loss goes out as the same LevelFinish report as a win and differs only in the result;
        // progress stays 100 and continue stays 1. No frame runs after the start, so its time is
        // 0.
        IntegrationManager.OnLevelLose(5);
        IntegrationManager.OnLevelStart(5); // a restart after the loss

        var one = new LevelInfo { LevelNumber = 1, LevelName = "1" };
        var five = new LevelInfo { LevelNumber = 5, LevelName = "5" };
        Assert.Equal(
            [
                $"[ANALYTICS] -> LevelStart - level_info: {one}, game_mode: level1, analyticType: All",
                $"[ANALYTICS] -> LevelFinish - level_info: {one}, game_mode: level1, result: win, time: 2, progress: 100, continue: 1, analyticType: All",
                $"[ANALYTICS] -> LevelStart - level_info: {five}, game_mode: level5, analyticType: All",
                $"[ANALYTICS] -> LevelFinish - level_info: {five}, game_mode: level5, result: lose, time: 0, progress: 100, continue: 1, analyticType: All",
                $"[ANALYTICS] -> LevelStart - level_info: {five}, game_mode: level5, analyticType: All",
            ],
            host.Info.Where(static m => m.StartsWith("[ANALYTICS] -> Level", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_played_levels_reach_the_AppMetrica_outbox_each_followed_by_a_buffer_send_and_AppsFlyer_gets_none()
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        IntegrationManager.InitAwake();
        IntegrationManager.OnLevelStart(1);
        host.RunSeconds(7.5);
        IntegrationManager.OnLevelFinish(1);
        IntegrationManager.OnLevelStart(2);
        host.RunSeconds(3);
        IntegrationManager.OnLevelLose(2);

        // Whatever the outbox holds before the first event is skipped, so index 0 is the first
        // level_start. Events and buffer sends then alternate, which puts the finishes at indexes
        // 2 and 6.
        List<JsonElement> lines = host.Outbox("appmetrica").SkipWhile(static e => e.GetProperty("kind").GetString() != "event").ToList();
        Assert.Equal(
            ["level_start", "send_buffer", "level_finish", "send_buffer", "level_start", "send_buffer", "level_finish", "send_buffer"],
            lines.Select(static e => e.GetProperty("kind").GetString() == "event" ? e.GetProperty("name").GetString() : e.GetProperty("kind").GetString()));
        string[] levelKeys = ["level_number", "level_name", "level_count", "level_diff", "level_loop", "level_random", "level_type"];
        // The comparison covers order as well as names: the group first, then the level fields,
        // then the fields of the particular event.
        Assert.Equal(["ab_group", .. levelKeys, "game_mode"], lines[0].GetProperty("params").EnumerateObject().Select(static p => p.Name));
        // Describe adds a type letter to each value, so a number sent as text would fail here even
        // if it looked the same.
        Assert.Equal(
            ["ab_group=s:", "level_number=i:2", "level_name=s:2", "level_count=i:0", "level_diff=s:", "level_loop=i:0", "level_random=b:false", "level_type=s:",
             "game_mode=s:level2", "result=s:lose", "time=i:3", "progress=i:100", "continue=i:1"],
            IntegrationHost.Describe(lines[6].GetProperty("params")));
        // 7.5 s is reported as 7 because start and finish are each cut to whole seconds. This
        // holds while the level starts in the first half of a second: from 0.2 to 7.7 gives 7, but
        // from 0.6 to 8.1 would give 8.
        Assert.Equal(7, lines[2].GetProperty("params").GetProperty("time").GetInt32());
        Assert.Equal("win", lines[2].GetProperty("params").GetProperty("result").GetString());
        // The reports carry the type All, so it is not the type that keeps level events away from
        // AppsFlyer.
        Assert.Empty(host.Events("appsflyer"));
    }

    [Fact]
    public void Advertising_calls_do_nothing_and_a_reward_is_refused()
    {
        using var host = new IntegrationHost();
        host.RunUntilAnalyticsStarted();
        bool rewarded = false;
        Assert.False(IntegrationManager.ShowAdsReward("shop", 3, () => rewarded = true));
        IntegrationManager.ShowAdsBanner();
        IntegrationManager.ShowAdsInter("menu", 3);
        IntegrationManager.OnVideoAdsAvailable("rewarded", "shop", "start");
        IntegrationManager.OnVideoAdsStarted("rewarded", "shop", "start");
        IntegrationManager.OnVideoAdsWatch("rewarded", "shop", "watched", 3);
        IntegrationManager.InitStart();
        // Two seconds outlast the one-second window in which analytics holds back watched ads, so
        // a report that had got through would be visible by now.
        host.RunSeconds(2);
        Assert.False(rewarded);
        Assert.Empty(host.Events("appmetrica"));
        Assert.DoesNotContain(host.Info, static m => m.Contains("VideoAds", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_any_start_up_the_bridge_neither_fails_nor_reports()
    {
        using var host = new IntegrationHost(start: false);
        // Drops state that a host started earlier in the same process may have left, otherwise the
        // level calls could still find a subsystem.
        Runtime.Subsystem.IntegrationSubsystem.ResetProcessState();
        IntegrationManager.OnLevelStart(1);
        IntegrationManager.OnLevelFinish(1);
        // Looks at log entries of every level, so a warning or an error would fail the test too.
        Assert.Empty(host.Lines.Entries);
    }
}
