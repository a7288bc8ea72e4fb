/*
 * Measures three engine costs: a component frame, sequence resumption and a durable store write.
 * Setup builds two scenes and a store in a temp folder before measuring, and the benchmarks reuse
 * them across invocations, so the scenes and the store keep their state from call to call. Cleanup
 * disposes the store, then removes its folder.
 */
using BenchmarkDotNet.Attributes;
using Sweepshot.Engine;

namespace Sweepshot.Bench;

/// <summary>The engine's own per-frame costs, without the game.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private sealed class Idle : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    private sealed class SequenceHost : Component;

    private Scene _components = null!;
    private Scene _sequences = null!;
    private SequenceHost _host = null!;
    private KeyValueStore _store = null!;
    private string _dir = null!;
    /// <summary>
    /// Incremented before each write, so consecutive writes differ: the first stores 1, the next 2.
    /// </summary>
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _components = new Scene(SceneServices.InMemory());
        for (int i = 0; i < 1000; i++) _components.CreateObject($"idle{i}").AddComponent<Idle>();
        // Runs one frame here so that any work the components do only on their first frame stays
        // out of the measurement.
        _components.RunFrame(1f / 60f);

        _sequences = new Scene(SceneServices.InMemory());
        _host = _sequences.CreateObject("host").AddComponent<SequenceHost>();

        _dir = Path.Combine(Path.GetTempPath(), "sweepshot-bench-" + Guid.NewGuid().ToString("N"));
        _store = KeyValueStore.Open(Path.Combine(_dir, "progress.db"), new Log());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The store goes first: on Windows a database file still open would make the folder delete
        // fail.
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>One frame of the component loop with a thousand idle components.</summary>
    [Benchmark]
    public void FrameWithThousandComponents() => _components.RunFrame(1f / 60f);

    /// <summary>Starting a hundred sequences and resuming each through three frame waits.</summary>
    [Benchmark]
    public void StartAndResumeHundredSequences()
    {
        for (int i = 0; i < 100; i++) _host.StartSequence(ThreeFrames());
        // ThreeFrames needs four advances to end: three stop at a yield and the fourth runs off
        // the end. Fewer frames could leave unfinished sequences to pile up over invocations.
        for (int f = 0; f < 4; f++) _sequences.RunFrame(1f / 60f);
    }

    private static IEnumerator<Wait> ThreeFrames()
    {
        yield return Wait.Frame;
        yield return Wait.Frame;
        yield return Wait.Frame;
    }

    /// <summary>One durable key-value write (WAL, synchronous FULL).</summary>
    [Benchmark]
    public void StoreWrite() => _store.SetInt("Balance", ++_value);
}
