using System.Diagnostics;
using System.Globalization;

namespace Hueline.Benchmarks;

/// <summary>
/// The small paint case again and again in one process, each on a fresh texture: per run the wall
/// time and this thread's processor time per frame over the run-quick window, and where the texture's
/// pixels start within a 4 KiB page. Used to find out why whole runs land at one of two speeds.
/// </summary>
public static class PaintRuns
{
    private static double ThreadMs() => Hueline.Engine.ThreadCpu.Ms(Hueline.Engine.ThreadCpu.Now());

    public static unsafe int Run(int runs)
    {
        Hueline.Engine.Log.ToConsole = false;
        for (var run = 0; run < runs; run++)
        {
            using var painter = new KitPainter(new StrokeScript(0.25f));
            for (var i = 0; i < 60; i++) painter.Frame();
            var pixels = painter.Pixels;
            long offset;
            fixed (uint* p = pixels) offset = (long)p % 4096;
            const int frames = 240;
            var cpu0 = ThreadMs();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) painter.Frame();
            var wall = sw.Elapsed.TotalMilliseconds / frames;
            var cpu = (ThreadMs() - cpu0) / frames;
            var hash = 14695981039346656037ul;
            foreach (var v in pixels) hash = (hash ^ v) * 1099511628211ul;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run}: wall {wall:0.000} ms/frame, thread cpu {cpu:0.000} ms/frame, pixels at page offset {offset}, pixel hash {hash:x16}"));
        }
        return 0;
    }
}
