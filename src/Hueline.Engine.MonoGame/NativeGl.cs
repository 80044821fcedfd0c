/*
 * Calls OpenGL directly, through pointers looked up by name with SDL, for texture uploads and for
 * a multisampled framebuffer that is resolved into the window's. NameOf is the gate for uploads:
 * it triggers the one-time Load and gives the name that Upload takes, or 0 for the SetData route.
 * CreateMultisampled is the gate for the framebuffer calls: it loads a second set of pointers on
 * top of the first, and its result goes to BindFramebuffer for drawing, ResolveToWindow for
 * showing and DeleteFramebuffer at the end. The pointers are shared static state filled without a
 * lock, and the GL calls act on the context current on the calling thread.
 */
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

    /// <summary>
    /// Means that loading was tried, not that it worked; success is read from _texSubImage2D being
    /// non-null.
    /// </summary>
    private static bool _loaded;
    private static delegate* unmanaged<int, int, void> _bindTexture;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, int, void> _pixelStorei;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texSubImage2D;
    private static delegate* unmanaged<int, int*, void> _genFramebuffers;
    private static delegate* unmanaged<int, int*, void> _deleteFramebuffers;
    private static delegate* unmanaged<int, int, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    private static delegate* unmanaged<int, byte> _isEnabled;
    private static delegate* unmanaged<int, void> _enable, _disable;
    /// <summary>
    /// The framework keeps the GL texture name in a non-public field, so it is reached by
    /// reflection; the lookup gives null if no such field exists, which Load checks together with
    /// the field's type.
    /// </summary>
    private static readonly FieldInfo? GlTexture = typeof(Microsoft.Xna.Framework.Graphics.Texture).GetField("glTexture", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly delegate* unmanaged<IntPtr, IntPtr> GetProcAddress =
        (delegate* unmanaged<IntPtr, IntPtr>)NativeSdl.Export("SDL_GL_GetProcAddress");

    /// <summary>An OpenGL (or GLX) entry point by name; only called once <see cref="GetProcAddress"/> is known.</summary>
    private static IntPtr Proc(string name)
    {
        // GL wants a zero-terminated byte string in unmanaged memory. It is needed only during the
        // lookup, so the finally frees it straight after.
        var p = Marshal.StringToHGlobalAnsi(name);
        try { return GetProcAddress(p); }
        finally { Marshal.FreeHGlobal(p); }
    }

    private static bool Load()
    {
        if (_loaded) return _texSubImage2D != null;
        // Set before the work, so a failed attempt is not repeated, nor its warning logged, on
        // each later texture.
        _loaded = true;
        // One test covers two failures: a missing field makes the left side null, which also
        // differs from int. A field of another type would make the cast in NameOf fail.
        if (GetProcAddress == null || GlTexture?.FieldType != typeof(int))
        {
            Log.Warning("direct texture uploads unavailable (no texture name in the framework): using the framework's");
            return false;
        }
        _bindTexture = (delegate* unmanaged<int, int, void>)Proc("glBindTexture");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Proc("glGetIntegerv");
        _pixelStorei = (delegate* unmanaged<int, int, void>)Proc("glPixelStorei");
        _texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Proc("glTexSubImage2D");
        _genFramebuffers = (delegate* unmanaged<int, int*, void>)Proc("glGenFramebuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, int*, void>)Proc("glDeleteFramebuffers");
        _bindFramebuffer = (delegate* unmanaged<int, int, void>)Proc("glBindFramebuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Proc("glBlitFramebuffer");
        _isEnabled = (delegate* unmanaged<int, byte>)Proc("glIsEnabled");
        _enable = (delegate* unmanaged<int, void>)Proc("glEnable");
        _disable = (delegate* unmanaged<int, void>)Proc("glDisable");
        // Upload needs these four calls together, so clearing _texSubImage2D lets one pointer
        // answer for the set. The framebuffer pointers don't count here: a driver without them
        // still gets direct uploads, and LoadFramebuffers tests for them separately.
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
        // Binding and alignment are read first so they can be put back; the framework's idea of
        // what is bound must still hold after this call.
        _getIntegerv(TextureBinding2D, &previous);
        _getIntegerv(UnpackAlignment, &alignment);
        _bindTexture(Texture2DTarget, name);
        _pixelStorei(UnpackAlignment, 4);
        // Row length tells GL how far apart rows start in memory, so a narrow rectangle is read
        // from the full-width array without copying. With stride 256, x 10 and y 2, reading starts
        // at element 522 and the next row at 778.
        _pixelStorei(UnpackRowLength, stride);
        // Pinned because GL reads through the raw pointer during the call. Only the first element
        // is bounds-checked by C#; the caller must make sure the last one, (y + h - 1) * stride +
        // x + w - 1, lies in the array too.
        fixed (uint* p = &pixels[y * stride + x])
            _texSubImage2D(Texture2DTarget, 0, x, y, w, h, Rgba, UnsignedByte, p);
        // Zero is GL's default, meaning rows as wide as the upload itself. A stride left behind
        // would make later tightly packed uploads read from the wrong places.
        _pixelStorei(UnpackRowLength, 0);
        _pixelStorei(UnpackAlignment, alignment);
        _bindTexture(Texture2DTarget, previous);
    }

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorAttachment0 = 0x8CE0, ColorBufferBit = 0x4000, Nearest = 0x2600, ScissorTest = 0x0C11;
    // ---- a multisampled framebuffer of our own ----------------------------------------------------

    private const int Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Rgba8 = 0x8058, FramebufferComplete = 0x8CD5;
    private const int RenderbufferBinding = 0x8CA7, RenderbufferSamples = 0x8CAB;
    private static delegate* unmanaged<int, int*, void> _genRenderbuffers, _deleteRenderbuffers;
    private static delegate* unmanaged<int, int, void> _bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, int, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<int, int> _checkFramebufferStatus;
    private static delegate* unmanaged<int, int, int*, void> _getRenderbufferParameteriv;

    private static bool LoadFramebuffers()
    {
        if (!Load() || _genFramebuffers == null || _bindFramebuffer == null || _blitFramebuffer == null) return false;
        // _genRenderbuffers is assigned last, after the others have passed their null check, so
        // finding it set proves the whole group is there.
        if (_genRenderbuffers != null) return true;
        _deleteRenderbuffers = (delegate* unmanaged<int, int*, void>)Proc("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, int, void>)Proc("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Proc("glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, int, void>)Proc("glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<int, int>)Proc("glCheckFramebufferStatus");
        _getRenderbufferParameteriv = (delegate* unmanaged<int, int, int*, void>)Proc("glGetRenderbufferParameteriv");
        if (_deleteRenderbuffers == null || _bindRenderbuffer == null || _renderbufferStorageMultisample == null ||
            _framebufferRenderbuffer == null || _checkFramebufferStatus == null || _getRenderbufferParameteriv == null || _deleteFramebuffers == null)
            return false;
        _genRenderbuffers = (delegate* unmanaged<int, int*, void>)Proc("glGenRenderbuffers");
        return _genRenderbuffers != null;
    }

    /// <summary>
    /// A framebuffer with one multisampled colour buffer, or 0 when the driver has none to give (then
    /// <paramref name="samples"/> says what it offered). Leaves the window's framebuffer bound.
    /// </summary>
    public static int CreateMultisampled(int width, int height, ref int samples, out int renderbuffer)
    {
        // Stays 0 on the failure paths, so the caller never holds the name of a deleted buffer.
        renderbuffer = 0;
        if (!LoadFramebuffers()) { samples = 0; return 0; }
        int fb, rb, got, previous;
        _getIntegerv(RenderbufferBinding, &previous);
        _genFramebuffers(1, &fb);
        _genRenderbuffers(1, &rb);
        _bindRenderbuffer(Renderbuffer, rb);
        _renderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        // The driver may grant a different count from the one asked for, such as 8 for a request
        // of 4, so the real number is read back while the renderbuffer is still bound.
        _getRenderbufferParameteriv(Renderbuffer, RenderbufferSamples, &got);
        _bindRenderbuffer(Renderbuffer, previous);
        _bindFramebuffer(Framebuffer, fb);
        _framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, rb);
        // Completeness is judged for the bound framebuffer, so this must come before the window's
        // is bound again.
        var complete = _checkFramebufferStatus(Framebuffer) == FramebufferComplete;
        _bindFramebuffer(Framebuffer, 0);
        samples = got;
        // Fewer than 2 samples is no multisampling, so a complete framebuffer is refused as well.
        // Both objects are deleted, while samples still reports what was granted.
        if (!complete || got < 2)
        {
            DeleteFramebuffer(fb, rb);
            return 0;
        }
        renderbuffer = rb;
        return fb;
    }

    public static void DeleteFramebuffer(int framebuffer, int renderbuffer)
    {
        // Without these pointers CreateMultisampled cannot have made anything, so there is nothing
        // to delete. Zero names are skipped below, which lets a caller pass the results of a
        // failed creation.
        if (_deleteFramebuffers == null || _deleteRenderbuffers == null) return;
        if (framebuffer != 0) _deleteFramebuffers(1, &framebuffer);
        if (renderbuffer != 0) _deleteRenderbuffers(1, &renderbuffer);
    }

    /// <summary>Draws go to <paramref name="framebuffer"/> (0: the window's) until bound otherwise.</summary>
    public static void BindFramebuffer(int framebuffer) => _bindFramebuffer(Framebuffer, framebuffer);

    /// <summary>Resolves a rectangle (framebuffer pixels, y from the bottom) of a multisampled framebuffer into the window's.</summary>
    public static void ResolveToWindow(int framebuffer, int x, int y, int width, int height)
    {
        // The scissor test also clips blits, so a rectangle left over from drawing would cut the
        // resolved area. It is switched off for the copy and back on only if it was on.
        var scissor = _isEnabled(ScissorTest) != 0;
        if (scissor) _disable(ScissorTest);
        _bindFramebuffer(ReadFramebuffer, framebuffer);
        _bindFramebuffer(DrawFramebuffer, 0);
        // Blit takes corners, not sizes: x 10 with width 20 runs from 10 to 30. Source and target
        // are the same rectangle, as a multisample resolve requires equal sizes, and nothing is
        // scaled.
        _blitFramebuffer(x, y, x + width, y + height, x, y, x + width, y + height, ColorBufferBit, Nearest);
        if (scissor) _enable(ScissorTest);
        // Binds the window's framebuffer for both reading and drawing, since the multisampled one
        // was still the read source. Further multisampled drawing needs BindFramebuffer again.
        _bindFramebuffer(Framebuffer, 0);
    }
}
