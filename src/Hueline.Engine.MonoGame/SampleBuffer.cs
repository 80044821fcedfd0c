using Microsoft.Xna.Framework.Graphics;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// A multisampled framebuffer the size of the back buffer, drawn into with the back buffer's own
/// viewport and scissor and resolved straight into it: one pass instead of a resolve into a texture
/// and a textured copy, and a resolve of just the rectangles a quiet frame changed.
/// </summary>
internal sealed class SampleBuffer
{
    private int _framebuffer, _renderbuffer, _width, _height;
    private bool _failed, _reported;

    /// <summary>The framebuffer for this back buffer size, or 0 when the driver cannot give one.</summary>
    public int Framebuffer(PresentationParameters pp)
    {
        if (_failed) return 0;
        if (_framebuffer != 0 && _width == pp.BackBufferWidth && _height == pp.BackBufferHeight) return _framebuffer;
        Release();
        var samples = SmoothTarget.PreferredSamples;
        _framebuffer = NativeGl.CreateMultisampled(pp.BackBufferWidth, pp.BackBufferHeight, ref samples, out _renderbuffer);
        (_width, _height) = (pp.BackBufferWidth, pp.BackBufferHeight);
        if (_framebuffer == 0)
        {
            _failed = true;
            Log.Warning($"anti-aliasing: no multisampled framebuffer of our own (the driver offered {samples} samples); using the framework's target");
        }
        else if (!_reported)
        {
            _reported = true;
            Log.Write($"anti-aliasing: {samples}x multisampling");
        }
        return _framebuffer;
    }

    public void Release()
    {
        if (_framebuffer != 0) NativeGl.DeleteFramebuffer(_framebuffer, _renderbuffer);
        _framebuffer = _renderbuffer = 0;
    }
}
