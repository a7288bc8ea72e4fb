/// <summary>
/// Drives a session without a window: a screen of a fixed size, input fed before each frame of exactly
/// <see cref="GameSession.FrameSeconds"/>, and a stop condition looked at after each. What a headless host
/// shares with every other: the loop's order (input, frame, check), so a seed plays the same game in all of them.
/// </summary>
public sealed class HeadlessRunner
{
    private readonly GameSession _session;

    public HeadlessRunner(GameSession session, int screenWidth, int screenHeight)
    {
        _session = session;
        session.Scene.Screen.Width = screenWidth;
        session.Scene.Screen.Height = screenHeight;
    }

    /// <summary>Frames run so far, counted from 1 (the first frame run is frame 1).</summary>
    public long Frame { get; private set; }

    /// <summary>Feeds the input of a frame, given its number, before it runs (a bot, a script).</summary>
    public Action<long>? Input { get; set; }

    /// <summary>
    /// Runs frames until <paramref name="stop"/>, asked after each frame with its number, says so, or
    /// <paramref name="maxFrames"/> more have run; returns the frames run by this call. A throw out of a frame
    /// goes to the caller, with <see cref="Frame"/> on the frame that threw.
    /// </summary>
    public long Run(Func<long, bool> stop, long maxFrames = long.MaxValue)
    {
        long ran = 0;
        while (ran < maxFrames)
        {
            Frame++;
            ran++;
            Input?.Invoke(Frame);
            _session.RunFrame();
            if (stop(Frame)) break;
        }
        return ran;
    }
}
