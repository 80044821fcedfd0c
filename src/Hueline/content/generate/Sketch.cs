using System.Globalization;
using System.Text;
using NetTopologySuite.Geometries;
using Color = Hueline.Engine.Color;

namespace Hueline.Content.Generate;

/// <summary>
/// A drawing in paint order, as an illustrator would lay it down: each shape over the ones before it,
/// each in its natural colour. The importer cuts what is seen of each into areas. Every coordinate is
/// rounded to a tenth of a canvas unit as it is made.
/// </summary>
public sealed class Sketch
{
    public static readonly GeometryFactory Factory = new(new PrecisionModel(), 0);
    public const string Ink = "#2b2b2b";

    public sealed record Layer(Geometry Shape, Color Colour, string Name);

    public List<Layer> Layers { get; } = new();
    /// <summary>Decorations written as they stand (SVG elements with their data-after), drawn in order.</summary>
    public List<string> Decor { get; } = new();
    /// <summary>The picture sits in the rounded card (its shapes are clipped to it and its border is drawn last).</summary>
    public bool Framed { get; init; }
    public required string Name { get; init; }
    public required string Title { get; init; }

    public void Add(Geometry shape, string colour, string name)
    {
        // Only what reaches into the card's rounded corners or past its edge needs cutting.
        var e = shape.EnvelopeInternal;
        if (Framed && !(e.MinX >= 30 && e.MinY >= 30 && e.MaxX <= 970 && e.MaxY <= 970 && (e.MinX >= 82 || e.MinY >= 82) && (e.MaxX <= 918 || e.MinY >= 82) && (e.MinX >= 82 || e.MaxY <= 918) && (e.MaxX <= 918 || e.MaxY <= 918)))
            shape = shape.Intersection(Card);
        if (!shape.IsEmpty) Layers.Add(new Layer(shape, Color.Hex(colour), name));
    }

    // ---- shapes ----------------------------------------------------------------------------------

    public static double R(double v) => Math.Round(v * 10, MidpointRounding.ToEven) / 10;

    public static Polygon Poly(IEnumerable<(double X, double Y)> points)
    {
        var cs = new List<Coordinate>();
        foreach (var (x, y) in points)
        {
            var c = new Coordinate(R(x), R(y));
            if (cs.Count == 0 || !cs[^1].Equals2D(c)) cs.Add(c);
        }
        if (cs.Count > 1 && cs[^1].Equals2D(cs[0])) cs.RemoveAt(cs.Count - 1);
        cs.Add(cs[0].Copy());
        var p = Factory.CreatePolygon(cs.ToArray());
        return p.IsValid ? p : (Polygon)Largest(p.Buffer(0));
    }

    public static Geometry Largest(Geometry g)
    {
        Geometry best = Factory.CreatePolygon();
        for (var i = 0; i < g.NumGeometries; i++)
            if (g.GetGeometryN(i).Area > best.Area) best = g.GetGeometryN(i);
        return best;
    }

    /// <summary>A closed curve around a centre, its radius a function of the angle (turns).</summary>
    public static Polygon Radial(double cx, double cy, Func<double, double> radius, int steps = 96, double turn = 0) =>
        Poly(Enumerable.Range(0, steps).Select(i =>
        {
            var a = (double)i / steps;
            var r = radius(a);
            return (cx + r * Turns.Cos(a + turn), cy + r * Turns.Sin(a + turn));
        }));

    public static Polygon Circle(double cx, double cy, double r, int steps = 48) => Radial(cx, cy, _ => r, steps);

    public static Polygon Ellipse(double cx, double cy, double rx, double ry, double turn = 0, int steps = 72) =>
        Poly(Enumerable.Range(0, steps).Select(i =>
        {
            var a = (double)i / steps;
            double x = rx * Turns.Cos(a), y = ry * Turns.Sin(a);
            double c = Turns.Cos(turn), s = Turns.Sin(turn);
            return (cx + x * c - y * s, cy + x * s + y * c);
        }));

    public static Polygon Rect(double x, double y, double w, double h) =>
        Poly(new[] { (x, y), (x + w, y), (x + w, y + h), (x, y + h) });

    public static Polygon RoundedRect(double x, double y, double w, double h, double r, int corner = 10)
    {
        var pts = new List<(double, double)>();
        void Arc(double cx, double cy, double from)
        {
            for (var i = 0; i <= corner; i++)
            {
                var a = from + 0.25 * i / corner;
                pts.Add((cx + r * Turns.Cos(a), cy + r * Turns.Sin(a)));
            }
        }
        Arc(x + w - r, y + r, 0.75);
        Arc(x + w - r, y + h - r, 0);
        Arc(x + r, y + h - r, 0.25);
        Arc(x + r, y + r, 0.5);
        return Poly(pts);
    }

    /// <summary>A leaf or petal: a lens from <paramref name="from"/> outwards along the angle, widest at <paramref name="belly"/> of its length.</summary>
    public static Polygon Petal(double cx, double cy, double turn, double from, double length, double width, double belly = 0.5, int steps = 24)
    {
        var pts = new List<(double, double)>();
        double c = Turns.Cos(turn), s = Turns.Sin(turn);
        (double, double) At(double along, double side) => (cx + (from + along) * c - side * s, cy + (from + along) * s + side * c);
        for (var i = 0; i <= steps; i++)
        {
            var t = (double)i / steps;
            pts.Add(At(t * length, width / 2 * Bulge(t, belly)));
        }
        for (var i = steps - 1; i > 0; i--)
        {
            var t = (double)i / steps;
            pts.Add(At(t * length, -width / 2 * Bulge(t, belly)));
        }
        return Poly(pts);
    }

    // A smooth hump from 0 at both ends to 1 at the belly.
    private static double Bulge(double t, double belly)
    {
        var u = t < belly ? t / belly : (1 - t) / (1 - belly);
        return Math.Sqrt(Math.Max(0, u * (2 - u)));
    }

    /// <summary>Everything below a wavy line across the canvas, down to <paramref name="bottom"/>.</summary>
    public static Polygon Band(double baseY, Func<double, double> wave, double bottom = 1000, double left = 0, double right = 1000, int steps = 60)
    {
        var pts = new List<(double, double)>();
        for (var i = 0; i <= steps; i++)
        {
            var x = left + (right - left) * i / steps;
            pts.Add((x, baseY + wave((x - left) / (right - left))));
        }
        pts.Add((right, bottom));
        pts.Add((left, bottom));
        return Poly(pts);
    }

    public static Geometry Union(params Geometry[] parts) => parts.Aggregate((a, b) => a.Union(b));

    /// <summary>The card every framed picture sits in.</summary>
    public static readonly Polygon Card = RoundedRect(12, 12, 976, 976, 70);

    public const string FrameRect = "<rect data-frame=\"true\" x=\"12\" y=\"12\" width=\"976\" height=\"976\" rx=\"70\" fill=\"none\" stroke=\"#2b2b2b\" stroke-width=\"16\"/>";

    // ---- decorations -------------------------------------------------------------------------

    public static string N(double v) => R(v).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>Two dots and a smile (the sun's, a cloud's, a flower's), shown once the area is coloured.</summary>
    /// <param name="area">The area whose colouring reveals it; null shows it from the start.</param>
    public static string Face(double cx, double cy, double size, string? area)
    {
        var e = size * 0.32;
        var sb = new StringBuilder();
        sb.Append(area != null ? $"<g data-after=\"area:{area}\">" : "<g>");
        sb.Append($"<circle cx=\"{N(cx - e)}\" cy=\"{N(cy - size * 0.12)}\" r=\"{N(size * 0.09)}\" fill=\"{Ink}\"/>");
        sb.Append($"<circle cx=\"{N(cx + e)}\" cy=\"{N(cy - size * 0.12)}\" r=\"{N(size * 0.09)}\" fill=\"{Ink}\"/>");
        sb.Append($"<path d=\"M{N(cx - size * 0.26)} {N(cy + size * 0.14)} Q{N(cx)} {N(cy + size * 0.42)} {N(cx + size * 0.26)} {N(cy + size * 0.14)}\" fill=\"none\" stroke=\"{Ink}\" stroke-width=\"{N(Math.Max(5, size * 0.07))}\" stroke-linecap=\"round\"/>");
        sb.Append($"<circle cx=\"{N(cx - size * 0.5)}\" cy=\"{N(cy + size * 0.12)}\" r=\"{N(size * 0.11)}\" fill=\"#ff8fa3\" fill-opacity=\"0.55\"/>");
        sb.Append($"<circle cx=\"{N(cx + size * 0.5)}\" cy=\"{N(cy + size * 0.12)}\" r=\"{N(size * 0.11)}\" fill=\"#ff8fa3\" fill-opacity=\"0.55\"/>");
        sb.Append("</g>");
        return sb.ToString();
    }

    public static string Dot(double cx, double cy, double r, string fill, string? after = null) =>
        $"<circle{(after != null ? $" data-after=\"area:{after}\"" : "")} cx=\"{N(cx)}\" cy=\"{N(cy)}\" r=\"{N(r)}\" fill=\"{fill}\"/>";
}
