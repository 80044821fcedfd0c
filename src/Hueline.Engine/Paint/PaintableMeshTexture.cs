using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hueline.Engine;

/// <summary>
/// The RGBA8 texture a paintable mesh is painted into, sized by its owner. It starts filled with
/// <see cref="ClearColor"/>, which the colour counters also treat as "not painted".
///
/// Brush stamps are cheap when repeated: every row remembers one run of texels known to hold a
/// colour exactly (in the painted channels). Blending a colour over itself changes nothing, so a
/// stamp of that colour skips the run and only touches texels that can still change. Counters attached
/// to the texture are updated texel by texel as values change, so reading a share costs nothing.
/// Writers that bypass the kit must call <see cref="NotifyChanged"/>.
///
/// A texture that holds only its clear colour looks the same at any size, so a new size can wait
/// (<see cref="ResizeBeforePaint"/>) until <see cref="Grow"/> or the first paint: a screen of many
/// areas then makes their large textures one at a time instead of all in one frame.
/// </summary>
public sealed class PaintableMeshTexture : Component
{
    private const int CacheSize = 4096;

    private int _width = 512, _height = 512;
    private Texture? _texture;
    private Color _clearColor = Color.White;

    // Row memory: texels lo..hi of row y satisfy (pixel & _knownMask[y]) == _knownColor[y].
    private int[] _knownLo = Array.Empty<int>(), _knownHi = Array.Empty<int>();
    private uint[] _knownColor = Array.Empty<uint>(), _knownMask = Array.Empty<uint>();
    private int _rowWidth; // the row memory's texture width (the texture's, not a waiting size)

    // Texel classification shared by the attached counters: class 0 = ground, k + 1 = measured colour k.
    private uint[] _palette = Array.Empty<uint>();
    private uint _ground;
    private long _seenColorsVersion = -1;
    private PaintSystem? _system;
    private readonly uint[] _cacheKey = new uint[CacheSize];
    private readonly byte[] _cacheClass = new byte[CacheSize];
    private ColorCounter[] _active = new ColorCounter[4];
    private int _activeCount;

    internal readonly List<ColorCounter> Counters = new();
    /// <summary>Off only to compare against full re-stamping (tests, benchmarks).</summary>
    internal bool UseRowMemory = true;
    /// <summary>Bumped when the classification rule changes; counters built under an older stamp recount.</summary>
    internal long ClassStamp { get; private set; }
    /// <summary>Bumped when the texture is replaced (resize).</summary>
    internal long Generation { get; private set; }

    /// <summary>The texture's size; while a growth waits, the size it will have (<see cref="Texture"/> is still smaller).</summary>
    public int Width { get => _width; set => Resize(value, _height); }
    public int Height { get => _height; set => Resize(_width, value); }

    // Nothing but the clear colour has been written since the texture was made or cleared.
    private bool _pristine = true;

    /// <summary>The texture still has its old size and takes <see cref="Width"/> × <see cref="Height"/> at the first paint.</summary>
    public bool GrowthPending => _texture != null && (_texture.Width != _width || _texture.Height != _height);

    /// <summary>The painted pixels; created on first use and bound to this object's mesh renderer.</summary>
    public Texture Texture => _texture ??= CreateTexture();

    /// <summary>The ground colour; setting it clears the texture to it.</summary>
    public Color ClearColor
    {
        get => _clearColor;
        set
        {
            _clearColor = value;
            _seenColorsVersion = -1;
            if (_texture == null) return;
            Array.Fill(_texture.Pixels, value.ToRgba32());
            SetAllRowsKnown(value.ToRgba32(), 0xFFFFFFFFu);
            _texture.MarkAllDirty();
            _pristine = true;
        }
    }

    /// <summary>
    /// Sets the size, to take effect at <see cref="Grow"/> or before the first paint; a texture that
    /// already carries paint is resized at once, as by <see cref="Resize"/>.
    /// </summary>
    public void ResizeBeforePaint(int width, int height)
    {
        if (_texture == null || !_pristine || width <= 0 || height <= 0)
        {
            Resize(width, height);
            return;
        }
        _width = width;
        _height = height;
    }

    /// <summary>Makes the waiting size now (a fresh texture in the clear colour); false when none was waiting.</summary>
    public bool Grow()
    {
        if (!GrowthPending) return false;
        var stats = Runtime.Current?.Stats;
        var started = stats != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        _texture = CreateTexture();
        // The counters' masks for the new size are built on a worker, not in the frame that first asks for a share.
        foreach (var c in Counters) c.PrepareMask();
        if (started != 0) stats!.Note($"texture grown {Name} {_width}x{_height} {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
        return true;
    }

    // Every write starts here: a waiting size is taken before the first texel changes.
    private void BeforeWrite()
    {
        if (GrowthPending) Grow();
        _pristine = false;
    }

    /// <summary>Sets the size; a new size starts a fresh texture in the clear colour.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"paintable texture '{Name}': size {width}x{height} ignored, keeping {_width}x{_height}");
            return;
        }
        if (width == _width && height == _height)
        {
            Grow();
            return;
        }
        _width = width;
        _height = height;
        if (_texture != null) _texture = CreateTexture();
    }

    private Texture CreateTexture()
    {
        var t = new Texture(_width, _height, Name);
        _rowWidth = _width;
        Array.Fill(t.Pixels, _clearColor.ToRgba32());
        _knownLo = new int[_height];
        _knownHi = new int[_height];
        _knownColor = new uint[_height];
        _knownMask = new uint[_height];
        SetAllRowsKnown(_clearColor.ToRgba32(), 0xFFFFFFFFu);
        _pristine = true;
        Generation++;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Material.Texture = t;
        return t;
    }

    protected internal override void Awake() => _ = Texture;

    /// <summary>Call after writing <see cref="Texture"/> pixels directly: forgets what rows held and recounts.</summary>
    public void NotifyChanged()
    {
        var t = Texture;
        // The writer painted the texture as it is: a waiting size would throw that away.
        _width = t.Width;
        _height = t.Height;
        _pristine = false;
        Array.Fill(_knownLo, 0);
        Array.Fill(_knownHi, -1);
        ClassStamp++;
        t.MarkAllDirty();
    }

    private void SetAllRowsKnown(uint color, uint mask)
    {
        Array.Fill(_knownLo, 0);
        Array.Fill(_knownHi, _rowWidth - 1);
        Array.Fill(_knownColor, color & mask);
        Array.Fill(_knownMask, mask);
    }

    /// <summary>Texels lo..hi of row y all hold the RGB colour rgb; false when the row memory knows no such run.</summary>
    internal bool KnownRun(int y, out int lo, out int hi, out uint rgb)
    {
        lo = _knownLo[y];
        hi = _knownHi[y];
        rgb = _knownColor[y] & 0x00FFFFFFu;
        // Without row memory the runs are not kept up to date.
        return UseRowMemory && lo <= hi && (_knownMask[y] & 0x00FFFFFFu) == 0x00FFFFFFu;
    }

    // ---- classification ------------------------------------------------------------------------

    /// <summary>Brings the classification up to date with the measured colours and the ground.</summary>
    internal void RefreshClasses()
    {
        var sys = _system ??= SceneObject.Runtime.GetSystem<PaintSystem>();
        if (sys.ColorsVersion == _seenColorsVersion) return;
        _seenColorsVersion = sys.ColorsVersion;
        _palette = sys.PackedColors();
        if (_palette.Length > 254) Log.Warning($"paintable texture '{Name}': only the first 254 measured colours are counted");
        _ground = _clearColor.ToRgba32() & 0x00FFFFFFu;
        Array.Clear(_cacheKey);
        ClassStamp++;
    }

    internal int ClassCount => Math.Min(_palette.Length, 254) + 1;

    /// <summary>
    /// Nearest measured colour by RGB distance, or the ground colour when that is strictly nearer.
    /// A soft edge thus counts where it is at least half-way to the paint, and a fill counts in full.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int Classify(uint rgba)
    {
        var rgb = rgba & 0x00FFFFFFu;
        var slot = (int)((rgb * 2654435761u) >> 20);
        if (_cacheKey[slot] == (rgb | 0x80000000u)) return _cacheClass[slot];
        var best = 0;
        var bestD = int.MaxValue;
        var n = ClassCount - 1;
        for (var k = 0; k < n; k++)
        {
            var d = Distance(rgb, _palette[k]);
            if (d < bestD) { bestD = d; best = k + 1; }
        }
        if (Distance(rgb, _ground) < bestD) best = 0;
        _cacheKey[slot] = rgb | 0x80000000u;
        _cacheClass[slot] = (byte)best;
        return best;
    }

    private static int Distance(uint a, uint b)
    {
        int dr = (int)(a & 0xFF) - (int)(b & 0xFF);
        int dg = (int)((a >> 8) & 0xFF) - (int)((b >> 8) & 0xFF);
        int db = (int)((a >> 16) & 0xFF) - (int)((b >> 16) & 0xFF);
        return dr * dr + dg * dg + db * db;
    }

    /// <summary>Collects the counters whose counts are current, so writes can keep them so.</summary>
    private void BeginWrite()
    {
        RefreshClasses();
        _activeCount = 0;
        foreach (var c in Counters)
        {
            if (!c.IsCurrentFor(this)) continue;
            if (_activeCount == _active.Length) Array.Resize(ref _active, _active.Length * 2);
            _active[_activeCount++] = c;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Recount(int index, uint oldValue, uint newValue)
    {
        if (((oldValue ^ newValue) & 0x00FFFFFFu) == 0) return;
        var co = Classify(oldValue);
        var cn = Classify(newValue);
        if (co == cn) return;
        for (var k = 0; k < _activeCount; k++) _active[k].Move(index, co, cn);
    }

    // ---- painting --------------------------------------------------------------------------------

    /// <summary>
    /// Rounded 8-bit alpha blend. Repeated soft stamps can stop short of the colour; forcing them to
    /// converge was measured and gained nothing, since later, larger stamps cover those texels anyway.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Blend(uint dst, uint src, int a)
    {
        var ia = 255 - a;
        return Channel(dst, src, a, ia, 0) | Channel(dst, src, a, ia, 8) | Channel(dst, src, a, ia, 16) | Channel(dst, src, a, ia, 24);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Channel(uint dst, uint src, int a, int ia, int shift)
    {
        int d = (int)((dst >> shift) & 0xFF), c = (int)((src >> shift) & 0xFF);
        var v = (d * ia + c * a + 127) / 255;
        return (uint)v << shift;
    }

    /// <summary>
    /// Paints a sphere's footprint. The texel (x, y) centre sits at (x + 0.5, y + 0.5); its world offset
    /// from the foot of the sphere's centre is the quadratic form (qa, qb, qc) of the texel offset, and
    /// dz2 the squared height of the centre above the surface. Coverage falls off over one texel at the rim.
    /// </summary>
    // Optimised from the first call: start-up tiered code painted the first strokes about 3x slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Stamp(float tx, float ty, float qa, float qb, float qc, float dz2, float radius, float texelSize,
        Color color, uint mask, float strength)
    {
        var det = qa * qc - qb * qb;
        if (det <= 0 || radius <= 0 || strength <= 0 || mask == 0) return;
        var rOut = radius + 0.5f * texelSize;
        var kOut = rOut * rOut - dz2;
        if (kOut <= 0) return;
        var rIn = radius - 0.5f * texelSize;
        var kIn = rIn > 0 ? rIn * rIn - dz2 : -1f;
        var coreAlpha = (int)(Math.Clamp(strength, 0f, 1f) * 255f + 0.5f);
        if (coreAlpha == 0) return;

        BeforeWrite();
        var tex = Texture;
        var px = tex.Pixels;
        int w = _width, h = _height;
        var yExt = MathF.Sqrt(kOut * qa / det);
        var j0 = Math.Max(0, (int)MathF.Ceiling(ty - yExt - 0.5f));
        var j1 = Math.Min(h - 1, (int)MathF.Floor(ty + yExt - 0.5f));
        if (j0 > j1) return;

        BeginWrite();
        var src = color.ToRgba32();
        var cm = src & mask;
        var solid = coreAlpha == 255;
        var invQa = 1f / qa;
        var rim = new Rim(tx, qa, qb, qc, dz2, radius, 1f / texelSize, strength, src, mask);
        var useMemory = UseRowMemory;
        var knownLo = _knownLo;
        var knownHi = _knownHi;
        var knownColor = _knownColor;
        var knownMask = _knownMask;
        int cx0 = int.MaxValue, cx1 = -1, cy0 = int.MaxValue, cy1 = -1;
        // The columns any row of the stamp can reach, a texel wider each side than exact: a row whose
        // known run covers them is passed over before its own span (a square root) is worked out.
        var xExt = MathF.Sqrt(kOut * qc / det);
        var b0 = Math.Max(0, (int)MathF.Ceiling(tx - xExt - 0.5f) - 1);
        var b1 = Math.Min(w - 1, (int)MathF.Floor(tx + xExt - 0.5f) + 1);

        for (var j = j0; j <= j1; j++)
        {
            if (useMemory && knownLo[j] <= b0 && knownHi[j] >= b1 && knownColor[j] == cm && knownMask[j] == mask) continue;
            var dy = j + 0.5f - ty;
            var disc = qa * kOut - det * dy * dy;
            if (disc < 0) continue;
            var sq = MathF.Sqrt(disc);
            var mid = -qb * dy;
            var i0 = Math.Max(0, (int)MathF.Ceiling(tx + (mid - sq) * invQa - 0.5f));
            var i1 = Math.Min(w - 1, (int)MathF.Floor(tx + (mid + sq) * invQa - 0.5f));
            if (i0 > i1) continue;

            ref var lo = ref knownLo[j];
            ref var hi = ref knownHi[j];
            var sameTag = useMemory && lo <= hi && knownColor[j] == cm && knownMask[j] == mask;
            if (sameTag && lo <= i0 && hi >= i1) continue; // the whole span already holds the colour

            int cs = 1, ce = 0;
            if (kIn > 0)
            {
                var discIn = qa * kIn - det * dy * dy;
                if (discIn >= 0)
                {
                    var sqi = MathF.Sqrt(discIn);
                    cs = Math.Max(i0, (int)MathF.Ceiling(tx + (mid - sqi) * invQa - 0.5f));
                    ce = Math.Min(i1, (int)MathF.Floor(tx + (mid + sqi) * invQa - 0.5f));
                }
            }

            var row = j * w;
            int rx0 = int.MaxValue, rx1 = -1;
            if (sameTag)
            {
                PaintSpan(px, row, i0, Math.Min(i1, lo - 1), cs, ce, dy, solid, coreAlpha, in rim, ref rx0, ref rx1);
                PaintSpan(px, row, Math.Max(i0, hi + 1), i1, cs, ce, dy, solid, coreAlpha, in rim, ref rx0, ref rx1);
            }
            else PaintSpan(px, row, i0, i1, cs, ce, dy, solid, coreAlpha, in rim, ref rx0, ref rx1);

            if (rx1 >= 0)
            {
                cx0 = Math.Min(cx0, rx0);
                cx1 = Math.Max(cx1, rx1);
                cy0 = Math.Min(cy0, j);
                cy1 = Math.Max(cy1, j);
            }

            if (!useMemory) continue;
            var hasCore = solid && cs <= ce;
            if (sameTag)
            {
                if (hasCore)
                {
                    if (cs <= hi + 1 && ce >= lo - 1) { lo = Math.Min(lo, cs); hi = Math.Max(hi, ce); }
                    else if (ce - cs > hi - lo) { lo = cs; hi = ce; }
                }
                // Rim texels that have converged to the colour join the run.
                while (lo > 0 && (px[row + lo - 1] & mask) == cm) lo--;
                while (hi < w - 1 && (px[row + hi + 1] & mask) == cm) hi++;
            }
            else
            {
                if (lo <= hi && i0 <= hi && i1 >= lo)
                {
                    // Only what this stamp did not write is still known.
                    int leftLen = i0 - lo, rightLen = hi - i1;
                    if (leftLen >= rightLen && leftLen > 0) hi = i0 - 1;
                    else if (rightLen > 0) lo = i1 + 1;
                    else { lo = 0; hi = -1; }
                }
                // The newest paint is what the next stamps repeat, so its run is the one worth knowing.
                if (hasCore)
                {
                    lo = cs;
                    hi = ce;
                    knownColor[j] = cm;
                    knownMask[j] = mask;
                }
            }
        }

        if (cx1 >= 0) tex.MarkDirty(cx0, cy0, cx1 - cx0 + 1, cy1 - cy0 + 1);
    }

    /// <summary>What a rim texel's coverage and blend need, fixed for one stamp.</summary>
    private readonly struct Rim(float tx, float qa, float qb, float qc, float dz2, float radius, float invTs, float strength, uint src, uint mask)
    {
        public readonly float Tx = tx, Qa = qa, Qb2 = 2f * qb, Qc = qc, Dz2 = dz2, Radius = radius, InvTs = invTs, Strength = strength;
        public readonly uint Src = src, Mask = mask;
    }

    /// <summary>Paints texels from..to of one row: the core (cs..ce) at the stamp's opacity, the rest as rim.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PaintSpan(uint[] px, int row, int from, int to, int cs, int ce, float dy, bool solid, int coreAlpha,
        in Rim rim, ref int rx0, ref int rx1)
    {
        if (from > to) return;
        if (cs > ce) { PaintRim(px, row, from, to, dy, in rim, ref rx0, ref rx1); return; }
        PaintRim(px, row, from, Math.Min(to, cs - 1), dy, in rim, ref rx0, ref rx1);
        int a = Math.Max(from, cs), b = Math.Min(to, ce);
        if (a <= b)
        {
            if (solid) PaintSolid(px, row, a, b, rim.Src & rim.Mask, rim.Mask, ref rx0, ref rx1);
            else PaintBlended(px, row, a, b, rim.Src, rim.Mask, coreAlpha, ref rx0, ref rx1);
        }
        PaintRim(px, row, Math.Max(from, ce + 1), to, dy, in rim, ref rx0, ref rx1);
    }

    /// <summary>Sets the masked channels to cm; whole vectors already at cm are passed over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PaintSolid(uint[] px, int row, int from, int to, uint cm, uint mask, ref int rx0, ref int rx1)
    {
        var i = from;
        if (Vector.IsHardwareAccelerated)
        {
            var vMask = new Vector<uint>(mask);
            var vColor = new Vector<uint>(cm);
            for (; i + Vector<uint>.Count - 1 <= to; i += Vector<uint>.Count)
            {
                if (Vector.EqualsAll(new Vector<uint>(px, row + i) & vMask, vColor)) continue;
                for (var k = i; k < i + Vector<uint>.Count; k++) SetSolid(px, row, k, cm, mask, ref rx0, ref rx1);
            }
        }
        for (; i <= to; i++) SetSolid(px, row, i, cm, mask, ref rx0, ref rx1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetSolid(uint[] px, int row, int i, uint cm, uint mask, ref int rx0, ref int rx1)
    {
        var old = px[row + i];
        if ((old & mask) == cm) return;
        Write(px, row, i, old, cm | (old & ~mask), ref rx0, ref rx1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PaintBlended(uint[] px, int row, int from, int to, uint src, uint mask, int alpha, ref int rx0, ref int rx1)
    {
        for (var i = from; i <= to; i++)
        {
            var old = px[row + i];
            var nw = (Blend(old, src, alpha) & mask) | (old & ~mask);
            if (nw != old) Write(px, row, i, old, nw, ref rx0, ref rx1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PaintRim(uint[] px, int row, int from, int to, float dy, in Rim rim, ref int rx0, ref int rx1)
    {
        var rowTerm = rim.Qc * dy * dy;
        for (var i = from; i <= to; i++)
        {
            var dx = i + 0.5f - rim.Tx;
            var d = MathF.Sqrt(rim.Qa * dx * dx + rim.Qb2 * dx * dy + rowTerm + rim.Dz2);
            var cover = Math.Clamp((rim.Radius - d) * rim.InvTs + 0.5f, 0f, 1f);
            var a = (int)(cover * rim.Strength * 255f + 0.5f);
            if (a <= 0) continue;
            var old = px[row + i];
            var nw = (Blend(old, rim.Src, Math.Min(a, 255)) & rim.Mask) | (old & ~rim.Mask);
            if (nw != old) Write(px, row, i, old, nw, ref rx0, ref rx1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Write(uint[] px, int row, int i, uint old, uint nw, ref int rx0, ref int rx1)
    {
        px[row + i] = nw;
        if (_activeCount > 0) Recount(row + i, old, nw);
        if (i < rx0) rx0 = i;
        if (i > rx1) rx1 = i;
    }

    /// <summary>Covers the whole texture with a colour under a blend mode.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Color color, PaintBlendMode mode, float pressure = 1f)
    {
        var mask = mode.MaskBits;
        var alpha = (int)(Math.Clamp(color.A * pressure, 0f, 1f) * 255f + 0.5f);
        if (alpha == 0 || mask == 0) return;
        BeforeWrite();
        var tex = Texture;
        var px = tex.Pixels;
        BeginWrite();
        var src = color.ToRgba32();
        var cm = src & mask;
        var keep = ~mask;
        if (alpha == 255 && (mask & 0x00FFFFFFu) == 0x00FFFFFFu)
        {
            // Every texel ends with the same RGB: counts are known without looking.
            if (mask == 0xFFFFFFFFu) Array.Fill(px, src);
            else for (var i = 0; i < px.Length; i++) px[i] = cm | (px[i] & keep);
            var cls = Classify(src);
            for (var k = 0; k < _activeCount; k++) _active[k].SetAll(cls);
            SetAllRowsKnown(src, mask);
        }
        else
        {
            for (var i = 0; i < px.Length; i++)
            {
                var old = px[i];
                var nw = alpha == 255 ? cm | (old & keep) : (Blend(old, src, alpha) & mask) | (old & keep);
                if (nw == old) continue;
                px[i] = nw;
                if (_activeCount > 0) Recount(i, old, nw);
            }
            for (var j = 0; j < _height; j++)
            {
                if (_knownColor[j] == cm && _knownMask[j] == mask) continue;
                if (alpha == 255) { _knownLo[j] = 0; _knownHi[j] = _width - 1; _knownColor[j] = cm; _knownMask[j] = mask; }
                else { _knownLo[j] = 0; _knownHi[j] = -1; }
            }
        }
        tex.MarkAllDirty();
    }
}
