using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// A multisampled off-screen target the size of the game view. Every mesh edge (areas, strokes, dots,
/// polygons, panels) comes out smooth without the meshes knowing; the frame is resolved and copied into
/// the letterboxed view in one blit. Off, the scene draws straight into the back buffer as before.
/// </summary>
internal sealed class SmoothTarget : IDisposable
{
    public const int PreferredSamples = 4;
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _blit;
    private RenderTarget2D? _target;
    private bool _reported;

    public SmoothTarget(GraphicsDevice device)
    {
        _device = device;
        _blit = new SpriteBatch(device);
    }

    /// <summary>Samples the driver gives a target (0 or 1 when it cannot multisample).</summary>
    public int Samples => _target?.MultiSampleCount ?? 0;

    /// <summary>
    /// Points drawing at a multisampled target of the view's size and returns true, or returns false
    /// (drawing goes to the back buffer) when the driver offers no multisampling.
    /// </summary>
    public bool Begin(Viewport view, XColor clear)
    {
        if (_target == null || _target.Width != view.Width || _target.Height != view.Height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(_device, view.Width, view.Height, false, SurfaceFormat.Color, DepthFormat.None,
                PreferredSamples, RenderTargetUsage.DiscardContents);
            if (!_reported)
            {
                _reported = true;
                if (_target.MultiSampleCount >= 2) Log.Write($"anti-aliasing: {_target.MultiSampleCount}x multisampling");
                else Log.Warning("anti-aliasing: the graphics driver offers no multisampling; edges stay aliased");
            }
        }
        if (_target.MultiSampleCount < 2) return false;
        _device.SetRenderTarget(_target);
        _device.Clear(clear);
        return true;
    }

    /// <summary>Resolves the target and copies it into the view of the back buffer.</summary>
    public void End(Viewport view)
    {
        _device.SetRenderTarget(null);
        _device.Viewport = new Viewport(0, 0, _device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight);
        _blit.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _blit.Draw(_target!, new XRect(view.X, view.Y, view.Width, view.Height), XColor.White);
        _blit.End();
        _device.Viewport = view;
    }

    /// <summary>Frees the target (when anti-aliasing is switched off).</summary>
    public void Release()
    {
        _target?.Dispose();
        _target = null;
    }

    public void Dispose()
    {
        _target?.Dispose();
        _blit.Dispose();
    }
}
