namespace Sweepshot.Engine;

/// <summary>
/// Game time, advanced only by the host's frames: a scaled frame delta, the time since start and a
/// time scale (0 halts physics steps and timed waits). Inside a physics step the delta reads as the
/// fixed step.
/// </summary>
/// <remarks>
/// Three owners scale time without touching each other's value: <see cref="TimeScale"/> is the
/// developer's (keys B/N/M), <see cref="EffectScale"/> is the game's feel (a slow-motion moment), and
/// <see cref="Paused"/> is the pause screen's. The frame runs at their product, or 0 while paused.
/// </remarks>
public sealed class GameTime
{
    public const float FixedDeltaTime = 0.02f;

    /// <summary>
    /// A frame longer than this counts as this long, scaled or not: the one guard that keeps a stalled window
    /// from making the simulation spiral (a frame holds at most five physics steps).
    /// </summary>
    public const float MaximumDeltaTime = 0.1f;

    private float _timeScale = 1f;
    private float _effectScale = 1f;
    private float _frameDelta;

    /// <summary>The developer's scale.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Sanitize(value);
    }

    /// <summary>The game's own scale for moments of feel (slow motion); 1 otherwise.</summary>
    public float EffectScale
    {
        get => _effectScale;
        set => _effectScale = Sanitize(value);
    }

    /// <summary>While true no game time passes: no physics step, no timed wait, a zero frame delta.</summary>
    public bool Paused { get; set; }

    /// <summary>The scale this frame runs at: the product of the owners' scales, 0 while paused.</summary>
    public float EffectiveScale => Paused ? 0f : _timeScale * _effectScale;

    /// <summary>Scaled seconds of this frame, or of the fixed step while one runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime * (EffectiveScale > 0 ? 1 : 0) : _frameDelta;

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
        _frameDelta = MathF.Min(d * EffectiveScale, MaximumDeltaTime);
        Time += _frameDelta;
        UnscaledTime += d;
        FrameCount++;
    }

    private static float Sanitize(float value) => value < 0 || float.IsNaN(value) ? 0f : value;

    internal void EnterPhysicsStep() => InPhysicsStep = true;

    internal void ExitPhysicsStep()
    {
        InPhysicsStep = false;
        FixedTime += FixedDeltaTime;
    }
}
