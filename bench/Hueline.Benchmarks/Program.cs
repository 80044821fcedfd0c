/*
 * Runs the painting benchmarks, or a shorter check picked by the first argument. Each known flag
 * returns before the switcher is reached, so anything else, including no argument, goes to
 * BenchmarkDotNet with the arguments intact. The local quick mode times three painters on the same
 * stroke script through Time, while the trace mode prints single frames instead of an average.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;
using Hueline.Benchmarks;
using Hueline.Engine;

if (args.Length > 0 && args[0] == "--quick") return Quick();
if (args.Length > 0 && args[0] == "--quick-colour") return ColourDrag.Quick();
if (args.Length > 0 && args[0] == "--quick-level") return LevelStart.Quick();
// The count is 8 unless a second argument gives one.
if (args.Length > 0 && args[0] == "--paint-runs") return PaintRuns.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 8);
if (args.Length > 0 && args[0] == "--quick-import") return ImportCases.Quick();
if (args.Length > 0 && args[0] == "--quick-daily") return DailyCases.Quick();
if (args.Length > 0 && args[0] == "--import-fidelity") return ImportFidelity.Run(args);
if (args.Length > 0 && args[0] == "--film-export") return FilmExportRun.Run(args);
if (args.Length > 0 && args[0] == "--trace")
{
    // The second argument is read with a decimal point whatever the system's culture.
    using var p = new KitPainter(new StrokeScript(float.Parse(args[1], CultureInfo.InvariantCulture)));
    for (var i = 0; i < 300; i++)
    {
        var t = Stopwatch.StartNew();
        var share = p.Frame();
        // Prints every tenth frame and the first three of each 120, so 120, 121 and 122 all show.
        if (i % 10 == 0 || i % 120 < 3) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i} {t.Elapsed.TotalMilliseconds:0.000} ms share {share:0.000}"));
    }
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(PaintBenchmarks).Assembly).Run(args);
return 0;

// A short timing of the same frames without the statistics, one line per case.
static int Quick()
{
    Log.ToConsole = false;
    foreach (var (name, area) in new[] { ("small", 0.25f), ("large", 2.5f) })
    {
        var ours = Time(new KitPainter(new StrokeScript(area)));
        var naive = Time(new NaivePainter(new StrokeScript(area)));
        var skia = Time(new SkiaPainter(new StrokeScript(area)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"paint {name} ({area} units): {ours:0.000} ms/frame, naive {naive:0.000} ms, skia {skia:0.000} ms (naive/ours {naive / ours:0.0}x, skia/ours {skia / ours:0.0}x)"));
    }
    return 0;
}

// Warm up through the first colour change, then time 240 frames spanning the next one.
static double Time(IFramePainter painter)
{
    // Disposes the painter its caller created inline, so each case releases its own before the
    // next is built.
    using (painter)
    {
        for (var i = 0; i < 60; i++) painter.Frame();
        const int frames = 240;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) painter.Frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
