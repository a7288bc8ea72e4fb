/*
 * Pins down the order and timing of the calls a `Scene` makes to its components, physics systems
 * and sequences. Small components write each hook into a journal list, the test drives frames
 * through `RunFrame` or the fixture's `Run`, and the journal is compared with the expected order
 * or counted. Many tests clear the journal after a warm-up, so that only the calls under test
 * remain. The numbers rest on frames of 1/60 s against a fixed physics step of 0.02 s, which means
 * that a frame may contain no step at all.
 */
namespace Sweepshot.Engine.Tests;

public class SceneLoopTests
{
    /// <summary>Writes every hook it receives into a shared journal.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Starts as a private list so that hooks running inside `AddComponent` have somewhere to
        /// write; `On` swaps in the shared journal afterwards.
        /// </summary>
        public List<string> Journal = [];
        public string Id = "";

        /// <summary>A recorder on <paramref name="owner"/> writing into <paramref name="journal"/> (hooks called while adding go unrecorded).</summary>
        public static Recorder On(SceneObject owner, List<string> journal, string id = "")
        {
            var r = owner.AddComponent<Recorder>();
            r.Journal = journal;
            r.Id = id;
            return r;
        }

        protected override void OnCreate() => Journal.Add($"{Id}:create");
        protected override void OnEnable() => Journal.Add($"{Id}:enable");
        protected override void OnDisable() => Journal.Add($"{Id}:disable");
        protected override void OnFirstFrame() => Journal.Add($"{Id}:first");
        protected override void OnFrame() => Journal.Add($"{Id}:frame");
        protected override void OnPhysicsStep() => Journal.Add($"{Id}:step");
        protected override void OnDestroyed() => Journal.Add($"{Id}:destroyed");
    }

    /// <summary>
    /// Stands for a physics world: its "world" entry shows that systems are stepped after the
    /// components' own `OnPhysicsStep`.
    /// </summary>
    private sealed class PhaseSystem(List<string> journal) : IPhysicsStepped
    {
        public void PhysicsStep(float dt) => journal.Add("world");
    }

    [Fact]
    public void Frame_runs_physics_then_first_frame_then_every_frame_then_sequences_then_draw_then_end_of_frame()
    {
        var f = new SceneFixture();
        var journal = new List<string>();
        f.Scene.AddPhysicsStepped(new PhaseSystem(journal));
        var r = Recorder.On(f.Scene.CreateObject("r"), journal, "r");
        journal.Clear();

        r.StartSequence(Routine(journal));
        // One frame of 0.02 s holds exactly one fixed step, so "r:step" and "world" appear once
        // each.
        f.Scene.RunFrame(0.02f, () => journal.Add("draw"));

        // Components started this frame already take part in its physics steps.
        Assert.Equal(["seq:start", "r:first", "r:step", "world", "r:frame", "seq:after-frame", "draw", "seq:end-of-frame"], journal);

        journal.Clear();
        f.Scene.RunFrame(0.02f, () => journal.Add("draw"));
        // `OnFirstFrame` is not repeated and the finished sequence adds nothing.
        Assert.Equal(["r:step", "world", "r:frame", "draw"], journal);
    }

    /// <summary>
    /// Each entry marks where the routine resumes: after `Wait.Frame` it continues behind the
    /// components' `OnFrame` and before drawing, after `Wait.EndOfFrame` behind the drawing.
    /// </summary>
    private static IEnumerator<Wait> Routine(List<string> journal)
    {
        journal.Add("seq:start");
        yield return Wait.Frame;
        journal.Add("seq:after-frame");
        yield return Wait.EndOfFrame;
        journal.Add("seq:end-of-frame");
    }

    [Fact]
    public void Components_copied_from_a_template_are_created_only_after_the_copy_is_wired()
    {
        var f = new SceneFixture();
        string? seenAtCreate = null;
        var template = new Template<Probe>("root", root =>
        {
            var p = root.AddComponent<Probe>();
            // The callback and the payload are set only after `AddComponent` has returned. A
            // creation hook running inside that call would find no callback and leave
            // `seenAtCreate` null; one running between the two assignments would see an empty
            // payload.
            p.OnCreated = () => seenAtCreate = p.Payload;
            p.Payload = "wired";
            return p;
        });

        template.Instantiate(f.Scene);

        Assert.Equal("wired", seenAtCreate);
    }

    private sealed class Probe : Component
    {
        public string Payload = "";
        public Action? OnCreated;
        protected override void OnCreate() => OnCreated?.Invoke();
    }

    [Fact]
    public void Creation_on_an_inactive_object_waits_for_its_activation()
    {
        var f = new SceneFixture();
        var journal = new List<string>();
        SceneObject o = f.Scene.CreateObject("o");
        // Must come before the recorder is added. On an active object the creation hooks would run
        // during the add and be lost to the recorder's private list.
        o.SetActive(false);
        var r = Recorder.On(o, journal, "r");
        f.Run();
        Assert.Empty(journal);

        o.SetActive(true);
        f.Run();
        Assert.Equal(["r:create", "r:enable", "r:first", "r:step", "r:frame"], journal);
    }

    [Fact]
    public void A_component_waiting_disabled_for_many_frames_starts_in_the_frame_it_is_enabled()
    {
        var f = new SceneFixture();
        var journal = new List<string>();
        var r = Recorder.On(f.Scene.CreateObject("o"), journal, "r");
        r.Enabled = false;
        for (int i = 0; i < 5; i++) f.Run();
        // Drops the "r:disable" entry and whatever else came before the wait ended.
        journal.Clear();

        // Enabled from another component's physics step: started before the frame calls of that same frame.
        var trigger = f.Scene.CreateObject("t").AddComponent<EnableOnStep>();
        trigger.Target = r;
        // Three frames make 0.05 s, more than two fixed steps, so the trigger gets a step whatever
        // time was left over. Only the first three entries are compared, since later frames add
        // more.
        f.Run(3);

        Assert.Equal(["r:enable", "r:first", "r:frame"], journal.Take(3));
    }

    private sealed class EnableOnStep : Component
    {
        public Component? Target;
        /// <summary>
        /// The pattern matches only while the target is disabled, so it is switched on once and
        /// later steps do nothing.
        /// </summary>
        protected override void OnPhysicsStep() { if (Target is { Enabled: false } t) t.Enabled = true; }
    }

    [Fact]
    public void A_destroyed_object_is_not_live_at_once_and_gets_no_further_calls()
    {
        var f = new SceneFixture();
        var journal = new List<string>();
        var r = Recorder.On(f.Scene.CreateObject("obj"), journal, "r");
        var child = Recorder.On(f.Scene.CreateObject("child", r.Transform), journal, "c");
        f.Run();
        journal.Clear();

        f.Scene.Destroy(r.SceneObject);

        Assert.False(r.IsLive);
        Assert.False(child.IsLive);
        Assert.False(r.SceneObject.IsLive);
        f.Run(3);
        // Children go before their parent, and each is disabled before it is destroyed. The three
        // extra frames add no entries.
        Assert.Equal(["c:disable", "c:destroyed", "r:disable", "r:destroyed"], journal);
        Assert.DoesNotContain(r.SceneObject, f.Scene.Roots);
    }

    [Fact]
    public void A_delayed_destroy_happens_after_that_much_game_time()
    {
        var f = new SceneFixture();
        var r = f.Add<Recorder>();
        f.Scene.Destroy(r.SceneObject, 5f);
        // 299 frames are about 4.98 s and 301 about 5.02 s. Stepping over frame 300 keeps float
        // rounding at exactly 5 s out of the result.
        f.Run(299);
        Assert.True(r.IsLive);
        f.Run(2);
        Assert.False(r.IsLive);
    }

    private sealed class Thrower : Component
    {
        public int Frames;
        protected override void OnFrame()
        {
            // Counted before the throw, so the field holds the number of calls, not of calls that
            // succeeded.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_throwing_component_is_logged_once_at_exception_level_counted_every_time_and_the_frame_goes_on()
    {
        var f = new SceneFixture();
        var thrower = f.Add<Thrower>();
        var journal = new List<string>();
        var r = Recorder.On(f.Scene.CreateObject("obj"), journal, "r");

        f.Run(300);

        Assert.Equal(300, thrower.Frames);
        // The recorder shares every frame with the thrower and must not lose a single call to it.
        Assert.Equal(300, journal.Count(static j => j == "r:frame"));
        // The same fault every frame is one line and a count, not a line per frame.
        Assert.Equal(1, f.Lines.Entries.Count(static e => e.Level == LogLevel.Exception && e.Message.Contains("boom")));
        Assert.Equal(300, f.Scene.Log.ExceptionCount);
        // Writes the summary of repeated faults on demand; its count of 300 includes the
        // occurrence that was logged in full.
        f.Scene.Log.ReportRepeats();
        Assert.Single(f.Lines.Entries, static e => e.Message.Contains("boom") && e.Message.Contains("came 300 times"));
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_step_and_a_time_scale_of_zero_halts_them()
    {
        var f = new SceneFixture();
        var journal = new List<string>();
        var r = Recorder.On(f.Scene.CreateObject("obj"), journal);
        // Gets the start-up hooks out of the way and banks 1/60 s. The next second then gives (1 +
        // 1/60) / 0.02 = 50.8, so 50 steps, well away from a rounding edge.
        f.Run();
        journal.Clear();

        f.Run(60); // one second of 1/60 s frames
        Assert.Equal(50, journal.Count(static j => j == ":step"));

        journal.Clear();
        f.Scene.Time.TimeScale = 0;
        f.Run(60);
        Assert.Equal(0, journal.Count(static j => j == ":step"));
        // Only physics depends on scaled time; `OnFrame` still comes once per frame.
        Assert.Equal(60, journal.Count(static j => j == ":frame"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void A_long_frame_is_clamped_instead_of_spiralling(float timeScale)
    {
        var f = new SceneFixture();
        var journal = new List<string>();
        var r = Recorder.On(f.Scene.CreateObject("obj"), journal);
        f.Run();
        f.Scene.Time.TimeScale = timeScale;
        journal.Clear();
        f.Scene.RunFrame(3f);
        Assert.Equal(5, journal.Count(static j => j == ":step"));
        // `DeltaTime` equals the maximum at both time scales, so the clamp applies to the scaled
        // time. Clamping before scaling would give four times as much in the second case.
        Assert.Equal(GameTime.MaximumDeltaTime, f.Scene.Time.DeltaTime, 5);

        // Nothing of the long frame is owed afterwards: the next frame steps only for its own time.
        journal.Clear();
        f.Scene.RunFrame(1f / 60f);
        // The second 1/60 is the time banked by `f.Run()` and still left over. At scale 1 this
        // gives 0.033 / 0.02, one step; at scale 4 it gives 0.083 / 0.02, four steps. The small
        // addend keeps a quotient just under a whole number from being cut down.
        int expected = (int)((1f / 60f * timeScale + 1f / 60f) / GameTime.FixedDeltaTime + 1e-4f);
        Assert.Equal(expected, journal.Count(static j => j == ":step"));
    }
}
