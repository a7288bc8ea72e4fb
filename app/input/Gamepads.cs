using SDL;
using Sweepshot.Engine;
using static SDL.SDL3;

namespace Sweepshot.App.Input;

/// <summary>
/// Gamepads through SDL3 (SDL does only the pads; raylib keeps the window, drawing and sound). Pads
/// plugged in or out at any time are opened and closed as SDL reports them. Their buttons become the
/// engine's keys, so a pad and the keyboard share one path: south = Enter (confirm, fire, start),
/// east = Backspace (back), Start = Escape (pause), d-pad and left stick = the arrow keys (focus).
/// </summary>
public sealed unsafe class Gamepads : IDisposable
{
    // A stick counts as pushed past half way and as back once under a third, so a resting stick that
    // hovers around the threshold does not chatter.
    private const short PushAt = 16384;
    private const short ReleaseAt = 10923;

    private readonly Log _log;
    private readonly List<Pad> _pads = [];
    private bool _open;

    private sealed class Pad(SDL_JoystickID id, SDL_Gamepad* handle)
    {
        public readonly SDL_JoystickID Id = id;
        public readonly SDL_Gamepad* Handle = handle;
        public int StickX;
        public int StickY;
    }

    private Gamepads(Log log) => _log = log;

    /// <summary>Pads open now.</summary>
    public int Count => _pads.Count;

    /// <summary>Names of the open pads, for the log and tests.</summary>
    public IEnumerable<string> Names => _pads.Select(p => SDL_GetGamepadName(p.Handle) ?? "gamepad");

    /// <summary>Starts SDL's gamepad subsystem; null (after one warning) when it cannot start, and the game plays without pads.</summary>
    public static Gamepads? Start(Log log)
    {
        // The host handles Ctrl+C and SIGTERM itself; SDL has no window of its own to be focused, so
        // it must hand over pad events whatever it thinks of the focus.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD))
        {
            log.Warning($"gamepads unavailable: {SDL_GetError()}");
            return null;
        }
        var pads = new Gamepads(log) { _open = true };
        // Pads present at start also arrive as "added" events on the first poll.
        return pads;
    }

    /// <summary>
    /// Takes SDL's pending events: opens and closes pads, and presses keys for buttons gone down and
    /// sticks pushed. Once per frame. With no input (a script plays) the pads' presses are dropped.
    /// </summary>
    public void Feed(InputState? input)
    {
        if (!_open) return;
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                    Add(e.gdevice.which);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                    Remove(e.gdevice.which);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                    if (Find(e.gbutton.which) is not null && KeyOf((SDL_GamepadButton)e.gbutton.button) is var key && key != Key.None) input?.PressKey(key);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                    if (Find(e.gaxis.which) is { } pad) Stick(pad, (SDL_GamepadAxis)e.gaxis.axis, e.gaxis.value, input);
                    break;
            }
        }
    }

    /// <summary>The key a button stands for, or none.</summary>
    public static Key KeyOf(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => Key.Enter,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => Key.Backspace,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => Key.Escape,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => Key.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => Key.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => Key.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => Key.Right,
        _ => Key.None,
    };

    /// <summary>Runs both motors of every open pad (0–65535 each) for a time; zeros stop them.</summary>
    public void Rumble(ushort low, ushort high, uint milliseconds)
    {
        foreach (Pad p in _pads) SDL_RumbleGamepad(p.Handle, low, high, milliseconds);
    }

    private static void Stick(Pad pad, SDL_GamepadAxis axis, short value, InputState? input)
    {
        switch (axis)
        {
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX:
                pad.StickX = Push(pad.StickX, value, Key.Left, Key.Right, input);
                break;
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY:
                // SDL's y axis grows downwards.
                pad.StickY = Push(pad.StickY, value, Key.Up, Key.Down, input);
                break;
        }
    }

    /// <summary>The stick's new side (−1, 0, +1) on one axis; a push to a side presses that side's key once.</summary>
    private static int Push(int side, short value, Key negative, Key positive, InputState? input)
    {
        int now = value >= PushAt ? 1 : value <= -PushAt ? -1 : Math.Abs((int)value) < ReleaseAt ? 0 : side;
        if (now != side && now != 0) input?.PressKey(now > 0 ? positive : negative);
        return now;
    }

    private Pad? Find(SDL_JoystickID id)
    {
        foreach (Pad p in _pads)
            if (p.Id == id) return p;
        return null;
    }

    private void Add(SDL_JoystickID id)
    {
        if (Find(id) is not null) return;
        SDL_Gamepad* handle = SDL_OpenGamepad(id);
        if (handle == null)
        {
            _log.Warning($"a gamepad was plugged in but could not be opened: {SDL_GetError()}");
            return;
        }
        _pads.Add(new Pad(id, handle));
        _log.Info($"gamepad connected: {SDL_GetGamepadName(handle) ?? "gamepad"}");
    }

    private void Remove(SDL_JoystickID id)
    {
        if (Find(id) is not { } pad) return;
        _log.Info($"gamepad disconnected: {SDL_GetGamepadName(pad.Handle) ?? "gamepad"}");
        SDL_CloseGamepad(pad.Handle);
        _pads.Remove(pad);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (Pad p in _pads)
        {
            SDL_RumbleGamepad(p.Handle, 0, 0, 0);
            SDL_CloseGamepad(p.Handle);
        }
        _pads.Clear();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }
}
