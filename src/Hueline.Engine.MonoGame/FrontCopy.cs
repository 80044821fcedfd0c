using System.Runtime.InteropServices;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// Shows rectangles of the back buffer in the window without swapping (GLX_MESA_copy_sub_buffer), so
/// a quiet frame draws and shows only what changed while the back buffer keeps the rest.
/// <para>
/// The core GLX calls come straight from the GLX library's exports: looked up through the GL proc
/// address instead, a name the loader does not own may come back as a dispatch stub that returns
/// whatever is in a register, and a string read from that pointer ends the program. The answer is
/// decided for the context and drawable current on the drawing thread, against the window's own X
/// display, and decided again when either changes. Anything unexpected gives one log line and quiet
/// frames drawn whole.
/// </para>
/// </summary>
internal static unsafe class FrontCopy
{
    private const int GlxScreen = 0x800C, SysWmX11 = 2;

    private static bool _loaded;
    private static delegate* unmanaged<IntPtr> _currentContext, _currentDisplay;
    private static delegate* unmanaged<nuint> _currentDrawable;
    private static delegate* unmanaged<IntPtr, IntPtr, int, int*, int> _queryContext;
    private static delegate* unmanaged<IntPtr, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int> _getGeometry;
    private static delegate* unmanaged<IntPtr, int, IntPtr> _queryExtensions;
    private static delegate* unmanaged<byte*, IntPtr> _getProcAddress;
    private static delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> _copySubBuffer;

    // What was decided, and for which context, drawable and display.
    private static IntPtr _context, _display;
    private static nuint _drawable;
    private static bool _decided, _available;
    private static string? _lastReason;

    /// <summary>Set (HUELINE_QUIET_IN_PLACE=0) to refuse the copy, as a driver without it would.</summary>
    public static bool Refused { get; set; } = Environment.GetEnvironmentVariable("HUELINE_QUIET_IN_PLACE") == "0";

    private static bool Load()
    {
        if (_loaded) return _queryExtensions != null;
        _loaded = true;
        if (!OperatingSystem.IsLinux()) return false;
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            IntPtr Export(string fn) => NativeLibrary.TryGetExport(lib, fn, out var p) ? p : IntPtr.Zero;
            _currentContext = (delegate* unmanaged<IntPtr>)Export("glXGetCurrentContext");
            _currentDisplay = (delegate* unmanaged<IntPtr>)Export("glXGetCurrentDisplay");
            _currentDrawable = (delegate* unmanaged<nuint>)Export("glXGetCurrentDrawable");
            _queryContext = (delegate* unmanaged<IntPtr, IntPtr, int, int*, int>)Export("glXQueryContext");
            _queryExtensions = (delegate* unmanaged<IntPtr, int, IntPtr>)Export("glXQueryExtensionsString");
            _getProcAddress = (delegate* unmanaged<byte*, IntPtr>)Export("glXGetProcAddressARB");
            if (_currentContext != null && _currentDisplay != null && _currentDrawable != null && _queryContext != null &&
                _queryExtensions != null && _getProcAddress != null)
            {
                if (NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XGetGeometry", out var g))
                    _getGeometry = (delegate* unmanaged<IntPtr, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int>)g;
                if (_getGeometry != null) return true;
                break;
            }
            NativeLibrary.Free(lib);
        }
        _queryExtensions = null;
        return false;
    }

    /// <summary>
    /// True when the window's back buffer (<paramref name="width"/>×<paramref name="height"/>) can be
    /// shown in parts this frame. Call on the drawing thread, between the frame's first draw and its
    /// present, where the window's context is current.
    /// </summary>
    public static bool Ready(IntPtr sdlWindow, int width, int height)
    {
        if (Refused) return Decline("switched off (HUELINE_QUIET_IN_PLACE=0)");
        if (!Load()) return Decline("no GLX library with the calls it needs");
        var context = _currentContext();
        var drawable = _currentDrawable();
        var display = _currentDisplay();
        if (context == IntPtr.Zero || drawable == 0 || display == IntPtr.Zero)
        {
            // Not this frame; decided again once a context is current.
            _decided = false;
            return Decline("no GLX context is current on the drawing thread");
        }
        if (!_decided || context != _context || drawable != _drawable || display != _display)
        {
            (_context, _drawable, _display, _decided) = (context, drawable, display, true);
            _available = Decide(sdlWindow, context, drawable, display, out var reason);
            if (!_available) return Decline(reason);
            Note($"quiet frames shown in place: {reason}", warning: false);
        }
        if (!_available) return false;
        // The driver sizes its back buffer by the X window, not by ours: while a resize settles they
        // differ, the kept pixels are not the ones drawn, and a copy outside the window is an X error
        // that ends the program.
        nuint root;
        int x, y;
        uint w = 0, h = 0, border, depth;
        return _getGeometry(display, drawable, &root, &x, &y, &w, &h, &border, &depth) != 0 && w == width && h == height;
    }

    private static bool Decide(IntPtr sdlWindow, IntPtr context, nuint drawable, IntPtr display, out string reason)
    {
        if (!WindowX11(sdlWindow, out var windowDisplay, out var window)) { reason = "the window is not an X11 window"; return false; }
        if (windowDisplay != display) { reason = "the current GLX display is not the window's"; return false; }
        if (window != drawable) { reason = "the current GLX drawable is not the window"; return false; }
        int screen = -1;
        if (_queryContext(display, context, GlxScreen, &screen) != 0 || screen < 0) { reason = "the context's screen is unknown"; return false; }
        var text = _queryExtensions(display, screen);
        if (text == IntPtr.Zero) { reason = $"no GLX extensions on screen {screen}"; return false; }
        var extensions = Marshal.PtrToStringAnsi(text) ?? "";
        if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) { reason = "no GLX_MESA_copy_sub_buffer"; return false; }
        fixed (byte* name = "glXCopySubBufferMESA\0"u8)
            _copySubBuffer = (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)_getProcAddress(name);
        if (_copySubBuffer == null) { reason = "glXCopySubBufferMESA not found"; return false; }
        reason = $"GLX_MESA_copy_sub_buffer on screen {screen}";
        return true;
    }

    /// <summary>Shows a rectangle of the back buffer (window pixels, y from the bottom); only after <see cref="Ready"/> said yes this frame.</summary>
    public static void Show(int x, int y, int width, int height) =>
        _copySubBuffer(_display, _drawable, x, y, width, height);

    private static bool Decline(string reason)
    {
        Note($"quiet frames drawn whole: {reason}", warning: !Refused);
        return false;
    }

    private static void Note(string line, bool warning)
    {
        // One line per change of answer, not one a frame.
        if (line == _lastReason) return;
        _lastReason = line;
        if (warning) Log.Warning(line);
        else Log.Write(line);
    }

    [StructLayout(LayoutKind.Explicit, Size = 72)]
    private struct SysWmInfo
    {
        [FieldOffset(0)] public byte Major;
        [FieldOffset(1)] public byte Minor;
        [FieldOffset(2)] public byte Patch;
        [FieldOffset(4)] public int Subsystem;
        [FieldOffset(8)] public IntPtr Display;
        [FieldOffset(16)] public nuint Window;
    }

    /// <summary>The X display and window SDL made the window with.</summary>
    private static bool WindowX11(IntPtr sdlWindow, out IntPtr display, out nuint window)
    {
        (display, window) = (IntPtr.Zero, 0);
        var version = (delegate* unmanaged<byte*, void>)NativeSdl.Export("SDL_GetVersion");
        var info = (delegate* unmanaged<IntPtr, SysWmInfo*, int>)NativeSdl.Export("SDL_GetWindowWMInfo");
        if (sdlWindow == IntPtr.Zero || version == null || info == null) return false;
        SysWmInfo wm = default;
        version(&wm.Major);
        if (info(sdlWindow, &wm) == 0 || wm.Subsystem != SysWmX11 || wm.Display == IntPtr.Zero || wm.Window == 0) return false;
        (display, window) = (wm.Display, wm.Window);
        return true;
    }
}
