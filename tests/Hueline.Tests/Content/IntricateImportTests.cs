using System.Globalization;
using System.Text;
using Hueline.Content;
using Hueline.Content.Import;
using Hueline.Engine;

namespace Hueline.Tests.Content;

/// <summary>
/// Small files whose shapes overlap or cross themselves without end: each imports, or is refused as too
/// intricate, within the importer's work budget (these once took minutes and gigabytes). Sizes are the
/// smallest that still pass the budget, so the run stays short.
/// </summary>
public class IntricateImportTests
{
    private const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 1000 1000\">";

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    private static string Points(IEnumerable<(double X, double Y)> points) => "M" + string.Join(" L", points.Select(p => $"{F(p.X)} {F(p.Y)}"));

    private static string Colour(Random r) => $"#{r.Next(1 << 24):x6}";

    private static string Circles(int n)
    {
        var r = new Random(1);
        return Head + string.Concat(Enumerable.Range(0, n).Select(_ =>
            $"<circle cx=\"{F(300 + r.NextDouble() * 400)}\" cy=\"{F(300 + r.NextDouble() * 400)}\" r=\"{F(100 + r.NextDouble() * 150)}\" fill=\"{Colour(r)}\"/>")) + "</svg>";
    }

    /// <summary>Stars drawn as one line to every 37th of 100 points: each crosses itself 3,600 times.</summary>
    private static string Stars(int n)
    {
        var r = new Random(2);
        var sb = new StringBuilder(Head);
        for (var i = 0; i < n; i++)
        {
            double cx = 200 + r.NextDouble() * 600, cy = 200 + r.NextDouble() * 600, radius = 150 + r.NextDouble() * 100;
            var d = Points(Enumerable.Range(0, 100).Select(j => (cx + radius * Math.Cos(2 * Math.PI * (j * 37 % 100) / 100), cy + radius * Math.Sin(2 * Math.PI * (j * 37 % 100) / 100))));
            sb.Append($"<path d=\"{d}Z\" fill=\"{Colour(r)}\"/>");
        }
        return sb.Append("</svg>").ToString();
    }

    private static string Scribble(int n)
    {
        var r = new Random(3);
        return Head + $"<path d=\"{Points(Enumerable.Range(0, n).Select(_ => (r.NextDouble() * 1000, r.NextDouble() * 1000)))}Z\" fill=\"#e94f37\"/></svg>";
    }

    private static string WideStrokes(int n)
    {
        var r = new Random(4);
        return Head + string.Concat(Enumerable.Range(0, n).Select(_ =>
            $"<path d=\"{Points(Enumerable.Range(0, 20).Select(_ => (r.NextDouble() * 1000, r.NextDouble() * 1000)))}\" fill=\"none\" stroke=\"{Colour(r)}\" stroke-width=\"40\"/>")) + "</svg>";
    }

    public static TheoryData<string, bool> Files() => new()
    {
        // 37 s once: each circle was cut by the union of every circle above it, made again each time.
        { "2,000 overlapping circles", true },
        { "20 stars of 100 points", false },
        { "a path of 10^5 self-crossing points", false },
        { "2,000 wide strokes", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void An_intricate_file_imports_or_is_refused_as_too_intricate(string name, bool imports)
    {
        var svg = name switch
        {
            "2,000 overlapping circles" => Circles(2_000),
            "20 stars of 100 points" => Stars(20),
            "a path of 10^5 self-crossing points" => Scribble(100_000),
            _ => WideStrokes(2_000),
        };
        if (imports)
        {
            Assert.NotEmpty(PictureLoader.Parse(PictureImporter.Convert(svg, name), "test.svg").Areas);
            return;
        }
        var error = Assert.Throws<PictureError>(() => PictureImporter.Convert(svg, name));
        Assert.StartsWith("too intricate", error.Message);
    }
}
