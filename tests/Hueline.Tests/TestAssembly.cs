// Game state lives with each host's runtime and flows with the test's execution context, so test
// classes run side by side; the cases of one class run one after another.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 0)]

namespace Hueline.Tests;

internal static class TestProcess
{
    /// <summary>
    /// Test classes run side by side on pool threads and each holds its thread for seconds of frames, so
    /// the pool would start new threads only slowly: the loopback servers, the probe's answers and the
    /// workers a frame waits for would then queue behind them for longer than the game's own time-outs.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Start()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount + 16), Math.Max(io, 32));
    }
}
