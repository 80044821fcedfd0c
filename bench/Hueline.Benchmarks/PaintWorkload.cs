using System.Numerics;
using Hueline.Engine;
using SkiaSharp;
using Color = Hueline.Engine.Color;

namespace Hueline.Benchmarks;

/// <summary>
/// The heaviest painting the stroke painter produces: 100 live samples, each painted again every frame
/// with a radius growing from 0.04 to 0.085 world units over its life, one new sample per frame along a
/// winding pen path, on a 1024×1024 texture. Every 120 frames the player picks the other colour.
/// The three painters below share the path so they draw the same discs.
/// </summary>
public sealed class StrokeScript
{
    public const int Live = 100, Size = 1024, FramesPerColour = 120;
    public const float MinRadius = 0.04f, MaxRadius = 0.085f, Spacing = 0.02f;
    public static readonly Color[] Colours = { new(0.9f, 0.15f, 0.2f), new(0.15f, 0.35f, 0.9f) };

    private readonly Vector2[] _path;
    public readonly float AreaSize;
    public int Frame { get; private set; }

    public StrokeScript(float areaSize)
    {
        AreaSize = areaSize;
        // Walk a Lissajous curve inside the area at an even spacing.
        var pts = new List<Vector2>();
        var amp = areaSize * 0.4f;
        Vector2 At(double t) => new((float)(amp * Math.Sin(1.3 * t + 0.5)), (float)(amp * Math.Sin(1.9 * t)));
        var last = At(0);
        pts.Add(last);
        for (double t = 0; pts.Count < 20_000; t += 0.0005)
        {
            var p = At(t);
            if (Vector2.Distance(p, last) < Spacing) continue;
            pts.Add(p);
            last = p;
        }
        _path = pts.ToArray();
    }

    public Color Colour => Colours[Frame / FramesPerColour % 2];
    public bool ColourChanges => Frame % FramesPerColour == 0;

    /// <summary>The live samples of the current frame: world position and radius.</summary>
    public void Samples(Span<Vector3> at, Span<float> radius)
    {
        for (var k = 0; k < Live; k++)
        {
            var life = (k + 1) / (float)Live; // sample k was queued Live - k - 1 frames ago
            at[k] = new Vector3(_path[(Frame + Live - 1 - k) % _path.Length], 0);
            radius[k] = MinRadius + (MaxRadius - MinRadius) * life;
        }
    }

    public void Advance() => Frame++;
}

public interface IFramePainter : IDisposable
{
    /// <summary>Paints one frame and returns the share of the current colour.</summary>
    float Frame();
}

/// <summary>The engine's kit: a paintable quad, the sphere brush and a counter masked by the quad.</summary>
public sealed class KitPainter : IFramePainter
{
    private readonly StrokeScript _script;
    private readonly Runtime _runtime = new();
    private readonly SphereBrush _brush;
    private readonly MeasuredColor _palette;
    private readonly ColorCounter _counter;
    private readonly PaintableMeshTexture _texture;
    private readonly Vector3[] _at = new Vector3[StrokeScript.Live];
    private readonly float[] _radius = new float[StrokeScript.Live];

    public uint[] Pixels => _texture.Texture.Pixels;

    public KitPainter(StrokeScript script)
    {
        _script = script;
        var h = script.AreaSize / 2;
        var area = new SceneObject("area");
        area.AddComponent<MeshRenderer>().Mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-h, -h, 0), new Vector3(h, -h, 0), new Vector3(h, h, 0), new Vector3(-h, h, 0) },
            Uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        var kit = PaintKit.MakePaintable(area, StrokeScript.Size, StrokeScript.Size, Color.White);
        _counter = kit.Counter;
        _texture = area.GetComponent<PaintableMeshTexture>()!;
        _brush = new SceneObject("brush").AddComponent<SphereBrush>();
        _brush.BlendMode = PaintBlendMode.AlphaBlend(new Color(1, 1, 1, 0));
        _palette = new SceneObject("palette").AddComponent<MeasuredColor>();
    }

    public float Frame()
    {
        if (_script.ColourChanges) _brush.Color = _palette.Color = _script.Colour;
        _script.Samples(_at, _radius);
        for (var k = 0; k < _at.Length; k++)
        {
            _brush.Radius = _radius[k];
            _brush.HitPoint(_at[k], Quaternion.Identity, false, 0, 1f, 0);
        }
        _script.Advance();
        return _counter.GetRatio(_palette);
    }

    public void Dispose() => _runtime.Dispose();
}

/// <summary>Re-stamps every disc in full, texel by texel, and recounts the whole texture each frame.</summary>
public sealed class NaivePainter : IFramePainter
{
    private readonly StrokeScript _script;
    private readonly uint[] _px = new uint[StrokeScript.Size * StrokeScript.Size];
    private readonly Vector3[] _at = new Vector3[StrokeScript.Live];
    private readonly float[] _radius = new float[StrokeScript.Live];

    public NaivePainter(StrokeScript script)
    {
        _script = script;
        Array.Fill(_px, Color.White.ToRgba32());
    }

    public float Frame()
    {
        const int n = StrokeScript.Size;
        var colour = _script.Colour.ToRgba32();
        var scale = n / _script.AreaSize;
        _script.Samples(_at, _radius);
        for (var k = 0; k < _at.Length; k++)
        {
            var cx = (_at[k].X / _script.AreaSize + 0.5f) * n;
            var cy = (0.5f - _at[k].Y / _script.AreaSize) * n;
            var r = _radius[k] * scale;
            int x0 = Math.Max(0, (int)(cx - r - 1)), x1 = Math.Min(n - 1, (int)(cx + r + 1));
            int y0 = Math.Max(0, (int)(cy - r - 1)), y1 = Math.Min(n - 1, (int)(cy + r + 1));
            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                var a = (int)(Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f) * 255f + 0.5f);
                if (a == 0) continue;
                ref var p = ref _px[y * n + x];
                p = (Blend(p, colour, a) & 0x00FFFFFFu) | (p & 0xFF000000u);
            }
        }
        _script.Advance();

        // Nearest of the measured colour and the white ground, texel by texel.
        var c = colour & 0x00FFFFFFu;
        var count = 0;
        foreach (var p in _px)
            if (Distance(p, c) <= Distance(p, 0x00FFFFFFu)) count++;
        return (float)count / _px.Length;
    }

    private static uint Blend(uint dst, uint src, int a)
    {
        uint res = 0;
        for (var s = 0; s < 32; s += 8)
            res |= (uint)((((int)(dst >> s) & 0xFF) * (255 - a) + ((int)(src >> s) & 0xFF) * a + 127) / 255) << s;
        return res;
    }

    private static int Distance(uint a, uint b)
    {
        int dr = (int)(a & 0xFF) - (int)(b & 0xFF), dg = (int)((a >> 8) & 0xFF) - (int)((b >> 8) & 0xFF), db = (int)((a >> 16) & 0xFF) - (int)((b >> 16) & 0xFF);
        return dr * dr + dg * dg + db * db;
    }

    public void Dispose() { }
}

/// <summary>SkiaSharp drawing the same antialiased discs into a bitmap (drawing only, no counting).</summary>
public sealed class SkiaPainter : IFramePainter
{
    private readonly StrokeScript _script;
    private readonly SKBitmap _bitmap = new(new SKImageInfo(StrokeScript.Size, StrokeScript.Size, SKColorType.Rgba8888, SKAlphaType.Premul));
    private readonly SKCanvas _canvas;
    private readonly SKPaint _paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly Vector3[] _at = new Vector3[StrokeScript.Live];
    private readonly float[] _radius = new float[StrokeScript.Live];

    public SkiaPainter(StrokeScript script)
    {
        _script = script;
        _canvas = new SKCanvas(_bitmap);
        _canvas.Clear(SKColors.White);
    }

    public float Frame()
    {
        const int n = StrokeScript.Size;
        var c = _script.Colour;
        _paint.Color = new SKColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), 255);
        var scale = n / _script.AreaSize;
        _script.Samples(_at, _radius);
        for (var k = 0; k < _at.Length; k++)
            _canvas.DrawCircle((_at[k].X / _script.AreaSize + 0.5f) * n, (0.5f - _at[k].Y / _script.AreaSize) * n, _radius[k] * scale, _paint);
        _canvas.Flush();
        _script.Advance();
        return 0f;
    }

    public void Dispose()
    {
        _paint.Dispose();
        _canvas.Dispose();
        _bitmap.Dispose();
    }
}
