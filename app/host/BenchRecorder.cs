using System.Diagnostics;
using System.Text.Json;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

namespace Sweepshot.App.Host;

/// <summary>
/// Frame figures for --bench: per-phase CPU time (median, p99, max), bytes allocated per frame
/// between shots and across shots, start-up time, peak working set, and speed (frames a second in a
/// window, simulated seconds per wall second headless). Measures only; it never drives the game.
/// </summary>
internal sealed class BenchRecorder(string mode, int expectedFrames)
{
    /// <summary>Frames left out of the steady-state figures: start-up, JIT and the first layout.</summary>
    public const int WarmUpFrames = 120;

    private static readonly FramePhase[] Phases = [FramePhase.Input, FramePhase.Physics, FramePhase.Components, FramePhase.Sequences, FramePhase.Draw];

    private readonly List<double>[] _phaseMs = Phases.Select(_ => new List<double>(expectedFrames)).ToArray();
    private readonly List<double> _simulationMs = new(expectedFrames);
    private readonly List<double> _frameMs = new(expectedFrames);
    private readonly List<long> _quietAllocations = new(expectedFrames);
    private readonly List<long> _allAllocations = new(expectedFrames);
    private long _frames;
    private long _shotFrames;
    private long _loopStart;
    private long _peakWorkingSet;

    /// <summary>The census looks at one physics step in this many: the mean per step, for under half a percent of a session's time.</summary>
    public const int CensusEvery = 16;

    private long _physicsSteps;
    private long _censusSamples;
    private Func<SceneObject, int>? _ownerOf;
    private string[] _ownerNames = [];
    private PhysicsCount[] _censusStep = [];
    private PhysicsCount[] _censusTotals = [];
    private long _censusBytes;

    public double StartupMs { get; set; }

    /// <summary>
    /// Counts the world's physics steps, and every <see cref="CensusEvery"/>th step its bodies, awake bodies,
    /// contacts and constraints by owner (<paramref name="ownerOf"/> gives an index into <paramref name="ownerNames"/>).
    /// </summary>
    public void WatchPhysics(PhysicsWorld world, Func<SceneObject, int>? ownerOf, string[] ownerNames)
    {
        _ownerOf = ownerOf;
        _ownerNames = ownerNames;
        _censusStep = new PhysicsCount[ownerNames.Length];
        _censusTotals = new PhysicsCount[ownerNames.Length];
        world.Stepped += OnPhysicsStep;
    }

    private void OnPhysicsStep(PhysicsWorld world)
    {
        if (_physicsSteps++ % CensusEvery != 0 || _ownerOf is null) return;
        Array.Clear(_censusStep);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Census(_ownerOf, _censusStep);
        // The census measures; what it allocates is not the game's, so the frame's bytes leave it out.
        _censusBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        for (int i = 0; i < _censusStep.Length; i++) _censusTotals[i].Add(_censusStep[i]);
        _censusSamples++;
    }
    public double ProcessStartupMs { get; set; }

    public void LoopStarted()
    {
        _loopStart = Stopwatch.GetTimestamp();
        _loopStartCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }

    private double _loopStartCpu;

    /// <param name="allocatedBytes">Bytes this thread allocated during the frame (input, the frame, drawing).</param>
    /// <param name="shot">True when a projectile appeared during the frame.</param>
    public void RecordFrame(FrameStats stats, double frameMs, long allocatedBytes, bool shot)
    {
        _frames++;
        if (shot) _shotFrames++;
        allocatedBytes -= _censusBytes;
        _censusBytes = 0;
        if (_frames <= WarmUpFrames) return;
        double sim = 0;
        for (int i = 0; i < Phases.Length; i++)
        {
            double ms = stats[Phases[i]] * 1000.0;
            _phaseMs[i].Add(ms);
            if (Phases[i] != FramePhase.Draw) sim += ms;
        }
        _simulationMs.Add(sim);
        _frameMs.Add(frameMs);
        _allAllocations.Add(allocatedBytes);
        if (!shot) _quietAllocations.Add(allocatedBytes);
    }

    public void Write(string path, double gameSeconds, int seed)
    {
        SampleWorkingSet();
        double wall = Stopwatch.GetElapsedTime(_loopStart).TotalSeconds;
        double cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - _loopStartCpu;
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        using var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("mode", mode);
        w.WriteNumber("seed", seed);
        w.WriteNumber("frames", _frames);
        w.WriteNumber("warmUpFramesExcluded", Math.Min(_frames, WarmUpFrames));
        w.WriteNumber("gameSeconds", Math.Round(gameSeconds, 3));
        w.WriteNumber("wallSeconds", Math.Round(wall, 3));
        w.WriteNumber("startupToFirstFrameMs", Math.Round(StartupMs, 1));
        w.WriteNumber("processStartToFirstFrameMs", Math.Round(ProcessStartupMs, 1));
        // Processor seconds of the whole process (every thread) over wall seconds times the machine's cores.
        w.WriteNumber("cpuSeconds", Math.Round(cpu, 3));
        w.WriteNumber("coreUse", Math.Round(cpu / Math.Max(wall * Environment.ProcessorCount, 1e-9), 4));
        if (mode == "windowed") w.WriteNumber("framesPerSecond", Math.Round(_frames / Math.Max(wall, 1e-9), 1));
        else w.WriteNumber("simulatedSecondsPerWallSecond", Math.Round(gameSeconds / Math.Max(wall, 1e-9), 1));
        w.WriteStartObject("frameCpuMs");
        for (int i = 0; i < Phases.Length; i++) WriteSummary(w, Phases[i].ToString().ToLowerInvariant(), _phaseMs[i]);
        WriteSummary(w, "simulation", _simulationMs);
        WriteSummary(w, "wholeFrame", _frameMs);
        w.WriteEndObject();
        w.WriteStartObject("allocatedBytesPerFrame");
        w.WriteNumber("shotFrames", _shotFrames);
        WriteAllocations(w, "betweenShots", _quietAllocations);
        WriteAllocations(w, "acrossShots", _allAllocations);
        w.WriteEndObject();
        w.WriteNumber("peakWorkingSetMiB", Math.Round(_peakWorkingSet / (1024.0 * 1024.0), 1));
        w.WriteNumber("physicsSteps", _physicsSteps);
        if (_censusSamples > 0) WriteCensus(w);
        w.WriteEndObject();
    }

    // Means per physics step, by owner and for the whole world.
    private void WriteCensus(Utf8JsonWriter w)
    {
        w.WriteStartObject("physicsCensus");
        w.WriteNumber("sampledSteps", _censusSamples);
        w.WriteNumber("oneStepIn", CensusEvery);
        var all = new PhysicsCount();
        for (int i = 0; i < _censusTotals.Length; i++)
        {
            WriteCount(w, _ownerNames[i], _censusTotals[i]);
            all.Add(_censusTotals[i]);
        }
        WriteCount(w, "all", all);
        w.WriteEndObject();
    }

    private void WriteCount(Utf8JsonWriter w, string name, in PhysicsCount n)
    {
        double k = 1.0 / _censusSamples;
        w.WriteStartObject(name);
        w.WriteNumber("bodies", Math.Round(n.Bodies * k, 2));
        w.WriteNumber("awake", Math.Round(n.Awake * k, 2));
        w.WriteNumber("static", Math.Round(n.Static * k, 2));
        w.WriteNumber("contacts", Math.Round(n.Contacts * k, 2));
        w.WriteNumber("constraints", Math.Round(n.Constraints * k, 2));
        w.WriteEndObject();
    }

    // The peak is the kernel's own high-water mark, so one reading at the end sees the whole run; reading the
    // process's figures every few hundred frames cost half a percent of a headless session.
    private void SampleWorkingSet()
    {
        using Process p = Process.GetCurrentProcess();
        p.Refresh();
        _peakWorkingSet = Math.Max(_peakWorkingSet, Math.Max(p.PeakWorkingSet64, p.WorkingSet64));
    }

    private static void WriteSummary(Utf8JsonWriter w, string name, List<double> values)
    {
        double[] sorted = [.. values];
        Array.Sort(sorted);
        w.WriteStartObject(name);
        w.WriteNumber("median", Math.Round(Percentile(sorted, 0.5), 4));
        w.WriteNumber("p99", Math.Round(Percentile(sorted, 0.99), 4));
        w.WriteNumber("max", Math.Round(sorted.Length == 0 ? 0 : sorted[^1], 4));
        w.WriteEndObject();
    }

    private static void WriteAllocations(Utf8JsonWriter w, string name, List<long> values)
    {
        long total = 0, max = 0;
        foreach (long v in values) { total += v; max = Math.Max(max, v); }
        double[] sorted = values.Select(static v => (double)v).Order().ToArray();
        w.WriteStartObject(name);
        w.WriteNumber("frames", values.Count);
        w.WriteNumber("mean", values.Count == 0 ? 0 : Math.Round(total / (double)values.Count, 1));
        w.WriteNumber("median", Percentile(sorted, 0.5));
        w.WriteNumber("p99", Percentile(sorted, 0.99));
        w.WriteNumber("max", max);
        w.WriteNumber("framesAllocating", values.Count(static v => v > 0));
        w.WriteEndObject();
    }

    private static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
