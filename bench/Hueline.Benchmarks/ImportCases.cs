using System.Diagnostics;
using System.Globalization;
using System.Text;
using Hueline.Content;
using Hueline.Engine;

namespace Hueline.Benchmarks;

/// <summary>
/// Picture files with one large area, for timing the importer as the vertex count grows: a wavy
/// flower (concave bays, so ear clipping meets reflex corners) with a wavy hole, its boundary finely
/// sampled with a little jitter, the way a traced shape is (so no vertex is a straight-line one the
/// importer could drop), written as M/L path data like the shipped pictures.
/// </summary>
public static class ImportCases
{
    public static string WavyPicture(int vertices)
    {
        var sb = new StringBuilder();
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 1000 1000\" data-name=\"wavy\">\n");
        sb.Append("<g id=\"areas\"><path id=\"ring\" fill=\"#e84a3f\" data-colors=\"#e84a3f #f6c344 #6d4c9f\" fill-rule=\"evenodd\" d=\"");
        Ring(sb, vertices * 3 / 4, a => 380 + 50 * Math.Sin(7 * a) + 20 * Math.Sin(23 * a));
        Ring(sb, vertices / 4, a => 120 + 20 * Math.Sin(5 * a));
        sb.Append("\"/></g>\n<g id=\"outlines\"><circle id=\"outline-0\" cx=\"500\" cy=\"500\" r=\"460\" fill=\"none\" stroke=\"#2b2b2b\" stroke-width=\"16\"/></g>\n</svg>\n");
        return sb.ToString();
    }

    private static void Ring(StringBuilder sb, int n, Func<double, double> radius)
    {
        for (var i = 0; i < n; i++)
        {
            var a = 2 * Math.PI * i / n;
            var r = radius(a) + (i % 2 == 0 ? 0.02 : -0.02) * (1 + i % 3);
            sb.Append(i == 0 ? 'M' : 'L');
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"{500 + r * Math.Cos(a):0.####} {500 + r * Math.Sin(a):0.####} "));
        }
        sb.Append('Z');
    }

    /// <summary>Prints <c>import &lt;case&gt;: &lt;ms&gt;</c> for 10^3, 10^4 and 10^5 vertices (best of three after a warm-up).</summary>
    public static int Quick()
    {
        Log.ToConsole = false;
        PictureLoader.Parse(WavyPicture(1000), "warm-up.svg");
        foreach (var n in new[] { 1_000, 10_000, 100_000 })
        {
            var text = WavyPicture(n);
            var best = double.MaxValue;
            for (var run = 0; run < 3; run++)
            {
                var sw = Stopwatch.StartNew();
                PictureLoader.Parse(text, $"wavy-{n}.svg");
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"import {n} vertices: {best:0.0}"));
        }
        return 0;
    }
}
