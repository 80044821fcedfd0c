namespace Hueline.Engine.MonoGame;

/// <summary>
/// Reads the mouse straight from SDL: under some X servers the framework's own mouse state keeps
/// the position frozen while a button is held, which would break every drag.
/// </summary>
internal static unsafe class NativeMouse
{
    private static readonly delegate* unmanaged[Cdecl]<int*, int*, uint> GetMouseState =
        (delegate* unmanaged[Cdecl]<int*, int*, uint>)NativeSdl.Export("SDL_GetMouseState");

    public static bool Available => GetMouseState != null;

    /// <summary>Window-relative position and whether the left button is down.</summary>
    public static (int X, int Y, bool Left) Read()
    {
        int x, y;
        var buttons = GetMouseState(&x, &y);
        return (x, y, (buttons & 1) != 0);
    }
}
