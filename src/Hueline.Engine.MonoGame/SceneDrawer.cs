/*
 * Turns a scene into textured triangles and font sprites in two stages. Prepare gathers cameras,
 * sorted renderers and UI items into lists and brings their textures up to date on the GPU;
 * DrawPrepared then walks those lists, camera by camera, with the canvases tied to a camera right
 * after it and the rest last. Shapes other than text pass through Bind, which yields the GPU
 * texture, and Begin, which picks a batch and makes room, before they write to the shared vertex
 * and index arrays. Flush sends what is queued and has to come before anything that would alter
 * it: a new matrix, changed texture pixels or a text.
 */
using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using EColor = Hueline.Engine.Color;
using ERect = Hueline.Engine.Rect;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using NMatrix = System.Numerics.Matrix4x4;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// Draws a runtime's cameras, renderers and canvases. Everything becomes textured, coloured
/// triangles batched per texture; texts go through the font system's sprite batch.
/// </summary>
public sealed partial class SceneDrawer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly SpriteBatch _sprites;
    private readonly FontSystem? _fonts;
    /// <summary>
    /// Keyed weakly by the engine texture, so an entry here does not keep a dropped texture alive.
    /// </summary>
    private readonly ConditionalWeakTable<Texture, GpuTexture> _gpu = new();
    /// <summary>
    /// Begin can swap these two arrays for a UI batch's own, or replace them with larger ones, so
    /// no reference to them may be held across a call to it.
    /// </summary>
    private VertexPositionColorTexture[] _verts = new VertexPositionColorTexture[4096];
    private short[] _indices = new short[8192];
    /// <summary>
    /// Doubles as the index of the next vertex. Begin keeps it within short.MaxValue, so the casts
    /// to short when indices are written stay non-negative.
    /// </summary>
    private int _vertCount, _indexCount;
    private Texture2D? _batchTexture;
    /// <summary>
    /// Already cut to the region being redrawn and in framebuffer pixels; null means no scissor
    /// test.
    /// </summary>
    private XRect? _batchScissor;
    /// <summary>
    /// Culling is off because a mirrored transform or a radial fill running the other way round
    /// reverses the winding of its triangles.
    /// </summary>
    private readonly RasterizerState _scissorOn = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState _scissorOff = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private uint[] _upload = new uint[1024];

    /// <summary>
    /// The GPU side of an engine texture. Version is the engine version last uploaded, and a GlName
    /// of 0 sends uploads through SetData instead of NativeGl.
    /// </summary>
    private sealed class GpuTexture
    {
        public Texture2D? Tex;
        public int GlName;
        public long Version = -1;
    }

    /// <summary>
    /// A null or unreadable font leaves _fonts null, and drawing goes on without texts; DrawText
    /// and TextOverhang test for that.
    /// </summary>
    public SceneDrawer(GraphicsDevice device, byte[]? fontFace)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _sprites = new SpriteBatch(device);
        if (fontFace != null)
        {
            try
            {
                _fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 1, KernelHeight = 1 });
                _fonts.AddFont(fontFace);
            }
            catch (Exception e)
            {
                Log.Warning($"font could not be loaded: {e.Message}; texts will not be drawn");
                _fonts = null;
            }
        }
    }

    public bool HasFont => _fonts != null;

    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Entry i belongs to _cameras[i]. The outer list grows but does not shrink, so loops must stop
    /// at _cameras.Count, or they would read leftovers from a frame with more cameras. _canvasItems
    /// pairs with _canvases in the same way.
    /// </summary>
    private readonly List<List<Renderer>> _cameraRenderers = new();
    private readonly List<List<UiDrawItem>> _canvasItems = new();
    private readonly List<Renderer> _allRenderers = new();
    /// <summary>
    /// Set by Prepare and cleared by Draw or DrawRegions once the collected lists are used, so the
    /// next frame collects afresh unless Prepare was called for it beforehand.
    /// </summary>
    private bool _prepared;

    /// <summary>
    /// Collects what this frame draws and uploads every changed texture before the first draw call,
    /// so no upload sits between draws waiting for the rendering queued before it.
    /// </summary>
    public void Prepare(Runtime runtime)
    {
        Camera.AllActive(runtime, _cameras);
        runtime.Ui.Canvases(_canvases);
        runtime.FindObjectsOfType(_allRenderers);
        for (var i = 0; i < _cameras.Count; i++)
        {
            if (_cameraRenderers.Count <= i) _cameraRenderers.Add(new List<Renderer>());
            CollectRenderers(_cameras[i], _cameraRenderers[i]);
        }
        for (var i = 0; i < _canvases.Count; i++)
        {
            if (_canvasItems.Count <= i) _canvasItems.Add(new List<UiDrawItem>());
            var items = _canvasItems[i];
            items.Clear();
            runtime.Ui.CollectDrawList(_canvases[i], items);
        }
        runtime.Stats?.Begin(FramePhase.Upload);
        // White stands in wherever there is no texture: camera backgrounds, untextured meshes and
        // images without a sprite.
        Bind(Texture.White);
        for (var i = 0; i < _cameras.Count; i++)
            foreach (var r in _cameraRenderers[i])
            {
                switch (r)
                {
                    case SpriteRenderer sr: Bind(sr.Sprite!.Texture); break;
                    case MeshRenderer mr: Bind(mr.Material.Texture ?? Texture.White); break;
                }
            }
        for (var i = 0; i < _canvases.Count; i++)
            foreach (var item in _canvasItems[i])
                if (item.Graphic is Image { Sprite: { } sprite }) Bind(sprite.Texture);
        _prepared = true;
    }

    /// <summary>
    /// Keeps enabled renderers with content whose layer bit is set in the camera's mask; layer 3,
    /// for instance, tests bit value 8. With depth testing off, the sorted order is the painting
    /// order: sorting order first, then distance.
    /// </summary>
    private void CollectRenderers(Camera cam, List<Renderer> into)
    {
        into.Clear();
        foreach (var r in _allRenderers)
            if (r.Enabled && r.HasContent && (cam.CullingMask & (1 << r.SceneObject.Layer)) != 0) into.Add(r);
        into.Sort(static (a, b) =>
        {
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            var za = a.Transform.Position.Z;
            var zb = b.Transform.Position.Z;
            if (za != zb) return zb.CompareTo(za); // far (larger z) first
            // List.Sort is not stable, so ties need this last key. Without it equal renderers
            // could swap places between frames, and Changes, which compares marks by position,
            // would ask for a full redraw.
            return a.CreationOrder.CompareTo(b.CreationOrder);
        });
    }

    /// <summary>Draws one frame into the current viewport (the letterboxed game view).</summary>
    public void Draw(Runtime runtime)
    {
        if (!_prepared) Prepare(runtime);
        DrawPrepared(runtime);
        _prepared = false;
    }

    /// <summary>
    /// Leaves _prepared alone because DrawRegions runs this once per region over the same collected
    /// lists.
    /// </summary>
    private void DrawPrepared(Runtime runtime)
    {
        runtime.Stats?.Begin(FramePhase.Draw);
        var screen = runtime.Screen;
        // Vertex colours carry straight alpha, hence the non-premultiplied blend. DrawText sets
        // these three states again after its sprite batch has replaced them.
        _device.BlendState = BlendState.NonPremultiplied;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        // With no camera there is no background quad to cover the old picture, so the target is
        // cleared here.
        if (_cameras.Count == 0) _device.Clear(new XColor(0.96f, 0.95f, 0.92f));
        for (var ci = 0; ci < _cameras.Count; ci++)
        {
            var cam = _cameras[ci];
            DrawCamera(cam, _cameraRenderers[ci], screen);
            for (var i = 0; i < _canvases.Count; i++)
                if (_canvases[i].DrawAfter == cam) DrawCanvas(runtime, _canvasItems[i]);
        }
        // Picks up canvases tied to no camera, and those whose camera is inactive, which would
        // otherwise vanish along with it.
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i].DrawAfter == null || !_canvases[i].DrawAfter!.IsActiveAndEnabled) DrawCanvas(runtime, _canvasItems[i]);
    }

    // ---- world ----------------------------------------------------------------------------------

    private void DrawCamera(Camera cam, List<Renderer> renderers, ScreenInfo screen)
    {
        var vp = cam.ViewProjection(screen);
        SetMatrix(vp);
        // The background is a quad and not a device clear, so it goes through Begin and obeys the
        // region clip; a partial redraw then repaints just its own rectangle. Depth testing is
        // off, so the z offset plays no part in the order.
        if (cam.Clear == CameraClear.SolidColor)
        {
            var r = cam.WorldViewRect(screen);
            var p = cam.Transform.Position;
            AddQuad(Texture.White, new NVector3(r.X, r.Y, p.Z + 999), new NVector3(r.XMax, r.Y, p.Z + 999),
                new NVector3(r.XMax, r.YMax, p.Z + 999), new NVector3(r.X, r.YMax, p.Z + 999),
                new NVector2(0, 1), new NVector2(1, 0), cam.BackgroundColor, null);
            Flush();
        }
        foreach (var r in renderers)
        {
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case MeshRenderer m: DrawMesh(m); break;
            }
        }
        // Without this, the triangles of a last camera with no canvas after it would stay queued
        // when the frame ends.
        Flush();
    }

    private void DrawSprite(SpriteRenderer s)
    {
        var sprite = s.Sprite!;
        var size = sprite.WorldSize;
        // The pivot is a fraction of the size and lands on the local origin: a 2 by 1 sprite with
        // pivot (0.5, 0.5) starts at (-1, -0.5).
        var min = -sprite.Pivot * size;
        var m = s.Transform.LocalToWorld;
        var (uv0, uv1) = SpriteUv(sprite);
        // Flipping swaps texture coordinates and leaves the corners alone, so the sprite keeps its
        // place even with an off-centre pivot.
        if (s.FlipX) (uv0.X, uv1.X) = (uv1.X, uv0.X);
        if (s.FlipY) (uv0.Y, uv1.Y) = (uv1.Y, uv0.Y);
        AddQuad(sprite.Texture,
            NVector3.Transform(new NVector3(min.X, min.Y, 0), m),
            NVector3.Transform(new NVector3(min.X + size.X, min.Y, 0), m),
            NVector3.Transform(new NVector3(min.X + size.X, min.Y + size.Y, 0), m),
            NVector3.Transform(new NVector3(min.X, min.Y + size.Y, 0), m),
            uv0, uv1, s.Color, null);
    }

    /// <summary>
    /// Writes one vertex per index, transformed on the CPU, with no sharing between triangles.
    /// Missing or short colour and UV arrays fall back to the material's colour and to UV zero.
    /// </summary>
    private void DrawMesh(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var tex = r.Material.Texture ?? Texture.White;
        var m = r.Transform.LocalToWorld;
        var v = mesh.Vertices;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        var tri = mesh.Triangles;
        var tint = r.Material.Color;
        // Large meshes are split so each batch stays within 16-bit indices.
        const int chunkTris = 8000;
        // The index array may be longer than the part in use, so IndexCount sets the end, bounded
        // by the array's length.
        var used = Math.Min(mesh.IndexCount, tri.Length);
        // A full chunk is 24000 vertices, under the limit of 32767. A mesh of 10000 triangles has
        // 30000 indices and goes out as 24000 and then 6000.
        for (var start = 0; start < used; start += chunkTris * 3)
        {
            var end = Math.Min(used, start + chunkTris * 3);
            Begin(Bind(tex), null, end - start, end - start);
            for (var i = start; i < end; i++)
            {
                var vi = tri[i];
                if ((uint)vi >= (uint)v.Length) continue;
                var c = col != null && vi < col.Length ? col[vi] * tint : tint;
                var t = uv != null && vi < uv.Length ? uv[vi] : NVector2.Zero;
                var p = NVector3.Transform(v[vi], m);
                // Mesh UVs have v pointing up and are flipped here; sprite UVs come from SpriteUv
                // already pointing down and go through AddVertex unflipped.
                _verts[_vertCount] = new VertexPositionColorTexture(new XVector3(p.X, p.Y, p.Z), ToX(c), new XVector2(t.X, 1f - t.Y));
                _indices[_indexCount++] = (short)_vertCount++;
            }
        }
    }

    // ---- UI ---------------------------------------------------------------------------------------

    private void DrawCanvas(Runtime runtime, List<UiDrawItem> items)
    {
        var size = runtime.Ui.CanvasSize;
        // Canvas units with the origin at the bottom left and y up. SetMatrix flushes, so no world
        // triangles are left queued when reordering starts.
        SetMatrix(NMatrix.CreateOrthographicOffCenter(0, size.X, 0, size.Y, -1000, 1000));
        _reorder = true;
        // Two screen pixels in canvas units, e.g. 1 unit at scale 2. Areas are grown by this
        // before the overlap test, so elements that nearly touch keep their listed order too.
        _uiMargin = 2f / Math.Max(1e-3f, runtime.Ui.Scale);
        foreach (var item in items)
        {
            var scissor = item.Clip.HasValue ? ToScissor(runtime, item.Clip.Value) : (XRect?)null;
            switch (item.Graphic)
            {
                case Image img: DrawImage(img, item, scissor); break;
                case Text txt: DrawText(runtime, txt, item, scissor); break;
            }
        }
        // The pending batches were built for this canvas's projection, so they are drawn before
        // anything else can replace it.
        Flush();
        _reorder = false;
    }

    private XRect ToScissor(Runtime runtime, ERect clip)
    {
        // Canvas y points up and screen y down, so the clip's top left is (X, YMax).
        // CanvasToScreen is relative to the view while scissors are in framebuffer pixels, hence
        // the viewport offset added below.
        var a = runtime.Ui.CanvasToScreen(new NVector2(clip.X, clip.YMax));
        var b = runtime.Ui.CanvasToScreen(new NVector2(clip.XMax, clip.Y));
        var vp = _device.Viewport;
        var x = (int)MathF.Floor(a.X) + vp.X;
        var y = (int)MathF.Floor(a.Y) + vp.Y;
        return new XRect(x, y, Math.Max(0, (int)MathF.Ceiling(b.X - a.X)), Math.Max(0, (int)MathF.Ceiling(b.Y - a.Y)));
    }

    /// <summary>
    /// Resolves colour, source rectangle and aspect, then hands over to the drawing method for the
    /// image type. An image that is all but transparent returns early and costs no batch.
    /// </summary>
    private void DrawImage(Image img, in UiDrawItem item, XRect? scissor)
    {
        var color = img.Color * img.Tint;
        color = color with { A = color.A * item.Alpha };
        if (color.A <= 0.001f) return;
        var rect = img.Rect.LocalRect;
        var m = item.CanvasMatrix;
        var sprite = img.Sprite;
        var tex = sprite?.Texture ?? Texture.White;
        var (uv0, uv1) = sprite != null ? SpriteUv(sprite) : (NVector2.Zero, NVector2.One);
        if (img.PreserveAspect && sprite != null && sprite.Rect.Height > 0)
        {
            var aspect = sprite.Rect.Width / sprite.Rect.Height;
            var w = rect.Width;
            var h = rect.Height;
            // Shrinks the side that is too long and keeps the centre: a square sprite in a 200 by
            // 100 rectangle is drawn 100 by 100 in its middle.
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            var c = rect.Center;
            rect = new ERect(c.X - w / 2, c.Y - h / 2, w, h);
        }
        switch (img.Type)
        {
            // A sliced image without a sprite or a border falls through to the default, a single
            // stretched quad.
            case ImageType.Sliced when sprite != null && sprite.Border != default:
                DrawSliced(sprite, rect, m, color, scissor);
                break;
            case ImageType.Filled:
                DrawFilled(img, tex, rect, uv0, uv1, m, color, scissor);
                break;
            default:
                AddRectQuad(tex, rect, uv0, uv1, m, color, scissor);
                break;
        }
    }

    private void AddRectQuad(Texture tex, ERect r, NVector2 uv0, NVector2 uv1, NMatrix m, EColor color, XRect? scissor)
    {
        AddQuad(tex,
            P(m, r.X, r.Y), P(m, r.XMax, r.Y), P(m, r.XMax, r.YMax), P(m, r.X, r.YMax),
            uv0, uv1, color, scissor);
    }

    private static NVector3 P(NMatrix m, float x, float y) => NVector3.Transform(new NVector3(x, y, 0), m);

    /// <summary>
    /// Draws up to nine quads: corners at border size, edges stretched one way, the centre both
    /// ways. Border holds left, bottom, right and top in X, Y, Z and W.
    /// </summary>
    private void DrawSliced(Sprite sprite, ERect r, NMatrix m, EColor color, XRect? scissor)
    {
        var k = 100f / sprite.PixelsPerUnit;
        var (l, b, rt, t) = (sprite.Border.X * k, sprite.Border.Y * k, sprite.Border.Z * k, sprite.Border.W * k);
        // Borders shrink together when the rectangle is smaller than they are.
        var sx = Math.Min(1f, r.Width / Math.Max(1e-3f, l + rt));
        // With top and bottom borders of 20 each in a height of 20, the factor is 0.5: both become
        // 10 and the middle row has no height. The texture coordinates below use the unscaled
        // border, so a squeezed corner still shows its whole picture.
        var sy = Math.Min(1f, r.Height / Math.Max(1e-3f, b + t));
        l *= sx; rt *= sx; b *= sy; t *= sy;
        var (uv0, uv1) = SpriteUv(sprite);
        var tw = sprite.Texture.Width;
        var th = sprite.Texture.Height;
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.XMax - rt, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b, r.YMax - t, r.YMax };
        Span<float> us = stackalloc float[] { uv0.X, uv0.X + sprite.Border.X / tw, uv1.X - sprite.Border.Z / tw, uv1.X };
        // uv0.Y is the bottom edge in texture-down space (larger v = lower row).
        Span<float> vs = stackalloc float[] { uv0.Y, uv0.Y - sprite.Border.Y / th, uv1.Y + sprite.Border.W / th, uv1.Y };
        for (var iy = 0; iy < 3; iy++)
        for (var ix = 0; ix < 3; ix++)
        {
            // Skips cells without a visible size, such as those of a zero border or of a middle
            // squeezed away.
            if (xs[ix + 1] - xs[ix] <= 0.001f || ys[iy + 1] - ys[iy] <= 0.001f) continue;
            AddQuad(sprite.Texture,
                P(m, xs[ix], ys[iy]), P(m, xs[ix + 1], ys[iy]), P(m, xs[ix + 1], ys[iy + 1]), P(m, xs[ix], ys[iy + 1]),
                new NVector2(us[ix], vs[iy]), new NVector2(us[ix + 1], vs[iy + 1]), color, scissor);
        }
    }

    /// <summary>
    /// Crops rectangle and UVs by the same fraction, so the picture is uncovered and not squeezed.
    /// Horizontal and vertical fills are one quad; other methods make a fan around the centre.
    /// </summary>
    private void DrawFilled(Image img, Texture tex, ERect r, NVector2 uv0, NVector2 uv1, NMatrix m, EColor color, XRect? scissor)
    {
        var f = img.FillAmount;
        if (f <= 0) return;
        if (img.FillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * f;
            var du = (uv1.X - uv0.X) * f;
            if (img.FillOrigin == 0) AddRectQuad(tex, r with { Width = w }, uv0, uv0 with { X = uv0.X + du } with { Y = uv1.Y }, m, color, scissor);
            else AddRectQuad(tex, r with { X = r.XMax - w, Width = w }, uv0 with { X = uv1.X - du }, uv1, m, color, scissor);
            return;
        }
        if (img.FillMethod == FillMethod.Vertical)
        {
            var h = r.Height * f;
            // v grows downwards, so uv0.Y at the bottom is the larger. With v from 1 to 0 and a
            // fill of 0.25, dv is 0.25 and a fill from the bottom covers v from 1 to 0.75.
            var dv = (uv0.Y - uv1.Y) * f;
            if (img.FillOrigin == 0) AddRectQuad(tex, r with { Height = h }, uv0, new NVector2(uv1.X, uv0.Y - dv), m, color, scissor);
            else AddRectQuad(tex, r with { Y = r.YMax - h, Height = h }, new NVector2(uv0.X, uv1.Y + dv), uv1, m, color, scissor);
            return;
        }
        // Radial: a fan from the centre, each spoke meeting the rectangle's edge.
        var centre = r.Center;
        // Angles run counter-clockwise with y up: 0 is right, a half pi is up, and the default
        // starts at the bottom.
        var startAngle = img.FillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        var dir = img.FillClockwise ? -1f : 1f;
        // A full circle gets 64 segments and a quarter 16, so the angular step stays about the
        // same; small fills get at least two.
        var segments = Math.Max(2, (int)MathF.Ceiling(64 * f));
        var hw = r.Width / 2;
        var hh = r.Height / 2;
        // Follows a ray from the centre to whichever side it meets first. In a 100 by 100
        // rectangle at 45 degrees both distances are about 70.7, which lands on the corner. The
        // 1e-6 tests avoid dividing by zero on rays along an axis.
        NVector2 Edge(float a)
        {
            var d = new NVector2(MathF.Cos(a), MathF.Sin(a));
            var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return centre + d * MathF.Min(tx, ty);
        }
        NVector2 Uv(NVector2 p) => new(uv0.X + (p.X - r.X) / r.Width * (uv1.X - uv0.X), uv0.Y + (p.Y - r.Y) / r.Height * (uv1.Y - uv0.Y));
        // A fan needs the centre plus segments + 1 rim points: 18 vertices and 48 indices for 16
        // segments. The area given is the whole rectangle, whatever part is filled.
        Begin(Bind(tex), scissor, segments + 2, segments * 3, Extent.Of(P(m, r.X, r.Y), P(m, r.XMax, r.Y), P(m, r.XMax, r.YMax), P(m, r.X, r.YMax)));
        // Read after Begin, which may have flushed or loaded another batch and so changed the
        // count.
        var baseIndex = _vertCount;
        AddVertex(P(m, centre.X, centre.Y), Uv(centre), color);
        for (var i = 0; i <= segments; i++)
        {
            var p = Edge(startAngle + dir * (MathF.PI * 2 * f) * i / segments);
            AddVertex(P(m, p.X, p.Y), Uv(p), color);
        }
        for (var i = 0; i < segments; i++)
        {
            _indices[_indexCount++] = (short)baseIndex;
            _indices[_indexCount++] = (short)(baseIndex + 1 + i);
            _indices[_indexCount++] = (short)(baseIndex + 2 + i);
        }
    }

    /// <summary>
    /// Lays the text out in screen pixels so glyphs are rasterised at their final size, places
    /// lines in canvas units, and draws them through the sprite batch and not through Begin.
    /// </summary>
    private void DrawText(Runtime runtime, Text txt, in UiDrawItem item, XRect? scissor)
    {
        var shown = txt.DisplayValue;
        if (_fonts == null || string.IsNullOrEmpty(shown)) return;
        var color = txt.Color * txt.Tint;
        var alpha = color.A * item.Alpha;
        if (alpha <= 0.001f) return;
        // The sprite batch draws straight to the device, so everything listed earlier must go out
        // first or it would cover the text. Each text that gets this far therefore also ends the
        // merging of UI batches.
        Flush();
        // Begin does this for other shapes; texts bypass it and need the region clip applied here.
        scissor = Clipped(scissor);
        var k = runtime.Ui.Scale;
        var m = item.CanvasMatrix;
        // The matrix's x axis supplies both scale and rotation, so that one scale also serves for
        // the height.
        var axis = new NVector2(m.M11, m.M12);
        var scale = axis.Length();
        if (scale <= 1e-4f) return;
        var rotation = MathF.Atan2(axis.Y, axis.X);
        var rect = txt.Rect.LocalRect;
        // Size 20 in an element scaled 1.5 at UI scale 2 gives 60 pixels. The floor of 4 keeps
        // tiny texts at a size the font can be asked for.
        var px = Math.Max(4f, txt.FontSize * scale * k);
        var layout = LayoutOf(txt, shown, px, rect.Width * scale * k, rect.Height * scale * k);
        var font = layout.Font;
        var lines = layout.Lines;
        var lineH = font.LineHeight;
        // Lay out in canvas units relative to the rect, then map through the element's matrix.
        var unit = 1f / (scale * k);
        var blockH = lineH * lines.Count * unit;
        var (hx, vy) = Align(txt.Alignment);
        // The upper edge of the first line: the block hangs from the top, is centred, or stands on
        // the bottom. Later lines step down from it by the line height.
        var top = vy switch { 0 => rect.YMax, 1 => rect.Center.Y + blockH / 2, _ => rect.Y + blockH };
        _sprites.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            scissor.HasValue ? _scissorOn : _scissorOff);
        // In deferred mode the sprites are drawn at End, so the scissor set here is in force by
        // then.
        if (scissor.HasValue) _device.ScissorRectangle = scissor.Value;
        for (var i = 0; i < lines.Count; i++)
        {
            var w = layout.Widths[i] * unit;
            var left = hx switch { 0 => rect.X, 1 => rect.Center.X - w / 2, _ => rect.XMax - w };
            var canvasPos = NVector2.Transform(new NVector2(left, top - i * lineH * unit), m);
            var screenPos = runtime.Ui.CanvasToScreen(canvasPos);
            if (txt.ShadowColor.A > 0)
            {
                var off = txt.ShadowOffset * k;
                var sc = txt.ShadowColor;
                font.DrawText(_sprites, lines[i], new XVector2(screenPos.X + off.X, screenPos.Y - off.Y), ToX(sc with { A = sc.A * item.Alpha }) * 1f, -rotation);
            }
            // AlphaBlend expects premultiplied colour, so the opaque colour is multiplied by alpha
            // in all four channels.
            var c = ToX(color with { A = 1f }) * alpha;
            // The angle was measured with y up and the sprite batch has y down, hence the minus
            // sign.
            font.DrawText(_sprites, lines[i], new XVector2(screenPos.X, screenPos.Y), c, -rotation);
            // Bold is a second copy shifted right by a fortieth of the size, at least one pixel: 2
            // pixels at size 80.
            if (txt.Bold) font.DrawText(_sprites, lines[i], new XVector2(screenPos.X + Math.Max(1f, px / 40f), screenPos.Y), c, -rotation);
        }
        _sprites.End();
        // The sprite batch leaves its own states on the device. The rasterizer state needs no
        // restoring because DrawBatch sets it before it draws.
        _device.BlendState = BlendState.NonPremultiplied;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
    }

    /// <summary>
    /// A text's last layout with the inputs it was made from. Font is null until the first layout;
    /// Widths runs parallel to Lines, in pixels of the final font.
    /// </summary>
    private sealed class TextLayout
    {
        public string Value = "";
        public float Px, MaxW, MaxH;
        public bool Wrap, Shrink;
        public SpriteFontBase Font = null!;
        public List<string> Lines = new();
        public float[] Widths = Array.Empty<float>();
    }

    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();

    /// <summary>The text's lines, font and line widths, laid out again only when the text or its size changes.</summary>
    private TextLayout LayoutOf(Text txt, string shown, float px, float maxW, float maxH)
    {
        var c = _layouts.GetOrCreateValue(txt);
        // Comparing the string by reference is cheap and cannot keep a stale layout; an equal
        // string in a new object merely costs a new layout. Any further input to the layout must
        // be tested here and stored below.
        if (c.Font != null && ReferenceEquals(c.Value, shown) && c.Px == px && c.Wrap == txt.Wrap && c.Shrink == txt.ShrinkToFit &&
            c.MaxW == maxW && c.MaxH == maxH)
            return c;
        (c.Value, c.Px, c.Wrap, c.Shrink, c.MaxW, c.MaxH) = (shown, px, txt.Wrap, txt.ShrinkToFit, maxW, maxH);
        var font = _fonts!.GetFont(MathF.Round(px));
        var lines = Layout(font, shown, txt.Wrap ? maxW : float.MaxValue);
        var lineH = font.LineHeight;
        var widest = 0f;
        foreach (var l in lines) widest = Math.Max(widest, font.MeasureString(l).X);
        if (txt.ShrinkToFit)
        {
            var fit = 1f;
            if (widest > maxW && widest > 0) fit = Math.Min(fit, maxW / widest);
            if (lineH * lines.Count > maxH && lines.Count > 0) fit = Math.Min(fit, maxH / (lineH * lines.Count));
            if (fit < 0.999f) font = _fonts.GetFont(MathF.Max(4f, MathF.Floor(px * fit)));
        }
        c.Font = font;
        c.Lines = lines;
        c.Widths = new float[lines.Count];
        // Measured again because the font may have shrunk since the wrap, and alignment needs the
        // widths as drawn.
        for (var i = 0; i < lines.Count; i++) c.Widths[i] = font.MeasureString(lines[i]).X;
        return c;
    }

    /// <summary>
    /// H is 0 for left, 1 for centre, 2 for right; V is 0 for top, 1 for middle, 2 for bottom.
    /// Values not listed end up bottom right.
    /// </summary>
    private static (int H, int V) Align(TextAlign a) => a switch
    {
        TextAlign.TopLeft => (0, 0), TextAlign.Top => (1, 0), TextAlign.TopRight => (2, 0),
        TextAlign.Left => (0, 1), TextAlign.Center => (1, 1), TextAlign.Right => (2, 1),
        TextAlign.BottomLeft => (0, 2), TextAlign.Bottom => (1, 2), _ => (2, 2),
    };

    /// <summary>
    /// Greedy wrapping: tokens join the line until the next would pass maxWidth. A paragraph that
    /// fits is kept untouched, so blank lines survive; float.MaxValue turns wrapping off without
    /// measuring.
    /// </summary>
    private static List<string> Layout(SpriteFontBase font, string text, float maxWidth)
    {
        var result = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (maxWidth == float.MaxValue || font.MeasureString(para).X <= maxWidth)
            {
                result.Add(para);
                continue;
            }
            var line = "";
            foreach (var word in Tokens(para))
            {
                var candidate = line + word;
                // The length test lets a word wider than the limit take a line of its own and
                // overflow, without an empty line before it.
                if (line.Length > 0 && font.MeasureString(candidate).X > maxWidth)
                {
                    result.Add(line.TrimEnd());
                    line = word.TrimStart();
                }
                else line = candidate;
            }
            if (line.Length > 0) result.Add(line.TrimEnd());
        }
        return result;

        // Words break at spaces; CJK characters may break anywhere.
        static IEnumerable<string> Tokens(string s)
        {
            // A space opens the next token, so "ab cd" yields "ab" and " cd"; the caller trims
            // that space when the token starts a line. A CJK character is a token by itself.
            var start = 0;
            for (var i = 0; i < s.Length; i++)
            {
                var cjk = s[i] >= 0x2E80;
                if (s[i] == ' ' || cjk)
                {
                    if (i > start) yield return s[start..i];
                    start = i;
                    if (cjk) { yield return s[i].ToString(); start = i + 1; }
                }
            }
            if (start < s.Length) yield return s[start..];
        }
    }

    // ---- batching -------------------------------------------------------------------------------

    private static (NVector2 Uv0, NVector2 Uv1) SpriteUv(Sprite s)
    {
        // Declared as float so the divisions keep their fraction. A rectangle at (10, 20) sized 30
        // by 40 in a 100 by 100 texture gives uv0 (0.1, 0.6) and uv1 (0.4, 0.2).
        float tw = s.Texture.Width, th = s.Texture.Height;
        // uv0 = bottom-left, uv1 = top-right, v in texture-down space.
        return (new NVector2(s.Rect.X / tw, (s.Rect.Y + s.Rect.Height) / th), new NVector2((s.Rect.X + s.Rect.Width) / tw, s.Rect.Y / th));
    }

    /// <summary>
    /// Takes the corners counter-clockwise from the bottom left and makes two triangles that share
    /// the diagonal from bl to tr.
    /// </summary>
    private void AddQuad(Texture tex, NVector3 bl, NVector3 br, NVector3 tr, NVector3 tl, NVector2 uv0, NVector2 uv1, EColor color, XRect? scissor)
    {
        Begin(Bind(tex), scissor, 4, 6, Extent.Of(bl, br, tr, tl));
        var i = _vertCount;
        AddVertex(bl, uv0, color);
        AddVertex(br, new NVector2(uv1.X, uv0.Y), color);
        AddVertex(tr, uv1, color);
        AddVertex(tl, new NVector2(uv0.X, uv1.Y), color);
        _indices[_indexCount++] = (short)i;
        _indices[_indexCount++] = (short)(i + 1);
        _indices[_indexCount++] = (short)(i + 2);
        _indices[_indexCount++] = (short)i;
        _indices[_indexCount++] = (short)(i + 2);
        _indices[_indexCount++] = (short)(i + 3);
    }

    /// <summary>UV here is already in texture-down space.</summary>
    private void AddVertex(NVector3 p, NVector2 uv, EColor c) =>
        _verts[_vertCount++] = new VertexPositionColorTexture(new XVector3(p.X, p.Y, p.Z), ToX(c), new XVector2(uv.X, uv.Y));

    /// <summary>
    /// Must come before a shape's vertices are written: on return the arrays have room for the
    /// given counts and _vertCount is the shape's first index. UI shapes with an area may join an
    /// earlier batch; others extend the current one or flush it, which keeps their order.
    /// </summary>
    private void Begin(Texture2D tex, XRect? scissor, int verts, int indices, Extent? area = null)
    {
        scissor = Clipped(scissor);
        if (_reorder && area is { } a)
        {
            JoinBatch(tex, scissor, verts, a.Grown(_uiMargin));
            // JoinBatch has just loaded the batch's own arrays, so a resize here replaces them in
            // the drawer; Park later stores the larger ones back in the batch.
            if (_vertCount + verts > _verts.Length) Array.Resize(ref _verts, Math.Max(_verts.Length * 2, _vertCount + verts));
            if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
            return;
        }
        // Running out of index room flushes first, and the resize below then acts only if this one
        // shape exceeds the array: 24000 mesh indices grow the initial 8192.
        if (tex != _batchTexture || scissor != _batchScissor || _vertCount + verts > short.MaxValue || _indexCount + indices > _indices.Length)
        {
            Flush();
            _batchTexture = tex;
            _batchScissor = scissor;
        }
        if (_vertCount + verts > _verts.Length) Array.Resize(ref _verts, Math.Max(_verts.Length * 2, _vertCount + verts));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    private void Flush()
    {
        // Pending UI batches include the loaded one, whose arrays the drawer is using.
        // FlushPending draws them all and resets the counts itself.
        if (_pending.Count > 0)
        {
            FlushPending();
            return;
        }
        DrawBatch();
        _vertCount = _indexCount = 0;
    }

    /// <summary>
    /// Draws what the shared fields describe and leaves the counts to its caller, since
    /// FlushPending also calls it once per batch.
    /// </summary>
    private void DrawBatch()
    {
        if (_indexCount == 0 || _batchTexture == null) return;
        _device.RasterizerState = _batchScissor.HasValue ? _scissorOn : _scissorOff;
        if (_batchScissor.HasValue) _device.ScissorRectangle = _batchScissor.Value;
        _effect.Texture = _batchTexture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _verts, 0, _vertCount, _indices, 0, _indexCount / 3);
        }
    }

    private void SetMatrix(NMatrix m)
    {
        // Queued vertices were meant for the old matrix, so they must be drawn before it is
        // replaced.
        Flush();
        _effect.World = XMatrix.Identity;
        _effect.View = XMatrix.Identity;
        // Vertices are already in world or canvas units, so the combined matrix goes in as the
        // projection. Both matrix types use the same row layout, which allows copying element by
        // element.
        _effect.Projection = new XMatrix(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
            m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
    }

    /// <summary>
    /// Returns the GPU copy of a texture, creating it on first use or after a size change and
    /// otherwise uploading just the dirty rectangle when the version has moved. It may flush, so
    /// callers run it before Begin.
    /// </summary>
    private Texture2D Bind(Texture tex)
    {
        var g = _gpu.GetOrCreateValue(tex);
        if (g.Tex == null || g.Tex.Width != tex.Width || g.Tex.Height != tex.Height)
        {
            g.Tex?.Dispose();
            g.Tex = new Texture2D(_device, tex.Width, tex.Height, false, SurfaceFormat.Color);
            g.GlName = NativeGl.NameOf(g.Tex);
            if (g.GlName != 0) NativeGl.Upload(g.GlName, tex.Pixels, tex.Width, 0, 0, tex.Width, tex.Height);
            else g.Tex.SetData(tex.Pixels);
            // The upload covered the whole texture, so the recorded dirty area is taken and
            // dropped.
            tex.TakeDirty();
            g.Version = tex.Version;
        }
        else if (g.Version != tex.Version)
        {
            Flush(); // the pending batch may sample this texture's old pixels
            var dirty = tex.TakeDirty();
            if (dirty is { } d)
            {
                if (g.GlName != 0) NativeGl.Upload(g.GlName, tex.Pixels, tex.Width, d.X, d.Y, d.W, d.H);
                else
                {
                    // SetData wants the rectangle's rows packed together. For a dirty area 8 wide
                    // and 3 high, 24 values are copied row by row; _upload may be longer, so n is
                    // passed as the count.
                    var n = d.W * d.H;
                    if (_upload.Length < n) _upload = new uint[n];
                    for (var row = 0; row < d.H; row++)
                        Array.Copy(tex.Pixels, (d.Y + row) * tex.Width + d.X, _upload, row * d.W, d.W);
                    g.Tex.SetData(0, new XRect(d.X, d.Y, d.W, d.H), _upload, 0, n);
                }
            }
            g.Version = tex.Version;
        }
        return g.Tex;
    }

    /// <summary>
    /// Clamped because multiplying by tints can leave a channel outside 0 to 1.
    /// </summary>
    private static XColor ToX(EColor c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    /// <summary>
    /// Frees what this class created; the graphics device was passed in and stays with the caller.
    /// </summary>
    public void Dispose()
    {
        _effect.Dispose();
        _sprites.Dispose();
        _fonts?.Dispose();
        foreach (var kv in _gpu) kv.Value.Tex?.Dispose();
    }
}
