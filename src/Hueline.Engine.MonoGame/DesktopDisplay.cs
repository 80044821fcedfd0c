using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Hueline.Engine.MonoGame;

/// <summary>The display a window is on, and whether a window manager is there to honour full-screen requests.</summary>
internal static unsafe class DesktopDisplay
{
    private struct SdlRect { public int X, Y, W, H; }

    private struct SdlDisplayMode { public uint Format; public int W, H, RefreshRate; public IntPtr DriverData; }

    /// <summary>The refresh rate of the display showing the window, in Hz; 0 when the driver does not say.</summary>
    public static int RefreshRate(IntPtr window)
    {
        var index = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeSdl.Export("SDL_GetWindowDisplayIndex");
        var current = (delegate* unmanaged[Cdecl]<int, SdlDisplayMode*, int>)NativeSdl.Export("SDL_GetCurrentDisplayMode");
        if (index == null || current == null) return 0;
        var i = index(window);
        SdlDisplayMode mode;
        return i >= 0 && current(i, &mode) == 0 ? Math.Max(0, mode.RefreshRate) : 0;
    }

    /// <summary>Bounds of the display showing the window, in desktop pixels.</summary>
    public static Rectangle Bounds(IntPtr window)
    {
        var index = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeSdl.Export("SDL_GetWindowDisplayIndex");
        var bounds = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)NativeSdl.Export("SDL_GetDisplayBounds");
        if (index != null && bounds != null)
        {
            var i = index(window);
            SdlRect r;
            if (i >= 0 && bounds(i, &r) == 0 && r.W > 0 && r.H > 0) return new Rectangle(r.X, r.Y, r.W, r.H);
        }
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return new Rectangle(0, 0, mode.Width, mode.Height);
    }

    /// <summary>
    /// False only when the window is on X11 and no window manager has announced itself: then nobody acts on
    /// a full-screen request and the game must cover the display with its own borderless window.
    /// </summary>
    public static bool HasWindowManager()
    {
        var driverFn = (delegate* unmanaged[Cdecl]<IntPtr>)NativeSdl.Export("SDL_GetCurrentVideoDriver");
        var driver = driverFn != null ? Marshal.PtrToStringUTF8(driverFn()) : null;
        if (driver != "x11") return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true;
        var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Fn(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)Fn(x11, "XCloseDisplay");
        var root = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)Fn(x11, "XDefaultRootWindow");
        var atom = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, nuint>)Fn(x11, "XInternAtom");
        var prop = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)Fn(x11, "XGetWindowProperty");
        var free = (delegate* unmanaged[Cdecl]<void*, int>)Fn(x11, "XFree");
        if (open == null || close == null || root == null || atom == null || prop == null || free == null) return true;
        var display = open(IntPtr.Zero);
        if (display == IntPtr.Zero) return true;
        try
        {
            var name = "_NET_SUPPORTING_WM_CHECK\0"u8;
            nuint check;
            fixed (byte* n = name) check = atom(display, n, 1);
            if (check == 0) return false;
            nuint type, items, after;
            int format;
            byte* data = null;
            var ok = prop(display, root(display), check, 0, 1, 0, 0, &type, &format, &items, &after, &data) == 0;
            if (data != null) free(data);
            return ok && items > 0;
        }
        finally
        {
            close(display);
        }
    }

    private static IntPtr Fn(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : IntPtr.Zero;
}
