using BenchmarkDotNet.Attributes;

namespace Hueline.Benchmarks;

/// <summary>One frame of the worst-case stroke, per painter; the state carries over between frames.</summary>
[MemoryDiagnoser]
public class PaintBenchmarks
{
    private IFramePainter _ours = null!, _naive = null!, _skia = null!;

    /// <summary>World size of the painted square: small = each disc covers much of the texture.</summary>
    [Params(0.25f, 2.5f)]
    public float Area { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _ours = new KitPainter(new StrokeScript(Area));
        _naive = new NaivePainter(new StrokeScript(Area));
        _skia = new SkiaPainter(new StrokeScript(Area));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _naive.Dispose();
        _skia.Dispose();
    }

    [Benchmark(Baseline = true)] public float Ours() => _ours.Frame();
    [Benchmark] public float Naive() => _naive.Frame();
    [Benchmark] public float Skia() => _skia.Frame();
}
