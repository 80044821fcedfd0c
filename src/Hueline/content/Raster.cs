using System.Numerics;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>
/// An RGBA image painted on the CPU from picture geometry: filled rings and stroked polylines,
/// anti-aliased by 4×4 supersampling, composited back to front. Input points are canvas units;
/// <see cref="Origin"/> and <see cref="Scale"/> place the canvas on the pixels (y down, as in SVG).
/// </summary>
public sealed class Raster
{
    private const int Ss = 4;
    private readonly float[] _r, _g, _b, _a; // premultiplied

    public Raster(int width, int height, Vector2 origin, float scale)
    {
        Width = width;
        Height = height;
        Origin = origin;
        Scale = scale;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
        _a = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Canvas point drawn at pixel (0, 0).</summary>
    public Vector2 Origin { get; }
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; }

    public void Clear(Color c)
    {
        Array.Fill(_r, c.R * c.A);
        Array.Fill(_g, c.G * c.A);
        Array.Fill(_b, c.B * c.A);
        Array.Fill(_a, c.A);
    }

    public void FillRings(IEnumerable<IReadOnlyList<Vector2>> rings, Color color, float opacity = 1) =>
        Composite(RingsCover(rings), color, opacity);

    /// <summary>What <see cref="FillRings"/> covers, to be composited again and again (a time-lapse's frames).</summary>
    public RasterMask RingsCover(IEnumerable<IReadOnlyList<Vector2>> rings) =>
        Coverage(rings.Select(r => r.Select(ToPixel).ToArray()).ToList());

    /// <summary>What <see cref="Stroke"/> covers.</summary>
    public RasterMask StrokeCover(IReadOnlyList<Vector2> points, bool closed, float width, bool roundCaps = true) =>
        Coverage(StrokePolygons(Thinned(points), closed, width * Scale / 2, roundCaps));

    public void Fill(RasterMask mask, Color color, float opacity = 1) => Composite(mask, color, opacity);

    /// <summary>Composites a mask whose colour changes from pixel to pixel: <paramref name="colourAt"/> gets the mask's own index.</summary>
    public void Fill(RasterMask mask, Func<int, Color> colourAt)
    {
        for (var y = 0; y < mask.H; y++)
        for (var x = 0; x < mask.W; x++)
        {
            var k = mask.Cover[y * mask.W + x];
            if (k <= 0) continue;
            var color = colourAt(y * mask.W + x);
            Blend((mask.Y0 + y) * Width + mask.X0 + x, color, Math.Min(1f, k) * color.A);
        }
    }

    /// <summary>Straight-alpha RGBA8 pixels into a texture of the raster's size.</summary>
    public void CopyTo(Texture t)
    {
        for (var i = 0; i < _a.Length; i++)
        {
            var a = _a[i];
            t.Pixels[i] = a <= 0 ? 0u : new Color(_r[i] / a, _g[i] / a, _b[i] / a, a).ToRgba32();
        }
        t.MarkAllDirty();
    }

    /// <summary>A stroke of <paramref name="width"/> canvas units with round joins (and round or flat ends).</summary>
    public void Stroke(IReadOnlyList<Vector2> points, bool closed, float width, Color color, float opacity = 1, bool roundCaps = true)
    {
        Composite(StrokeCover(points, closed, width, roundCaps), color, opacity);
    }

    /// <summary>
    /// The points in pixels, without those closer than a quarter pixel to the point kept before them:
    /// every segment gets a round join, and thousands of joins inside one pixel change nothing the
    /// supersampling can see but cost as much as the rest of the picture.
    /// </summary>
    private List<Vector2> Thinned(IReadOnlyList<Vector2> points)
    {
        var list = new List<Vector2>(Math.Min(points.Count, 4096));
        const float min2 = 1f / Ss / Ss;
        for (var i = 0; i < points.Count; i++)
        {
            var p = ToPixel(points[i]);
            if (list.Count > 0 && i < points.Count - 1 && Vector2.DistanceSquared(list[^1], p) < min2) continue;
            list.Add(p);
        }
        return list;
    }

    public void Draw(SvgShape shape)
    {
        var s = shape.Style;
        if (s.Fill is { } fill)
        {
            var rings = shape.Subpaths.Where(p => p.Points.Count >= 3).Select(p => (IReadOnlyList<Vector2>)p.Points).ToList();
            if (s.EvenOdd) rings = WithHoles(rings);
            if (rings.Count > 0) FillRings(rings, fill, s.FillOpacity * s.Opacity);
        }
        if (s.Stroke is { } stroke && s.StrokeWidth > 0)
            foreach (var p in shape.Subpaths.Where(p => p.Points.Count >= 1))
                Stroke(p.Points, p.Closed, s.StrokeWidth * shape.Scale, stroke, s.StrokeOpacity * s.Opacity, s.RoundCaps || p.Points.Count == 1);
    }


    /// <summary>Ring 0 wound one way and the rest the other, so nonzero filling leaves the holes open.</summary>
    public static List<IReadOnlyList<Vector2>> WithHoles(IReadOnlyList<IReadOnlyList<Vector2>> rings)
    {
        var list = new List<IReadOnlyList<Vector2>>();
        for (var i = 0; i < rings.Count; i++)
        {
            var r = rings[i].ToArray();
            if (Polygons.SignedArea(r) < 0 != i > 0) Array.Reverse(r);
            list.Add(r);
        }
        return list;
    }

    public Vector2 ToPixel(Vector2 canvas) => (canvas - Origin) * Scale;

    /// <summary>Straight-alpha RGBA8 texture of the image.</summary>
    public Texture ToTexture(string name = "")
    {
        var t = new Texture(Width, Height, name);
        CopyTo(t);
        return t;
    }

    /// <summary>Paints another raster of the same size over this one.</summary>
    public void DrawImage(Texture image, int x, int y)
    {
        for (var j = 0; j < image.Height; j++)
        for (var i = 0; i < image.Width; i++)
        {
            int px = x + i, py = y + j;
            if (px < 0 || py < 0 || px >= Width || py >= Height) continue;
            var c = image.GetPixel(i, j);
            Blend(py * Width + px, c, c.A);
        }
    }

    private void Composite(RasterMask cov, Color color, float opacity)
    {
        for (var y = 0; y < cov.H; y++)
        for (var x = 0; x < cov.W; x++)
        {
            var k = cov.Cover[y * cov.W + x];
            if (k <= 0) continue;
            Blend((cov.Y0 + y) * Width + cov.X0 + x, color, Math.Min(1f, k) * opacity * color.A);
        }
    }

    private void Blend(int i, Color c, float a)
    {
        var ia = 1 - a;
        _r[i] = c.R * a + _r[i] * ia;
        _g[i] = c.G * a + _g[i] * ia;
        _b[i] = c.B * a + _b[i] * ia;
        _a[i] = a + _a[i] * ia;
    }

    /// <summary>
    /// Nonzero-winding coverage of pixel-space polygons over their bounding box, clipped to the image.
    /// Edges are sorted by top so each sample row only visits the edges that span it.
    /// </summary>
    private RasterMask Coverage(List<Vector2[]> polygons)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var edges = new List<(Vector2 A, Vector2 B, int Dir)>();
        foreach (var poly in polygons)
            for (var i = 0; i < poly.Length; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % poly.Length];
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y); maxY = MathF.Max(maxY, a.Y);
                if (a.Y == b.Y) continue;
                edges.Add(a.Y < b.Y ? (a, b, 1) : (b, a, -1));
            }
        var x0 = Math.Clamp((int)MathF.Floor(minX), 0, Width);
        var x1 = Math.Clamp((int)MathF.Ceiling(maxX), 0, Width);
        var y0 = Math.Clamp((int)MathF.Floor(minY), 0, Height);
        var y1 = Math.Clamp((int)MathF.Ceiling(maxY), 0, Height);
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0 || edges.Count == 0) return new RasterMask(Array.Empty<float>(), 0, 0, 0, 0);
        var cover = new float[w * h];
        edges.Sort((p, q) => p.A.Y.CompareTo(q.A.Y));
        var active = new List<(Vector2 A, Vector2 B, int Dir)>();
        var xs = new List<(float X, int Dir)>();
        var next = 0;
        for (var py = y0; py < y1; py++)
        for (var sy = 0; sy < Ss; sy++)
        {
            var y = py + (sy + 0.5f) / Ss;
            while (next < edges.Count && edges[next].A.Y <= y) active.Add(edges[next++]);
            active.RemoveAll(e => e.B.Y <= y);
            xs.Clear();
            foreach (var (a, b, dir) in active)
                if (y >= a.Y && y < b.Y) xs.Add((a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X), dir));
            if (xs.Count < 2) continue;
            xs.Sort((p, q) => p.X.CompareTo(q.X));
            var winding = 0;
            var row = (py - y0) * w;
            for (var i = 0; i < xs.Count - 1; i++)
            {
                winding += xs[i].Dir;
                if (winding != 0) AddSpan(cover, row, w, xs[i].X - x0, xs[i + 1].X - x0);
            }
        }
        return new RasterMask(cover, x0, y0, w, h);
    }

    private static void AddSpan(float[] cover, int row, int w, float a, float b)
    {
        const float weight = 1f / (Ss * Ss);
        // Horizontal supersampling: Ss sample columns per pixel.
        var s0 = Math.Max(0, (int)MathF.Ceiling(a * Ss - 0.5f));
        var s1 = Math.Min(w * Ss - 1, (int)MathF.Ceiling(b * Ss - 0.5f) - 1);
        for (var s = s0; s <= s1; s++) cover[row + s / Ss] += weight;
    }

    /// <summary>Quads per segment, a round piece at sharp turns and ends, a bevel at gentle turns; all wound alike for nonzero filling.</summary>
    private static List<Vector2[]> StrokePolygons(List<Vector2> pts, bool closed, float half, bool roundCaps)
    {
        var polys = new List<Vector2[]>();
        if (half <= 0 || pts.Count == 0) return polys;
        var disc = Math.Clamp((int)(half * 1.5f), 8, 32);
        if (pts.Count == 1)
        {
            polys.Add(Disc(pts[0], half, disc));
            return polys;
        }
        var n = pts.Count;
        var segs = closed ? n : n - 1;
        for (var i = 0; i < segs; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            var d = b - a;
            if (d.LengthSquared() < 1e-12f) continue;
            var side = Vector2.Normalize(new Vector2(-d.Y, d.X)) * half;
            polys.Add(Oriented(new[] { a + side, b + side, b - side, a - side }));
        }
        for (var i = 0; i < n; i++)
        {
            var end = !closed && (i == 0 || i == n - 1);
            if (end)
            {
                if (roundCaps) polys.Add(Disc(pts[i], half, disc));
                continue;
            }
            var prev = pts[(i + n - 1) % n];
            var p = pts[i];
            var next = pts[(i + 1) % n];
            var u = p - prev;
            var v = next - p;
            if (u.LengthSquared() < 1e-12f || v.LengthSquared() < 1e-12f) continue;
            var cos = Vector2.Dot(Vector2.Normalize(u), Vector2.Normalize(v));
            if (cos < 0.87f) polys.Add(Disc(p, half, disc));
            else
            {
                var s1 = Vector2.Normalize(new Vector2(-u.Y, u.X)) * half;
                var s2 = Vector2.Normalize(new Vector2(-v.Y, v.X)) * half;
                polys.Add(Oriented(new[] { p, p + s1, p + s2 }));
                polys.Add(Oriented(new[] { p, p - s1, p - s2 }));
            }
        }
        return polys;
    }

    private static Vector2[] Disc(Vector2 c, float r, int segments)
    {
        var pts = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var (s, co) = MathF.SinCos(2 * MathF.PI * i / segments);
            pts[i] = c + new Vector2(co, s) * r;
        }
        return Oriented(pts);
    }

    private static Vector2[] Oriented(Vector2[] poly)
    {
        if (Polygons.SignedArea(poly) < 0) Array.Reverse(poly);
        return poly;
    }
}

/// <summary>Coverage (0..1) of a shape over its pixel box in a raster.</summary>
public readonly record struct RasterMask(float[] Cover, int X0, int Y0, int W, int H);
