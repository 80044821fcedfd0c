using System.Numerics;

namespace Hueline.Engine;

/// <summary>
/// Anti-aliased sprites drawn on the CPU: rounded panels (nine-sliced), discs, rings and filled
/// polygons for icons. Results are cached by their parameters.
/// </summary>
public static class Shapes
{
    // Shared by every runtime of the process, which may run on several threads at once.
    private static readonly SizedCache<string, Sprite> Cache = CacheFigures.Sized(
        new SizedCache<string, Sprite>("shapes", 0, CacheFigures.Bytes, comparer: StringComparer.Ordinal), 0.1);

    /// <summary>White rounded rectangle; draw it as a sliced image to get any size with the same corners.</summary>
    public static Sprite RoundedRect(int radius, int border = 0)
    {
        var key = $"rr{radius}/{border}";
        if (Cache.TryGet(key, out var s)) return s;
        var size = radius * 2 + 4;
        var tex = new Texture(size, size, key);
        var half = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
            var q = Vector2.Abs(p) - new Vector2(half - radius - 1, half - radius - 1);
            var outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
            var a = Math.Clamp(0.5f - outside, 0, 1);
            if (border > 0) a *= Math.Clamp(outside + border + 0.5f, 0, 1);
            tex[x, y] = Color.White.WithAlpha(a).ToRgba32();
        }
        var b = radius + 1;
        s = new Sprite(tex, border: new Vector4(b, b, b, b), name: key);
        Cache.Set(key, s);
        return s;
    }

    /// <summary>
    /// Thickness 0 means filled, so this shares its cache entry with a ring of the same diameter
    /// and no thickness.
    /// </summary>
    public static Sprite Circle(int diameter = 128) => Ring(diameter, 0);

    /// <summary>A disc, or a ring of the given thickness in pixels.</summary>
    public static Sprite Ring(int diameter, int thickness)
    {
        var key = $"ring{diameter}/{thickness}";
        if (Cache.TryGet(key, out var s)) return s;
        var tex = new Texture(diameter, diameter, key);
        var r = diameter / 2f - 1;
        for (var y = 0; y < diameter; y++)
        for (var x = 0; x < diameter; x++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(diameter / 2f));
            var a = Math.Clamp(r - d + 0.5f, 0, 1);
            if (thickness > 0) a *= Math.Clamp(d - (r - thickness) + 0.5f, 0, 1);
            tex[x, y] = Color.White.WithAlpha(a).ToRgba32();
        }
        s = new Sprite(tex, name: key);
        Cache.Set(key, s);
        return s;
    }

    /// <summary>Soft radial glow, bright in the middle, for bursts and shines.</summary>
    public static Sprite Glow(int diameter = 64)
    {
        var key = $"glow{diameter}";
        if (Cache.TryGet(key, out var s)) return s;
        var tex = new Texture(diameter, diameter, key);
        for (var y = 0; y < diameter; y++)
        for (var x = 0; x < diameter; x++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(diameter / 2f)) / (diameter / 2f);
            var a = MathF.Pow(Math.Clamp(1 - d, 0, 1), 2);
            tex[x, y] = Color.White.WithAlpha(a).ToRgba32();
        }
        s = new Sprite(tex, name: key);
        Cache.Set(key, s);
        return s;
    }

    /// <summary>
    /// Fills polygons (nonzero winding) into a white sprite. Coordinates are in a 0..1 box with y up;
    /// the result is <paramref name="size"/> pixels square, anti-aliased by 4×4 supersampling.
    /// </summary>
    public static Sprite Icon(string name, int size, params Vector2[][] polygons)
    {
        var key = $"icon:{name}/{size}";
        if (Cache.TryGet(key, out var s)) return s;
        var tex = new Texture(size, size, key);
        var cover = Rasterize(size, size, polygons, p => new Vector2(p.X * size, (1 - p.Y) * size));
        for (var i = 0; i < cover.Length; i++) tex.Pixels[i] = Color.White.WithAlpha(cover[i]).ToRgba32();
        s = new Sprite(tex, name: key);
        Cache.Set(key, s);
        return s;
    }

    /// <summary>Coverage 0..1 per pixel of polygons mapped into pixel space (y down) by <paramref name="map"/>.</summary>
    public static float[] Rasterize(int width, int height, IReadOnlyList<Vector2[]> polygons, Func<Vector2, Vector2> map)
    {
        // Four sample rows per pixel row; across a row the covered length is computed exactly, not
        // sampled.
        const int ss = 4;
        var cover = new float[width * height];
        var edges = new List<(Vector2 A, Vector2 B, int Dir)>();
        foreach (var poly in polygons)
        {
            for (var i = 0; i < poly.Length; i++)
            {
                var a = map(poly[i]);
                var b = map(poly[(i + 1) % poly.Length]);
                // A horizontal edge cannot cross a sample row, and keeping it would divide by zero
                // in the interpolation below.
                if (a.Y == b.Y) continue;
                // Edges are stored top to bottom, with the original direction kept as a sign for
                // the winding count.
                edges.Add(a.Y < b.Y ? (a, b, 1) : (b, a, -1));
            }
        }
        var xs = new List<(float X, int Dir)>();
        var row = new float[width];
        for (var py = 0; py < height; py++)
        {
            Array.Clear(row);
            for (var sy = 0; sy < ss; sy++)
            {
                var y = py + (sy + 0.5f) / ss;
                xs.Clear();
                foreach (var (a, b, dir) in edges)
                {
                    // The lower end is excluded, so a vertex joining two edges counts once, not
                    // twice.
                    if (y < a.Y || y >= b.Y) continue;
                    xs.Add((a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X), dir));
                }
                if (xs.Count < 2) continue;
                xs.Sort((p, q) => p.X.CompareTo(q.X));
                var winding = 0;
                for (var i = 0; i < xs.Count - 1; i++)
                {
                    // A hole needs the opposite direction to its surround: crossings of +1, −1,
                    // +1, −1 give windings 1, 0, 1, 0, and the span at 0 stays empty.
                    winding += xs[i].Dir;
                    if (winding == 0) continue;
                    AddSpan(row, xs[i].X, xs[i + 1].X, 1f / ss);
                }
            }
            for (var x = 0; x < width; x++) cover[py * width + x] = Math.Min(1f, row[x]);
        }
        return cover;
    }

    /// <summary>
    /// Adds a span's coverage, cut to the row, with partial amounts at both ends. From 1.25 to 3.5
    /// at weight 0.25, pixel 1 gets 0.1875, pixel 2 gets 0.25 and pixel 3 gets 0.125.
    /// </summary>
    private static void AddSpan(float[] row, float x0, float x1, float weight)
    {
        x0 = Math.Max(0, x0);
        x1 = Math.Min(row.Length, x1);
        if (x1 <= x0) return;
        var i0 = (int)x0;
        // Ceiling minus one keeps a span that ends exactly on a pixel boundary, or at the row's
        // end, from touching the next pixel.
        var i1 = (int)MathF.Ceiling(x1) - 1;
        if (i0 == i1) { row[i0] += (x1 - x0) * weight; return; }
        row[i0] += (i0 + 1 - x0) * weight;
        for (var i = i0 + 1; i < i1; i++) row[i] += weight;
        row[i1] += (x1 - i1) * weight;
    }

    /// <summary>A regular polygon or star outline in the 0..1 box, handy for icons.</summary>
    public static Vector2[] Star(int points, float outer, float inner, Vector2 centre, float rotationDeg = 90)
    {
        // A positive inner radius doubles the vertices and alternates the two radii; zero or less
        // gives a plain regular polygon.
        var n = inner > 0 ? points * 2 : points;
        var list = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var r = inner > 0 && i % 2 == 1 ? inner : outer;
            var a = (rotationDeg + 360f * i / n) * MathUtil.Deg2Rad;
            list[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return list;
    }

    /// <summary>A circle approximated by a polygon in the 0..1 box.</summary>
    public static Vector2[] CirclePath(Vector2 centre, float radius, int segments = 48, bool clockwise = false) =>
        Enumerable.Range(0, segments).Select(i =>
        {
            // Reversing the direction lets the circle punch a hole in a counter-clockwise outline.
            // The last point does not repeat the first, because the rasteriser closes the outline
            // itself.
            var a = (clockwise ? -1 : 1) * MathF.PI * 2 * i / segments;
            return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }).ToArray();
}
