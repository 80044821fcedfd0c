using System.Runtime.CompilerServices;

namespace Hueline.Engine;

/// <summary>
/// Counts a paintable texture's texels by measured colour, only where the mask mesh covers them
/// (texel centres inside its triangles in UV space; no mask mesh counts every texel). Counts are
/// recomputed in full only when the mask, the texture or the measured colours change; painting keeps
/// them current texel by texel.
/// </summary>
public sealed class ColorCounter : Component
{
    private PaintableMeshTexture? _texture;
    private PaintableMeshTexture? _attached;
    private Mesh? _maskMesh;
    private long _maskVersion = -1, _maskGeneration = -1, _stamp = -1;
    private byte[]? _mask;
    private int _total;
    internal int[] Counts = Array.Empty<int>();

    /// <summary>The texture counted; defaults to the one on this object.</summary>
    public PaintableMeshTexture? PaintableTexture
    {
        get => _texture ??= GetComponent<PaintableMeshTexture>();
        set { _texture = value; _stamp = -1; Attach(); }
    }

    public Mesh? MaskMesh
    {
        get => _maskMesh;
        set { _maskMesh = value; _maskVersion = -1; _stamp = -1; }
    }

    /// <summary>Number of texels counted (those under the mask).</summary>
    public int Total { get { Refresh(); return _total; } }

    /// <summary>Texels whose nearest colour is the given measured colour; 0 for a colour not enabled.</summary>
    public int GetCount(MeasuredColor color)
    {
        if (!Refresh()) return 0;
        var k = PaintSystem.For(this).Colors.IndexOf(color) + 1;
        return k > 0 && k < Counts.Length ? Counts[k] : 0;
    }

    /// <summary>Share (0 to 1) of the counted texels that carry the colour.</summary>
    public float GetRatio(MeasuredColor color)
    {
        var total = Total;
        return total == 0 ? 0f : (float)GetCount(color) / total;
    }

    /// <summary>Texels of the colour over every colour counter of the running game.</summary>
    public static int CountAll(MeasuredColor color)
    {
        var sum = 0;
        foreach (var c in PaintSystem.For(color).Counters) sum += c.GetCount(color);
        return sum;
    }

    protected internal override void OnEnable()
    {
        var sys = PaintSystem.For(this);
        if (!sys.Counters.Contains(this)) sys.Counters.Add(this);
        Attach();
    }

    protected internal override void OnDestroy()
    {
        PaintSystem.For(this).Counters.Remove(this);
        _attached?.Counters.Remove(this);
        _attached = null;
    }

    private void Attach()
    {
        var t = PaintableTexture;
        if (ReferenceEquals(t, _attached)) return;
        _attached?.Counters.Remove(this);
        _attached = t;
        t?.Counters.Add(this);
    }

    internal bool IsCurrentFor(PaintableMeshTexture t) =>
        _stamp == t.ClassStamp && _maskGeneration == t.Generation && _maskVersion == (_maskMesh?.Version ?? 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Move(int index, int from, int to)
    {
        if (_mask != null && _mask[index] == 0) return;
        Counts[from]--;
        Counts[to]++;
    }

    internal void SetAll(int cls)
    {
        Array.Clear(Counts);
        Counts[cls] = _total;
    }

    /// <summary>Brings mask and counts up to date; false when there is no texture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Refresh()
    {
        Attach();
        var t = _attached;
        if (t == null) { _total = 0; return false; }
        var tex = t.Texture;
        t.RefreshClasses();
        var maskVersion = _maskMesh?.Version ?? 0;
        if (_maskVersion != maskVersion || _maskGeneration != t.Generation)
        {
            // Usually finished on its worker by now; a job for an older mesh or size is not used.
            var job = _maskJob;
            _maskJob = null;
            (_mask, _total) = job != null && _maskJobFor == (tex.Width, tex.Height, maskVersion, t.Generation)
                ? job.GetAwaiter().GetResult()
                : BuildMask(_maskMesh, tex.Width, tex.Height);
            _maskVersion = maskVersion;
            _maskGeneration = t.Generation;
            _stamp = -1;
        }
        if (_stamp == t.ClassStamp) return true;
        Counts = new int[t.ClassCount];
        var px = tex.Pixels;
        int w = tex.Width, h = tex.Height;
        for (var y = 0; y < h; y++)
        {
            var row = y * w;
            // A run the row memory knows is one colour: counted without classifying each texel, which
            // makes a fresh or filled texture's count nearly free.
            if (t.KnownRun(y, out var lo, out var hi, out var rgb) && hi < w)
            {
                Counts[t.Classify(rgb)] += _mask == null ? hi - lo + 1 : _mask.AsSpan(row + lo, hi - lo + 1).Count((byte)1);
                CountTexels(t, px, row, row + lo);
                CountTexels(t, px, row + hi + 1, row + w);
            }
            else CountTexels(t, px, row, row + w);
        }
        _stamp = t.ClassStamp;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CountTexels(PaintableMeshTexture t, uint[] px, int from, int to)
    {
        var mask = _mask;
        for (var i = from; i < to; i++)
            if (mask == null || mask[i] != 0) Counts[t.Classify(px[i])]++;
    }

    private Task<(byte[]?, int)>? _maskJob;
    private (int W, int H, long Version, long Generation) _maskJobFor;

    /// <summary>
    /// Starts building the mask for the texture's present size on a worker, so the first count after a
    /// resize finds it ready instead of building it in its own frame.
    /// </summary>
    internal void PrepareMask()
    {
        var t = PaintableTexture;
        var mesh = _maskMesh;
        if (t == null || mesh == null) return;
        var tex = t.Texture;
        var version = mesh.Version;
        if (_maskVersion == version && _maskGeneration == t.Generation) return;
        // The mesh's arrays are read here, on this thread; the worker only reads what it is given.
        var uv = MeshUvs.Of(mesh);
        var tris = mesh.Triangles;
        int w = tex.Width, h = tex.Height;
        _maskJobFor = (w, h, version, t.Generation);
        _maskJob = Task.Run(() => BuildMask(uv, tris, w, h));
    }

    private static (byte[]? Mask, int Total) BuildMask(Mesh? mesh, int w, int h) =>
        mesh == null ? (null, w * h) : BuildMask(MeshUvs.Of(mesh), mesh.Triangles, w, h);

    private static (byte[]? Mask, int Total) BuildMask(System.Numerics.Vector2[] uv, int[] tris, int w, int h)
    {
        var mask = new byte[w * h];
        for (var k = 0; k + 2 < tris.Length; k += 3)
        {
            if ((uint)tris[k] >= uv.Length || (uint)tris[k + 1] >= uv.Length || (uint)tris[k + 2] >= uv.Length) continue;
            var a = ToTexel(uv[tris[k]]);
            var b = ToTexel(uv[tris[k + 1]]);
            var c = ToTexel(uv[tris[k + 2]]);
            var area = Geometry.Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-9f) continue;
            var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            var x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            var y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            var sign = MathF.Sign(area);
            // Edge-inclusive so texels on a seam between two triangles are not lost.
            bool Inside(int x, int y)
            {
                var p = new System.Numerics.Vector2(x + 0.5f, y + 0.5f);
                return Geometry.Cross(b - a, p - a) * sign >= 0 && Geometry.Cross(c - b, p - b) * sign >= 0 &&
                       Geometry.Cross(a - c, p - c) * sign >= 0;
            }
            // Row by row: each edge bounds the row's span on one side, so only the span's ends are
            // tested texel by texel (a widened estimate trimmed by the exact test above).
            for (var y = y0; y <= y1; y++)
            {
                var py = y + 0.5f;
                int lo = x0, hi = x1;
                if (!Bound(a, b - a, py, sign, ref lo, ref hi) || !Bound(b, c - b, py, sign, ref lo, ref hi) ||
                    !Bound(c, a - c, py, sign, ref lo, ref hi)) continue;
                while (lo <= hi && !Inside(lo, y)) lo++;
                while (hi >= lo && !Inside(hi, y)) hi--;
                if (lo <= hi) mask.AsSpan(y * w + lo, hi - lo + 1).Fill(1);
            }
        }
        var total = mask.AsSpan().Count((byte)1);
        return (mask, total);

        System.Numerics.Vector2 ToTexel(System.Numerics.Vector2 q) => new(q.X * w, (1f - q.Y) * h);

        // Narrows [lo, hi] to the texel centres on the inner side of the edge from v along e on row py,
        // one texel wide of the exact bound; false when no texel of the row can be inside.
        static bool Bound(System.Numerics.Vector2 v, System.Numerics.Vector2 e, float py, float sign, ref int lo, ref int hi)
        {
            var k = -e.Y * sign;
            var rest = (e.X * (py - v.Y) + e.Y * v.X) * sign;
            if (MathF.Abs(k) < 1e-12f) return rest >= -1e-3f;
            var at = -rest / k - 0.5f;
            if (!float.IsFinite(at)) return true;
            if (k > 0) lo = Math.Max(lo, (int)Math.Clamp(MathF.Floor(at) - 1, int.MinValue / 2, int.MaxValue / 2));
            else hi = Math.Min(hi, (int)Math.Clamp(MathF.Ceiling(at) + 1, int.MinValue / 2, int.MaxValue / 2));
            return lo <= hi;
        }
    }
}

/// <summary>Convenience set-up of a paintable mesh: texture, paintable, fill tool and masked counter.</summary>
public static class PaintKit
{
    public readonly record struct Paintable(PaintableMeshTexture Texture, PaintableMesh Mesh, PaintFill Fill, ColorCounter Counter);

    /// <summary>
    /// Makes the object's mesh paintable at the given texture size. The counter is masked by the mesh
    /// of the object's renderer (or of the mesh passed).
    /// </summary>
    public static Paintable MakePaintable(SceneObject target, int width, int height, Color? clearColor = null, Mesh? mesh = null)
    {
        var tex = target.GetComponent<PaintableMeshTexture>() ?? target.AddComponent<PaintableMeshTexture>();
        if (clearColor is { } c) tex.ClearColor = c;
        tex.Resize(width, height);
        var paintable = target.GetComponent<PaintableMesh>() ?? target.AddComponent<PaintableMesh>();
        if (mesh != null) paintable.Mesh = mesh;
        var fill = target.GetComponent<PaintFill>() ?? target.AddComponent<PaintFill>();
        var counter = target.GetComponent<ColorCounter>() ?? target.AddComponent<ColorCounter>();
        counter.MaskMesh = paintable.TargetMesh;
        return new Paintable(tex, paintable, fill, counter);
    }
}
