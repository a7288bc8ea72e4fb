using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Sweepshot.App.Tests;

/// <summary>
/// An SDL virtual gamepad (no display or device needed): its buttons and left stick are set from the
/// test, and every rumble the game sends to it is kept.
/// </summary>
internal sealed unsafe class VirtualPad : IDisposable
{
    private static readonly ConcurrentQueue<(ushort Low, ushort High)> Received = new();

    private readonly SDL_JoystickID _id;
    private readonly SDL_Joystick* _joystick;
    private bool _attached;

    private VirtualPad()
    {
        // Holds SDL's gamepad subsystem for the pad's life, whatever the code under test does with it.
        Assert.True(SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD), SDL_GetError());
        var desc = new SDL_VirtualJoystickDesc
        {
            version = (uint)sizeof(SDL_VirtualJoystickDesc),
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT,
            nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
        };
        desc.Rumble = &OnRumble;
        _id = SDL_AttachVirtualJoystick(&desc);
        Assert.True(_id != 0, SDL_GetError());
        _attached = true;
        _joystick = SDL_OpenJoystick(_id);
        Assert.True(_joystick != null, SDL_GetError());
    }

    public static VirtualPad Attach()
    {
        while (Received.TryDequeue(out _)) { }
        return new VirtualPad();
    }

    /// <summary>Rumbles received since the last call, in order (stops included as (0, 0)).</summary>
    public static List<(ushort Low, ushort High)> TakeRumbles()
    {
        var list = new List<(ushort, ushort)>();
        while (Received.TryDequeue(out var r)) list.Add(r);
        return list;
    }

    public void Button(SDL_GamepadButton button, bool down)
    {
        Assert.True(SDL_SetJoystickVirtualButton(_joystick, (int)button, down), SDL_GetError());
        SDL_UpdateJoysticks();
    }

    public void Axis(SDL_GamepadAxis axis, short value)
    {
        Assert.True(SDL_SetJoystickVirtualAxis(_joystick, (int)axis, value), SDL_GetError());
        SDL_UpdateJoysticks();
    }

    /// <summary>Unplugs the pad (a hot-unplug, as far as the game can tell).</summary>
    public void Detach()
    {
        if (!_attached) return;
        _attached = false;
        SDL_CloseJoystick(_joystick);
        SDL_DetachVirtualJoystick(_id);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool OnRumble(IntPtr user, ushort low, ushort high)
    {
        Received.Enqueue((low, high));
        return true;
    }

    public void Dispose()
    {
        Detach();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }
}
