/*
 * Pins down when a sequence, an iterator of Wait values started on a component, moves to its next
 * step. The tests start one on a Host, run a counted number of frames through SceneFixture, and
 * check the log or the handle. Where a wait is in seconds, the counts stop just short of the
 * deadline and then just past it, which fits sixty frames to the second and leaves room for
 * rounding.
 */
namespace Sweepshot.Engine.Tests;

public class SequenceTests
{
    private sealed class Host : Component;

    /// <summary>
    /// Logs "0" before the first wait and i + 1 after wait i ends, so the log holds one entry more
    /// than the waits finished. As an iterator it runs nothing until the sequence first advances
    /// it.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, params Wait[] waits)
    {
        log.Add("0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var f = new SceneFixture();
        var log = new List<string>();
        f.Add<Host>().StartSequence(Steps(log, [Wait.Frame]));
        Assert.Equal(["0"], log);
    }

    [Fact]
    public void Waiting_one_frame_resumes_on_the_next_frame_only()
    {
        var f = new SceneFixture();
        var log = new List<string>();
        f.Run();
        f.Add<Host>().StartSequence(Steps(log, Wait.Frame, Wait.Frame));
        f.Run();
        Assert.Equal(["0", "1"], log);
        f.Run();
        Assert.Equal(["0", "1", "2"], log);
    }

    [Fact]
    public void Waiting_seconds_counts_game_time_and_a_time_scale_of_zero_holds_it()
    {
        var f = new SceneFixture();
        var log = new List<string>();
        f.Add<Host>().StartSequence(Steps(log, Wait.Seconds(1f)));

        f.Run(59);
        Assert.Equal(["0"], log);
        // The 59 frames already counted must survive the hold: two more at normal speed finish the
        // wait, where a restarted one would need about 60.
        f.Scene.Time.TimeScale = 0f;
        f.Run(600);
        Assert.Equal(["0"], log);
        f.Scene.Time.TimeScale = 1f;
        f.Run(2);
        Assert.Equal(["0", "1"], log);
    }

    [Fact]
    public void Pause_holds_a_wait_whatever_the_scales_and_the_effect_scale_multiplies_the_developers()
    {
        var f = new SceneFixture();
        var log = new List<string>();
        f.Add<Host>().StartSequence(Steps(log, Wait.Seconds(1f)));
        f.Scene.Time.Paused = true;
        f.Run(600);
        Assert.Equal(["0"], log);
        Assert.Equal(0f, f.Scene.Time.DeltaTime);

        f.Scene.Time.Paused = false;
        f.Scene.Time.TimeScale = 2f;
        f.Scene.Time.EffectScale = 0.25f; // together half speed: a second of wait takes two
        // 2 * 0.25 gives 0.5, so 118 frames are about 0.98 s of game time and 121 are about 1.01
        // s.
        f.Run(118);
        Assert.Single(log);
        f.Run(3);
        Assert.Equal(2, log.Count);
        Assert.Equal(2f, f.Scene.Time.TimeScale);
    }

    [Fact]
    public void Half_speed_doubles_a_wait()
    {
        var f = new SceneFixture();
        var log = new List<string>();
        f.Scene.Time.TimeScale = 0.5f;
        f.Add<Host>().StartSequence(Steps(log, Wait.Seconds(1f)));
        f.Run(118);
        Assert.Single(log);
        f.Run(3);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_nested_sequence_runs_at_once_and_the_outer_one_waits_for_it()
    {
        var f = new SceneFixture();
        var log = new List<string>();
        IEnumerator<Wait> Outer()
        {
            log.Add("outer-start");
            yield return Wait.For(Inner());
            log.Add("outer-end");
        }
        IEnumerator<Wait> Inner()
        {
            log.Add("inner-start");
            yield return Wait.Frame;
            yield return Wait.Frame;
            log.Add("inner-end");
        }

        f.Add<Host>().StartSequence(Outer());
        Assert.Equal(["outer-start", "inner-start"], log);
        f.Run();
        Assert.Equal(2, log.Count);
        // The second frame ends Inner, and Outer goes on in that same frame, with no extra frame
        // for the hand-over.
        f.Run();
        Assert.Equal(["outer-start", "inner-start", "inner-end", "outer-end"], log);
    }

    [Fact]
    public void Yielding_a_handle_waits_until_that_sequence_ends()
    {
        var f = new SceneFixture();
        var log = new List<string>();
        var host = f.Add<Host>();
        // This sequence logs to a throwaway list, so log stays empty until Waiter gets past its
        // yield.
        SequenceHandle other = host.StartSequence(Steps([], Wait.Seconds(0.5f)));
        IEnumerator<Wait> Waiter()
        {
            yield return other;
            log.Add("after");
        }
        host.StartSequence(Waiter());
        f.Run(29);
        Assert.Empty(log);
        f.Run(2);
        Assert.Equal(["after"], log);
    }

    /// <summary>
    /// A name added here needs a case in the switch below; without one nothing is stopped and the
    /// log check fails.
    /// </summary>
    public static TheoryData<string> Stoppers => new() { "deactivate", "destroy", "handle", "destroy-parent" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void A_sequence_stops_for_good(string how)
    {
        var f = new SceneFixture();
        var log = new List<string>();
        SceneObject parent = f.Scene.CreateObject("parent");
        var host = f.Scene.CreateObject("host", parent.Transform).AddComponent<Host>();
        // Three waits against the five frames run below: a sequence that survived would log up to
        // "3", so the log tells a stopped one from one that ended by itself.
        SequenceHandle h = host.StartSequence(Steps(log, Wait.Frame, Wait.Frame, Wait.Frame));

        switch (how)
        {
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "destroy": f.Scene.Destroy(host.SceneObject); break;
            case "handle": h.Stop(); break;
            case "destroy-parent": f.Scene.Destroy(parent); break;
        }
        if (how == "deactivate")
        {
            // Reactivating does not bring it back.
            host.SceneObject.SetActive(true);
        }
        f.Run(5);

        Assert.Equal(["0"], log);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void A_throwing_sequence_is_logged_and_stopped()
    {
        var f = new SceneFixture();
        IEnumerator<Wait> Bad()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("bad step");
        }
        SequenceHandle h = f.Add<Host>().StartSequence(Bad());
        // The throw comes in the first of these frames, and Run must still return normally, with
        // the exception turned into a log entry.
        f.Run(3);
        Assert.False(h.IsRunning);
        Assert.Single(f.Lines.Entries, static e => e.Level == LogLevel.Exception && e.Message.Contains("bad step"));
    }
}
