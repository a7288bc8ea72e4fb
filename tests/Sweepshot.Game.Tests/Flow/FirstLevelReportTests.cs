/*
 * Plays the first level through to the win panel and reads the analytics outbox from disk, where
 * the level's start must come before its finish, each written once.
 */
using System.Text.Json;

/// <summary>The session's first level is reported whole, even when it starts before the analytics do.</summary>
public class FirstLevelReportTests
{
    [Fact]
    public void A_level_started_before_the_analytics_start_reaches_the_outbox_before_its_finish()
    {
        using var host = new GameHost();
        host.StartFight();
        // Guards the premise: the fight has to be under way in the first two seconds of scene
        // time, or the early start is not tested.
        Assert.True(host.Scene.Time.Time < 2.0);
        Play.Kill(host.CurrentEnemy);
        host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 8f, "win panel");

        string outbox = Path.Combine(host.Dir, "analytics", "appmetrica.jsonl");
        // Each line of the outbox is a JSON document of its own. Other kinds of record are dropped
        // and file order is kept, so the list also proves the sequence.
        string[] events = [.. File.ReadLines(outbox).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "event")
            .Select(e => $"{e.GetProperty("name").GetString()} {e.GetProperty("params").GetProperty("level_number").GetInt32()}")];
        // Level numbers count from 1, while the saved level index counts from 0.
        Assert.Equal(["level_start 1", "level_finish 1"], events);
    }
}
