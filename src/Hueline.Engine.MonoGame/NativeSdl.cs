using System.Runtime.InteropServices;

namespace Hueline.Engine.MonoGame;

/// <summary>Finds exports of the SDL library the framework ships, for the few calls it does not expose.</summary>
internal static class NativeSdl
{
    private static readonly IntPtr Handle = Load();

    /// <summary>The address of an SDL function, or zero when the library or the function is missing.</summary>
    public static IntPtr Export(string name) =>
        Handle != IntPtr.Zero && NativeLibrary.TryGetExport(Handle, name, out var f) ? f : IntPtr.Zero;

    private static IntPtr Load()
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
                if (File.Exists(path) && NativeLibrary.TryLoad(path, out var h)) return h;
            }
            if (NativeLibrary.TryLoad(name, asm, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var handle))
                return handle;
        }
        return IntPtr.Zero;
    }
}
