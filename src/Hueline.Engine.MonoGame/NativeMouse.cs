using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// Reads the mouse straight from SDL: under some X servers the framework's own mouse state keeps
/// the position frozen while a button is held, which would break every drag. Presses and releases
/// of the left button are also caught as SDL takes them in, so a click that begins and ends between
/// two frames (a tenth of a second apart while the screen is quiet) is not lost.
/// </summary>
internal static unsafe class NativeMouse
{
    private static readonly delegate* unmanaged[Cdecl]<int*, int*, uint> GetMouseState =
        (delegate* unmanaged[Cdecl]<int*, int*, uint>)NativeSdl.Export("SDL_GetMouseState");

    private static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> AddEventWatch =
        (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)NativeSdl.Export("SDL_AddEventWatch");

    // SDL's event numbers and the mouse-button event's layout (type, time, window, mouse, button,
    // state, clicks, padding, x, y), and the mouse number SDL gives clicks it made up from touches.
    private const uint ButtonDownEvent = 0x401, ButtonUpEvent = 0x402, TouchMouse = uint.MaxValue;
    private const int WhichOffset = 12, ButtonOffset = 16, XOffset = 20, YOffset = 24;
    private const byte LeftButton = 1;

    private static readonly object Gate = new();
    // Bounded: a frame is never that long, and nothing here grows while the game is not reading.
    private static readonly List<(bool Down, int X, int Y)> Pending = new(MaxPending);
    private const int MaxPending = 64;
    private static bool _watching;

    public static bool Available => GetMouseState != null;

    /// <summary>Window-relative position and whether the left button is down.</summary>
    public static (int X, int Y, bool Left) Read()
    {
        int x, y;
        var buttons = GetMouseState(&x, &y);
        return (x, y, (buttons & 1) != 0);
    }

    /// <summary>Starts catching left-button presses and releases; false where SDL offers no event watch.</summary>
    public static bool WatchButtons()
    {
        if (_watching) return true;
        if (AddEventWatch == null) return false;
        AddEventWatch(&OnEvent, IntPtr.Zero);
        _watching = true;
        return true;
    }

    /// <summary>Moves the presses and releases caught since the last call, oldest first, into <paramref name="into"/>.</summary>
    public static void TakeButtons(List<(bool Down, int X, int Y)> into)
    {
        lock (Gate)
        {
            into.AddRange(Pending);
            Pending.Clear();
        }
    }

    // Called by SDL as each event comes in (on the thread that pumps the window's events).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userData, IntPtr e)
    {
        var p = (byte*)e;
        var type = *(uint*)p;
        if (type != ButtonDownEvent && type != ButtonUpEvent) return 1;
        if (*(uint*)(p + WhichOffset) == TouchMouse || p[ButtonOffset] != LeftButton) return 1;
        lock (Gate)
        {
            if (Pending.Count < MaxPending) Pending.Add((type == ButtonDownEvent, *(int*)(p + XOffset), *(int*)(p + YOffset)));
        }
        return 1;
    }
}
