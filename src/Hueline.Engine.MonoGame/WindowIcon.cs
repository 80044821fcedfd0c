using StbImageSharp;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// Gives the window the application's icon (the one in the title bar, the task switcher and the
/// dock), which the framework only takes from a resource baked into the executable.
/// </summary>
internal static class WindowIcon
{
    // SDL_PIXELFORMAT_ABGR8888: bytes in memory R, G, B, A on a little-endian machine, as the decoder gives them.
    private const uint Rgba32 = 0x16762004;

    /// <summary>
    /// Names the application to the desktop before the first window exists: the X11 window class and
    /// the Wayland app id, which the menu entry's StartupWMClass matches (otherwise the executable's
    /// file name, which differs between a build and a release). SDL reads them from the process's
    /// own environment, which .NET's environment variables do not reach; a player's own setting stays.
    /// </summary>
    public static void NameApplication(string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            setenv("SDL_VIDEO_X11_WMCLASS", name, 0);
            setenv("SDL_VIDEO_WAYLAND_WMCLASS", name, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"window class: {e.Message}");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>Sets the icon from a PNG file; false (and a log line) when the file or SDL is missing.</summary>
    public static unsafe bool Set(IntPtr window, string pngPath)
    {
        var create = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, uint, IntPtr>)NativeSdl.Export("SDL_CreateRGBSurfaceWithFormatFrom");
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeSdl.Export("SDL_SetWindowIcon");
        var free = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeSdl.Export("SDL_FreeSurface");
        if (window == IntPtr.Zero || create == null || set == null || free == null) return false;
        ImageResult image;
        try
        {
            using var file = File.OpenRead(pngPath);
            image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"window icon: cannot read {pngPath}: {e.Message}");
            return false;
        }
        fixed (byte* pixels = image.Data)
        {
            // SDL copies the pixels into the window's icon, so the surface only lives for the call.
            var surface = create((IntPtr)pixels, image.Width, image.Height, 32, image.Width * 4, Rgba32);
            if (surface == IntPtr.Zero) return false;
            set(window, surface);
            free(surface);
        }
        return true;
    }
}
