using System.Globalization;
using System.Numerics;
using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>
/// --record: writes the input each game frame was fed, as an --input script (keys, and the pointer's
/// presses, moves and releases as fractions of the game area from its top-left), so the same seed
/// replays the same game, windowed or headless.
/// </summary>
internal sealed class InputRecorder : IDisposable
{
    private readonly StreamWriter _writer;
    private bool _finished;

    /// <summary>Why the recording is incomplete (a full disk, say); null while every line is written.</summary>
    public string? Problem { get; private set; }
    private bool _down;
    private bool _background;
    private Vector2 _fraction;
    private int _lastFrame;

    public InputRecorder(string path, int seed)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(path, append: false);
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# sweepshot input, recorded with seed {seed}: replay with --seed {seed} --input {Path.GetFileName(path)} (and the same --frames or --levels)"));
    }

    /// <summary>After the frame's input is fed and before the frame runs. A write that fails ends the recording (the game plays on).</summary>
    public void Capture(int frame, Scene scene)
    {
        if (Problem is not null) return;
        try { CaptureLines(frame, scene); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Problem = e.Message.TrimEnd('.'); }
    }

    /// <summary>Writes out what is buffered; false (with <see cref="Problem"/>) when the file did not take all of it.</summary>
    public bool Finish()
    {
        if (_finished) return Problem is null;
        _finished = true;
        try
        {
            // The run's last frame ends the script, so that its replay stops where the run did.
            if (Problem is null && _lastFrame > 0) _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_lastFrame} end"));
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Problem ??= e.Message.TrimEnd('.'); }
        return Problem is null;
    }

    private void CaptureLines(int frame, Scene scene)
    {
        InputState input = scene.Input;
        ScreenInfo screen = scene.Screen;
        _lastFrame = frame;
        if (scene.App.IsPaused != _background)
        {
            _background = scene.App.IsPaused;
            _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} {(_background ? "background" : "foreground")}"));
        }
        foreach (Key key in input.KeysDown.Order()) _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} key {key}"));
        bool down = input.PointerHeld;
        Vector2 fraction = ToFraction(input.PointerPosition, screen);
        if (down && !_down) Write(frame, "down", fraction);
        else if (down && fraction != _fraction) Write(frame, "move", fraction);
        else if (!down && _down) _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} up"));
        _down = down;
        if (down) _fraction = fraction;
    }

    private void Write(int frame, string what, Vector2 f) =>
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} {what} {f.X:R} {f.Y:R}"));

    /// <summary>Screen pixels from the bottom-left as a fraction of the game area from its top-left, as a script names it.</summary>
    public static Vector2 ToFraction(Vector2 pixels, ScreenInfo screen) => new(
        Math.Clamp(pixels.X / Math.Max(screen.Width, 1), 0f, 1f),
        Math.Clamp(1f - pixels.Y / Math.Max(screen.Height, 1), 0f, 1f));

    public void Dispose()
    {
        Finish();
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
