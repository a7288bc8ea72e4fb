namespace Sweepshot.Engine;

/// <summary>
/// Game time, advanced only by the host's frames: a scaled frame delta, the time since start and a
/// time scale (0 halts physics steps and timed waits). Inside a physics step the delta reads as the
/// fixed step.
/// </summary>
public sealed class GameTime
{
    public const float FixedDeltaTime = 0.02f;

    /// <summary>A frame longer than this counts as this long, so a stalled window cannot make the simulation spiral.</summary>
    public const float MaximumDeltaTime = 0.1f;

    public const int MaxPhysicsStepsPerFrame = 5;

    private float _timeScale = 1f;
    private float _frameDelta;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of this frame, or of the fixed step while one runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime * (_timeScale > 0 ? 1 : 0) : _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the scene started, at the start of this frame.</summary>
    public double Time { get; private set; }

    public float TimeF => (float)Time;

    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds simulated by physics steps so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        float d = float.IsFinite(unscaledDelta) ? Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime) : 0f;
        UnscaledDeltaTime = d;
        _frameDelta = d * _timeScale;
        Time += _frameDelta;
        UnscaledTime += d;
        FrameCount++;
    }

    internal void EnterPhysicsStep() => InPhysicsStep = true;

    internal void ExitPhysicsStep()
    {
        InPhysicsStep = false;
        FixedTime += FixedDeltaTime;
    }
}
