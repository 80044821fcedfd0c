using BenchmarkDotNet.Attributes;

namespace Hueline.Benchmarks;

/// <summary>A whole ten-second colouring drag on a fresh area; times are per frame.</summary>
[MemoryDiagnoser]
public class ColourBenchmarks
{
    private ColourDrag? _drag;

    [Params("large", "small")]
    public string Area { get; set; } = "large";

    [IterationSetup]
    public void Setup() => _drag = new ColourDrag(Area == "small" ? 0.25f : 2.5f);

    [IterationCleanup]
    public void Cleanup() => _drag?.Dispose();

    [Benchmark(OperationsPerInvoke = ColourDrag.Frames)]
    [InvocationCount(1)]
    public float Drag()
    {
        _drag!.Play();
        return _drag.Share;
    }
}
