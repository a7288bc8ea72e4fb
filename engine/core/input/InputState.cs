using System.Numerics;

namespace Sweepshot.Engine;

/// <summary>
/// Input for the current frame: the touches (mouse button 0 counts as the first touch) and the keys
/// that went down. The host, or a script in tests, feeds it before each frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _keysDown = [];
    private readonly List<Touch> _touches = [];
    private bool _pointerDown;
    private Vector2 _pointer;
    private bool _pointerFedThisFrame;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The first touch, if any this frame.</summary>
    public Touch? FirstTouch => _touches.Count > 0 ? _touches[0] : null;

    /// <summary>Where the pointer is (or was last), in screen pixels from the bottom-left.</summary>
    public Vector2 PointerPosition => _pointer;

    public bool PointerHeld => _pointerDown;

    /// <summary>True when the pointer went down this frame.</summary>
    public bool PointerPressed => _touches.Count > 0 && _touches[0].Phase == TouchPhase.Began;

    /// <summary>True when the pointer went up this frame.</summary>
    public bool PointerReleased => _touches.Count > 0 && _touches[0].Phase == TouchPhase.Ended;

    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    public IReadOnlyCollection<Key> KeysDown => _keysDown;

    // ---- fed by the host or a script, before the frame runs ----

    public void PressKey(Key key) => _keysDown.Add(key);

    /// <summary>
    /// The pointer's state for this frame (pressed or not, where). Call once per frame; phases follow:
    /// Began on the frame it goes down, Moved or Stationary while held, Ended on the frame it goes up.
    /// </summary>
    public void FeedPointer(bool down, Vector2 position)
    {
        _pointerFedThisFrame = true;
        _touches.Clear();
        if (down && !_pointerDown) _touches.Add(new Touch(position, TouchPhase.Began));
        else if (down) _touches.Add(new Touch(position, position == _pointer ? TouchPhase.Stationary : TouchPhase.Moved));
        else if (_pointerDown) _touches.Add(new Touch(position, TouchPhase.Ended));
        _pointerDown = down;
        _pointer = position;
    }

    /// <summary>Extra touch points (real touch screens) after the first.</summary>
    public void AddTouch(Touch touch) => _touches.Add(touch);

    internal void EndFrame()
    {
        _keysDown.Clear();
        if (!_pointerFedThisFrame)
        {
            // Nobody fed the pointer: it keeps its state, with the one-frame phases moved on.
            FeedPointer(_pointerDown, _pointer);
        }
        _pointerFedThisFrame = false;
    }
}
