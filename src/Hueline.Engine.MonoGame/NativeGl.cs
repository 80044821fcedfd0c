using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// Texture uploads straight through OpenGL. The framework's own SetData finishes all queued rendering
/// after every upload (a full pipeline stall per dirty texture); this path writes the changed rows
/// from the engine's pixel array in place, and leaves the framework's binding as it found it.
/// Null function pointers (another backend, a renamed field) fall back to SetData.
/// </summary>
internal static unsafe class NativeGl
{
    private const int Texture2DTarget = 0x0DE1, TextureBinding2D = 0x8069, Rgba = 0x1908, UnsignedByte = 0x1401;
    private const int UnpackRowLength = 0x0CF2, UnpackAlignment = 0x0CF5;

    private static bool _loaded;
    private static delegate* unmanaged<int, int, void> _bindTexture;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, int, void> _pixelStorei;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texSubImage2D;
    private static readonly FieldInfo? GlTexture = typeof(Texture).GetField("glTexture", BindingFlags.Instance | BindingFlags.NonPublic);

    private static bool Load()
    {
        if (_loaded) return _texSubImage2D != null;
        _loaded = true;
        var getProc = (delegate* unmanaged<IntPtr, IntPtr>)NativeSdl.Export("SDL_GL_GetProcAddress");
        if (getProc == null || GlTexture?.FieldType != typeof(int)) return false;
        IntPtr Proc(string name)
        {
            var p = Marshal.StringToHGlobalAnsi(name);
            try { return getProc(p); }
            finally { Marshal.FreeHGlobal(p); }
        }
        _bindTexture = (delegate* unmanaged<int, int, void>)Proc("glBindTexture");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Proc("glGetIntegerv");
        _pixelStorei = (delegate* unmanaged<int, int, void>)Proc("glPixelStorei");
        _texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Proc("glTexSubImage2D");
        if (_bindTexture == null || _getIntegerv == null || _pixelStorei == null) _texSubImage2D = null;
        if (_texSubImage2D == null) Log.Warning("direct texture uploads unavailable: using the framework's");
        return _texSubImage2D != null;
    }

    /// <summary>The texture's OpenGL name, or 0 when direct uploads are not possible (then use SetData).</summary>
    public static int NameOf(Texture2D texture) =>
        Load() && GlTexture!.GetValue(texture) is int name ? name : 0;

    /// <summary>Uploads the rectangle of <paramref name="pixels"/> (rows of <paramref name="stride"/> texels) into the same place of the texture named <paramref name="name"/>.</summary>
    public static void Upload(int name, uint[] pixels, int stride, int x, int y, int w, int h)
    {
        int previous, alignment;
        _getIntegerv(TextureBinding2D, &previous);
        _getIntegerv(UnpackAlignment, &alignment);
        _bindTexture(Texture2DTarget, name);
        _pixelStorei(UnpackAlignment, 4);
        _pixelStorei(UnpackRowLength, stride);
        fixed (uint* p = &pixels[y * stride + x])
            _texSubImage2D(Texture2DTarget, 0, x, y, w, h, Rgba, UnsignedByte, p);
        _pixelStorei(UnpackRowLength, 0);
        _pixelStorei(UnpackAlignment, alignment);
        _bindTexture(Texture2DTarget, previous);
    }
}
