using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// Reads the mouse straight from SDL: under some X servers the framework's own mouse state keeps
/// the position frozen while a button is held, which would break every drag. Presses and releases
/// of the left button, wheel turns and fingers are also caught as SDL takes them in, so a click or a
/// tap that begins and ends between two frames (a tenth of a second apart while the screen is quiet)
/// is not lost, and several in one frame keep their order and places.
/// </summary>
internal static unsafe class NativeMouse
{
    private static readonly delegate* unmanaged[Cdecl]<int*, int*, uint> GetMouseState =
        (delegate* unmanaged[Cdecl]<int*, int*, uint>)NativeSdl.Export("SDL_GetMouseState");

    private static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> AddEventWatch =
        (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)NativeSdl.Export("SDL_AddEventWatch");

    // SDL's event numbers and layouts: the mouse-button event (type, time, window, mouse, button,
    // state, clicks, padding, x, y), the wheel event (type, time, window, mouse, x, y, direction,
    // precise x and y, pointer x and y) and the finger event (type, time, touch, finger, x, y in 0..1
    // of the window, …); and the mouse number SDL gives mouse events it made up from touches.
    private const uint ButtonDownEvent = 0x401, ButtonUpEvent = 0x402, WheelEvent = 0x403;
    private const uint FingerDownEvent = 0x700, FingerUpEvent = 0x701, FingerMotionEvent = 0x702, TouchMouse = uint.MaxValue;
    private const int WhichOffset = 12, ButtonOffset = 16, XOffset = 20, YOffset = 24;
    private const int WheelYOffset = 20, WheelDirectionOffset = 24, WheelPreciseYOffset = 32, WheelXAtOffset = 36, WheelYAtOffset = 40;
    private const int FingerIdOffset = 16, FingerXOffset = 24, FingerYOffset = 28;
    private const byte LeftButton = 1;

    private static readonly object Gate = new();
    // Bounded: a frame is never that long, and nothing here grows while the game is not reading.
    private static readonly List<NativeEvent> Pending = new(MaxPending);
    private const int MaxPending = 256;
    private static bool _watching;

    public static bool Available => GetMouseState != null;

    /// <summary>Window-relative position and whether the left button is down.</summary>
    public static (int X, int Y, bool Left) Read()
    {
        int x, y;
        var buttons = GetMouseState(&x, &y);
        return (x, y, (buttons & 1) != 0);
    }

    /// <summary>Starts catching left-button presses and releases, wheel turns and fingers; false where SDL offers no event watch.</summary>
    public static bool WatchButtons()
    {
        if (_watching) return true;
        if (AddEventWatch == null) return false;
        AddEventWatch(&OnEvent, IntPtr.Zero);
        _watching = true;
        return true;
    }

    /// <summary>Moves the events caught since the last call, oldest first, into <paramref name="into"/>.</summary>
    public static void Take(List<NativeEvent> into)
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
        NativeEvent ev;
        switch (*(uint*)p)
        {
            case ButtonDownEvent or ButtonUpEvent:
                if (*(uint*)(p + WhichOffset) == TouchMouse || p[ButtonOffset] != LeftButton) return 1;
                ev = new NativeEvent(*(uint*)p == ButtonDownEvent ? NativeEventKind.Press : NativeEventKind.Release,
                    *(int*)(p + XOffset), *(int*)(p + YOffset), 0, 0);
                break;
            case WheelEvent:
                if (*(uint*)(p + WhichOffset) == TouchMouse) return 1;
                // Fine-grained wheels (touchpads) give fractions of a notch; a flipped one turns the other way.
                var notches = *(float*)(p + WheelPreciseYOffset);
                if (notches == 0) notches = *(int*)(p + WheelYOffset);
                if (*(uint*)(p + WheelDirectionOffset) == 1) notches = -notches;
                if (notches == 0) return 1;
                ev = new NativeEvent(NativeEventKind.Wheel, *(int*)(p + WheelXAtOffset), *(int*)(p + WheelYAtOffset), 0, notches);
                break;
            case FingerDownEvent or FingerUpEvent or FingerMotionEvent:
                var kind = *(uint*)p switch { FingerDownEvent => NativeEventKind.FingerDown, FingerUpEvent => NativeEventKind.FingerUp, _ => NativeEventKind.FingerMove };
                ev = new NativeEvent(kind, *(float*)(p + FingerXOffset), *(float*)(p + FingerYOffset), *(long*)(p + FingerIdOffset), 0);
                break;
            default:
                return 1;
        }
        lock (Gate)
        {
            if (Pending.Count < MaxPending) Pending.Add(ev);
        }
        return 1;
    }
}

internal enum NativeEventKind : byte { Press, Release, Wheel, FingerDown, FingerMove, FingerUp }

/// <summary>
/// One input event as SDL took it in: a left-button press or release or a wheel turn at a window pixel,
/// or a finger at a share (0..1) of the window.
/// </summary>
internal readonly record struct NativeEvent(NativeEventKind Kind, float X, float Y, long Finger, float Notches);
