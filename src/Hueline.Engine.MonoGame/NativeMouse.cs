using System.Reflection;
using System.Runtime.InteropServices;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// Reads the mouse straight from SDL: under some X servers the framework's own mouse state keeps
/// the position frozen while a button is held, which would break every drag.
/// </summary>
internal static unsafe class NativeMouse
{
    private static readonly delegate* unmanaged[Cdecl]<int*, int*, uint> GetMouseState = Load();

    public static bool Available => GetMouseState != null;

    private static delegate* unmanaged[Cdecl]<int*, int*, uint> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" } :
            OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" } :
            new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        var asm = typeof(Microsoft.Xna.Framework.Game).Assembly;
        var dirs = new[]
        {
            AppContext.BaseDirectory,
            Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native"),
            Path.Combine(AppContext.BaseDirectory, "runtimes", OperatingSystem.IsLinux() ? (RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64") : "", "native"),
        };
        foreach (var name in names)
        {
            foreach (var dir in dirs)
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path) && NativeLibrary.TryLoad(path, out var h) && NativeLibrary.TryGetExport(h, "SDL_GetMouseState", out var f))
                    return (delegate* unmanaged[Cdecl]<int*, int*, uint>)f;
            }
            if (NativeLibrary.TryLoad(name, asm, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var handle) &&
                NativeLibrary.TryGetExport(handle, "SDL_GetMouseState", out var fn))
                return (delegate* unmanaged[Cdecl]<int*, int*, uint>)fn;
        }
        return null;
    }

    /// <summary>Window-relative position and whether the left button is down.</summary>
    public static (int X, int Y, bool Left) Read()
    {
        int x, y;
        var buttons = GetMouseState(&x, &y);
        return (x, y, (buttons & 1) != 0);
    }
}
