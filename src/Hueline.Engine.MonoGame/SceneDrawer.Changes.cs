using System.Numerics;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// What changed on screen since the frame last drawn into a kept target: each camera, renderer and
/// UI element leaves a mark (a hash of everything that decides its pixels, and its bounds in view
/// pixels); comparing a frame's marks with the kept ones gives the regions to draw again.
/// </summary>
public sealed partial class SceneDrawer
{
    private readonly record struct Mark(object Key, int Hash, XRect Bounds);

    private List<Mark> _kept = new(), _marks = new();
    private bool _haveKept;
    private readonly List<XRect> _changedScratch = new();
    private XRect? _frameClip;

    /// <summary>More separate regions than this are merged: every region is one more pass over the scene.</summary>
    public const int MaxRegions = 4;
    /// <summary>Beyond this share of the view, drawing it whole is cheaper than drawing it in parts.</summary>
    public const float WholeShare = 0.6f;

    /// <summary>The kept frame is no longer on screen (a frame was drawn the ordinary way).</summary>
    public void ForgetKept() => _haveKept = false;

    /// <summary>
    /// After <see cref="Prepare"/>: the view regions whose pixels differ from the kept frame, merged
    /// into at most <see cref="MaxRegions"/>; an empty list when nothing changed. False means draw the
    /// whole view (nothing kept, the scene's make-up changed, or the changes cover most of it). Either
    /// way this frame becomes the kept one.
    /// </summary>
    public bool Changes(Runtime runtime, int width, int height, List<XRect> regions)
    {
        regions.Clear();
        _marks.Clear();
        var view = new XRect(0, 0, width, height);
        MarkAll(runtime, view);
        var partial = _haveKept && _kept.Count == _marks.Count && _cameras.Count > 0;
        if (partial)
        {
            _changedScratch.Clear();
            for (var i = 0; i < _marks.Count && partial; i++)
            {
                var (was, now) = (_kept[i], _marks[i]);
                if (!ReferenceEquals(was.Key, now.Key)) partial = false;
                else if (was.Hash != now.Hash || was.Bounds != now.Bounds)
                {
                    Add(_changedScratch, was.Bounds, view);
                    Add(_changedScratch, now.Bounds, view);
                }
            }
            if (partial)
            {
                Merge(_changedScratch, regions);
                long area = 0;
                foreach (var r in regions) area += (long)r.Width * r.Height;
                if (area > WholeShare * width * height) partial = false;
            }
        }
        (_kept, _marks) = (_marks, _kept);
        _haveKept = true;
        if (!partial) regions.Clear();
        return partial;
    }

    private static void Add(List<XRect> into, XRect r, XRect view)
    {
        r = XRect.Intersect(r, view);
        if (r.Width > 0 && r.Height > 0) into.Add(r);
    }

    /// <summary>Overlapping or nearby regions become one; then the pair whose union wastes least merges until few are left.</summary>
    private static void Merge(List<XRect> rects, List<XRect> into)
    {
        into.AddRange(rects);
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = 0; i < into.Count && !merged; i++)
            for (var j = i + 1; j < into.Count && !merged; j++)
            {
                var u = XRect.Union(into[i], into[j]);
                if (Area(u) <= (Area(into[i]) + Area(into[j])) * 1.25f)
                {
                    into[i] = u;
                    into.RemoveAt(j);
                    merged = true;
                }
            }
        }
        while (into.Count > MaxRegions)
        {
            var (bi, bj, best) = (0, 1, long.MaxValue);
            for (var i = 0; i < into.Count; i++)
            for (var j = i + 1; j < into.Count; j++)
            {
                var waste = Area(XRect.Union(into[i], into[j])) - Area(into[i]) - Area(into[j]);
                if (waste < best) (bi, bj, best) = (i, j, waste);
            }
            into[bi] = XRect.Union(into[bi], into[bj]);
            into.RemoveAt(bj);
        }
    }

    /// <summary>
    /// Whether two regions come within 2 pixels of each other. Multisampled, the software rasteriser
    /// may write a sample just outside a scissor, so a region drawn after a near one would blend its
    /// see-through edges a second time into it: the earlier one is resolved first.
    /// </summary>
    public static bool Near(XRect a, XRect b)
    {
        const int apart = 2;
        return a.Left - apart < b.Right && b.Left - apart < a.Right && a.Top - apart < b.Bottom && b.Top - apart < a.Bottom;
    }

    private static long Area(XRect r) => (long)r.Width * r.Height;

    /// <summary>Draws the prepared frame clipped to one region (view pixels) over the kept frame; <see cref="EndRegions"/> after the last.</summary>
    public void DrawRegion(Runtime runtime, XRect r)
    {
        if (!_prepared) Prepare(runtime);
        // Regions are in view pixels; scissors are in the framebuffer's.
        var vp = _device.Viewport;
        _frameClip = new XRect(r.X + vp.X, r.Y + vp.Y, r.Width, r.Height);
        DrawPrepared(runtime);
        _frameClip = null;
    }

    /// <summary>The frame's regions are drawn: the next frame is prepared afresh.</summary>
    public void EndRegions() => _prepared = false;

    /// <summary>A batch's scissor within the region being drawn again.</summary>
    private XRect? Clipped(XRect? scissor)
    {
        if (_frameClip is not { } clip) return scissor;
        return scissor is { } s ? XRect.Intersect(s, clip) : clip;
    }

    // ---- marks ----------------------------------------------------------------------------------

    private void MarkAll(Runtime runtime, XRect view)
    {
        var screen = runtime.Screen;
        for (var ci = 0; ci < _cameras.Count; ci++)
        {
            var cam = _cameras[ci];
            var vp = cam.ViewProjection(screen);
            _marks.Add(new Mark(cam, HashCode.Combine(vp, cam.Clear, cam.BackgroundColor, cam.CullingMask), view));
            foreach (var r in _cameraRenderers[ci]) _marks.Add(MarkOf(r, vp, view));
        }
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            _marks.Add(new Mark(canvas, HashCode.Combine(canvas.DrawAfter, runtime.Ui.Scale), view));
            foreach (var item in _canvasItems[i]) _marks.Add(MarkOf(runtime, item));
        }
    }

    private static Mark MarkOf(Renderer r, Matrix4x4 vp, XRect view)
    {
        var m = r.Transform.LocalToWorld;
        var hc = new HashCode();
        hc.Add(m);
        hc.Add(r.SortingOrder);
        Texture? tex = null;
        switch (r)
        {
            case SpriteRenderer s:
                tex = s.Sprite!.Texture;
                hc.Add(HashCode.Combine(s.Sprite, s.Color, s.FlipX, s.FlipY));
                break;
            case MeshRenderer mr:
                var mesh = mr.Mesh!;
                tex = mr.Material.Texture;
                // Arrays by reference as well: a mesh handed new arrays need not have been marked changed.
                hc.Add(HashCode.Combine(mesh, mesh.Version, mesh.IndexCount, mesh.Vertices, mesh.Triangles, mesh.Uvs, mesh.Colors, mr.Material.Color));
                break;
        }
        hc.Add(HashCode.Combine(tex, tex?.Version ?? 0));
        var b = r.LocalBounds;
        var pixels = PixelBounds(view, m * vp, b.Min.X, b.Min.Y, b.Max.X, b.Max.Y, clip: true);
        return new Mark(r, hc.ToHashCode(), pixels);
    }

    private Mark MarkOf(Runtime runtime, in UiDrawItem item)
    {
        var hc = new HashCode();
        var g = item.Graphic;
        var rect = g.Rect.LocalRect;
        hc.Add(HashCode.Combine(item.CanvasMatrix, item.Alpha, item.Clip, g.Color, g.Tint, rect));
        float grow = 0;
        switch (g)
        {
            case Image img:
                hc.Add(HashCode.Combine(img.Sprite, img.Sprite?.Texture.Version ?? 0, img.Type, img.FillAmount, img.FillMethod, img.FillOrigin,
                    img.FillClockwise, img.PreserveAspect));
                break;
            case Text txt:
                var shown = txt.DisplayValue;
                hc.Add(HashCode.Combine(shown, txt.FontSize, txt.Alignment, txt.Wrap, txt.ShrinkToFit, txt.ShadowColor, txt.ShadowOffset, txt.Bold));
                // Glyphs may overhang their rectangle (a line wider than it, the shadow, the bold copy).
                grow = TextOverhang(runtime, txt, shown, item, rect);
                break;
        }
        var k = runtime.Ui.Scale;
        var toScreen = item.CanvasMatrix * Matrix4x4.CreateScale(k, -k, 1) * Matrix4x4.CreateTranslation(0, runtime.Screen.Height, 0);
        var pixels = PixelBounds(default, toScreen, rect.X - grow, rect.Y - grow, rect.XMax + grow, rect.YMax + grow, clip: false);
        return new Mark(g, hc.ToHashCode(), pixels);
    }

    /// <summary>How far (canvas units) a text's glyphs can reach outside its rectangle.</summary>
    private float TextOverhang(Runtime runtime, Text txt, string shown, in UiDrawItem item, Engine.Rect rect)
    {
        var m = item.CanvasMatrix;
        var scale = new Vector2(m.M11, m.M12).Length();
        var k = runtime.Ui.Scale;
        var extra = txt.FontSize * 0.5f + txt.ShadowOffset.Length() + 4;
        if (_fonts == null || string.IsNullOrEmpty(shown) || scale <= 1e-4f) return extra;
        var px = Math.Max(4f, txt.FontSize * scale * k);
        var layout = LayoutOf(txt, shown, px, rect.Width * scale * k, rect.Height * scale * k);
        var unit = 1f / (scale * k);
        var widest = 0f;
        foreach (var w in layout.Widths) widest = Math.Max(widest, w);
        var over = Math.Max(widest * unit - rect.Width, layout.Font.LineHeight * layout.Lines.Count * unit - rect.Height);
        return Math.Max(0, over) + extra;
    }

    /// <summary>
    /// A local rectangle's corners through <paramref name="m"/> to view pixels, rounded out with a pixel
    /// to spare for filtering and smoothing. With <paramref name="clip"/> the matrix ends in clip space.
    /// </summary>
    private static XRect PixelBounds(XRect view, Matrix4x4 m, float x0, float y0, float x1, float y1, bool clip)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var c = 0; c < 4; c++)
        {
            var p = Vector3.Transform(new Vector3((c & 1) == 0 ? x0 : x1, (c & 2) == 0 ? y0 : y1, 0), m);
            var (x, y) = clip ? ((p.X + 1) * 0.5f * view.Width, (1 - p.Y) * 0.5f * view.Height) : (p.X, p.Y);
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        if (!float.IsFinite(minX + minY + maxX + maxY)) return new XRect(-100000, -100000, 200000, 200000);
        var l = (int)MathF.Floor(Math.Clamp(minX, -100000, 100000)) - 2;
        var t = (int)MathF.Floor(Math.Clamp(minY, -100000, 100000)) - 2;
        var r = (int)MathF.Ceiling(Math.Clamp(maxX, -100000, 100000)) + 2;
        var b = (int)MathF.Ceiling(Math.Clamp(maxY, -100000, 100000)) + 2;
        return new XRect(l, t, r - l, b - t);
    }
}
