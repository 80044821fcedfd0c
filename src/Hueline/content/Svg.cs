/*
 * Turns SVG elements into flattened outlines and paint that can be drawn in canvas space. Shape is
 * the main path: it multiplies the transforms from the element up through its groups, flattens the
 * geometry under that matrix and resolves the inherited paint. CheckAllowed is a separate pass
 * over a whole tree that Shape does not run itself, and Leaves supplies the elements of a group to
 * work on. Bad input surfaces as a PictureError whose element text comes from Describe. The static
 * methods keep no state between calls; the two name sets are only read here.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>A fault in a picture file, naming the element it was found on.</summary>
public sealed class PictureError(string element, string message) : Exception(message)
{
    /// <summary>
    /// Holds descriptive text such as the result of Describe, not the XML node.
    /// </summary>
    public string Element { get; } = element;
}

/// <summary>Paint of a drawable element, inherited from its groups as SVG presentation attributes are.</summary>
public sealed record SvgStyle
{
    /// <summary>
    /// Null means the shape is not filled. Black is what an element gets when neither it nor an
    /// ancestor sets a fill.
    /// </summary>
    public Color? Fill { get; init; } = Color.Black;
    public Color? Stroke { get; init; }
    /// <summary>
    /// Measured in the element's own units, before transforms; multiply by SvgShape.Scale to get
    /// canvas units.
    /// </summary>
    public float StrokeWidth { get; init; } = 1;
    public float FillOpacity { get; init; } = 1;
    public float StrokeOpacity { get; init; } = 1;
    public float Opacity { get; init; } = 1;
    public bool RoundCaps { get; init; }
    public bool EvenOdd { get; init; }
}

/// <summary>One drawable element flattened into canvas space.</summary>
public sealed record SvgShape(XElement Element, List<Subpath> Subpaths, SvgStyle Style, float Scale);

/// <summary>Reads the geometry and paint of SVG elements: shapes, paths and group transforms.</summary>
public static class Svg
{
    /// <summary>
    /// These names match the cases in Flatten. A name added here without a case there would pass
    /// CheckAllowed and then fail with "has no shape".
    /// </summary>
    public static readonly HashSet<string> Drawable = new() { "path", "circle", "ellipse", "rect", "polygon", "polyline", "line" };

    /// <summary>
    /// Listing a name here only selects the clearer "not allowed" message; a name in none of the
    /// accepted sets is rejected as unknown anyway.
    /// </summary>
    private static readonly HashSet<string> Forbidden = new()
    {
        "text", "image", "linearGradient", "radialGradient", "pattern", "filter", "clipPath", "mask", "style",
        "use", "defs", "symbol", "foreignObject", "script",
    };

    /// <summary>Canvas units between a flattened curve and the true one: a third of a pixel at 1000 px.</summary>
    public const float Tolerance = 0.35f;

    /// <summary>
    /// Builds the name used in error messages. A path with id "sky" anywhere below a group with id
    /// "areas" becomes "area 'sky'"; the nearest matching ancestor wins. Groups themselves keep the
    /// tag form, and an element without an id is identified by its line.
    /// </summary>
    public static string Describe(XElement e)
    {
        var id = (string?)e.Attribute("id");
        if (id != null && e.Name.LocalName != "g")
        {
            // Areas and outlines are named the way authors think of them.
            for (var g = e.Parent; g != null; g = g.Parent)
            {
                var gid = (string?)g.Attribute("id");
                if (gid == "areas") return $"area '{id}'";
                if (gid == "outlines") return $"outline '{id}'";
            }
        }
        return id != null ? $"<{e.Name.LocalName} id=\"{id}\">" : $"<{e.Name.LocalName}> at line {LineOf(e)}";
    }

    /// <summary>
    /// Returns 0 when the document was loaded without line information, which XDocument keeps only
    /// if asked to with LoadOptions.SetLineInfo.
    /// </summary>
    public static int LineOf(XElement e) => e is System.Xml.IXmlLineInfo li && li.HasLineInfo() ? li.LineNumber : 0;

    /// <summary>Rejects what the picture conventions do not allow, anywhere under <paramref name="root"/>.</summary>
    public static void CheckAllowed(XElement root)
    {
        // Checks in document order and throws at the first offence. Children of title, desc and
        // metadata are visited too, so those elements can hold text but not arbitrary markup.
        foreach (var e in root.DescendantsAndSelf())
        {
            var name = e.Name.LocalName;
            if (Forbidden.Contains(name)) throw new PictureError(Describe(e), $"<{name}> is not allowed in a picture");
            if (name != "svg" && name != "g" && !Drawable.Contains(name) && name is not ("title" or "desc" or "metadata"))
                throw new PictureError(Describe(e), $"unknown element <{name}>");
            if (e.Attribute("style") != null || e.Attribute("class") != null)
                throw new PictureError(Describe(e), "style and class attributes are not allowed; use presentation attributes");
        }
    }

    /// <summary>The transform from this element's coordinates to the canvas (its own and its groups').</summary>
    public static Matrix3x2 TransformOf(XElement e)
    {
        var m = Matrix3x2.Identity;
        // Matrix3x2 transforms row vectors, so the element's own matrix stands leftmost and each
        // parent is appended on the right. With scale(2) inside a group translate(10,0), the point
        // (1,0) goes to (2,0) and then (12,0). The walk stops at the nearest svg element, whose
        // own transform is not read.
        for (var x = e; x != null && x.Name.LocalName != "svg"; x = x.Parent)
            m *= ParseTransform((string?)x.Attribute("transform"), x);
        return m;
    }

    public static SvgStyle StyleOf(XElement e)
    {
        var chain = new List<XElement>();
        for (var x = e; x != null; x = x.Parent) chain.Add(x);
        // Applied from the root down, so the value nearest the element is written last and wins.
        // Unlike TransformOf, this chain includes the svg element.
        chain.Reverse();
        var s = new SvgStyle();
        foreach (var x in chain)
        {
            // "none" yields null and still overwrites, so a child can switch off a fill its group
            // set.
            if (Attr(x, "fill") is { } fill) s = s with { Fill = PaintOf(fill, x) };
            if (Attr(x, "stroke") is { } stroke) s = s with { Stroke = PaintOf(stroke, x) };
            if (Attr(x, "stroke-width") is { } sw) s = s with { StrokeWidth = Number(sw, x, "stroke-width") };
            if (Attr(x, "fill-opacity") is { } fo) s = s with { FillOpacity = Number(fo, x, "fill-opacity") };
            if (Attr(x, "stroke-opacity") is { } so) s = s with { StrokeOpacity = Number(so, x, "stroke-opacity") };
            // Opacity accumulates where the other attributes replace: 0.5 on a group and 0.5 on
            // its child give 0.25.
            if (Attr(x, "opacity") is { } op) s = s with { Opacity = s.Opacity * Number(op, x, "opacity") };
            if (Attr(x, "stroke-linecap") is { } cap) s = s with { RoundCaps = cap == "round" };
            if (Attr(x, "fill-rule") is { } rule) s = s with { EvenOdd = rule == "evenodd" };
        }
        return s;
    }

    /// <summary>The element's outline as flattened subpaths in canvas space.</summary>
    public static SvgShape Shape(XElement e)
    {
        var m = TransformOf(e);
        // The determinant is the area factor, so its root is the mean length factor: scale(2,8)
        // gives 4. The absolute value keeps mirrored shapes, whose determinant is negative, from
        // producing NaN.
        var scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        var subpaths = Flatten(e, m);
        return new SvgShape(e, subpaths, StyleOf(e), scale);
    }

    /// <summary>The element's geometry under <paramref name="m"/>, flattened; a closing point that repeats the first becomes the closed flag.</summary>
    internal static List<Subpath> Flatten(XElement e, Matrix3x2 m, bool bounded = true)
    {
        var subpaths = new List<Subpath>();
        var f = new Flattener(m, Tolerance, bounded);
        // A fallback of NaN marks the attribute as required. That works because Number never
        // returns NaN for text that is present.
        float N(string name, float fallback = float.NaN)
        {
            var a = Attr(e, name);
            if (a == null)
            {
                if (float.IsNaN(fallback)) throw new PictureError(Describe(e), $"missing attribute '{name}'");
                return fallback;
            }
            return Number(a, e, name);
        }
        try
        {
            switch (e.Name.LocalName)
            {
                case "path":
                    subpaths = PathData.Parse(Attr(e, "d") ?? throw new PictureError(Describe(e), "path without 'd'"), m, Tolerance, bounded);
                    break;
                case "circle":
                {
                    var s = new Subpath();
                    var r = N("r");
                    // A radius of zero or less leaves an empty subpath instead of raising an
                    // error.
                    if (r > 0) f.Ellipse(s, new Vector2(N("cx", 0), N("cy", 0)), r, r);
                    subpaths.Add(s);
                    break;
                }
                case "ellipse":
                {
                    var s = new Subpath();
                    var rx = N("rx");
                    var ry = N("ry");
                    if (rx > 0 && ry > 0) f.Ellipse(s, new Vector2(N("cx", 0), N("cy", 0)), rx, ry);
                    subpaths.Add(s);
                    break;
                }
                case "rect":
                    subpaths.Add(Rect(f, N("x", 0), N("y", 0), N("width"), N("height"), Attr(e, "rx"), Attr(e, "ry"), e));
                    break;
                case "polygon":
                case "polyline":
                {
                    var s = new Subpath { Closed = e.Name.LocalName == "polygon" };
                    var nums = Numbers(Attr(e, "points") ?? "", e, "points");
                    if (nums.Count % 2 != 0) throw new PictureError(Describe(e), "odd number of coordinates in 'points'");
                    f.Begin(s, new Vector2(nums.Count > 0 ? nums[0] : 0, nums.Count > 1 ? nums[1] : 0));
                    for (var i = 2; i + 1 < nums.Count; i += 2) f.LineTo(new Vector2(nums[i], nums[i + 1]));
                    subpaths.Add(s);
                    break;
                }
                case "line":
                {
                    var s = new Subpath();
                    f.Begin(s, new Vector2(N("x1", 0), N("y1", 0)));
                    f.LineTo(new Vector2(N("x2", 0), N("y2", 0)));
                    subpaths.Add(s);
                    break;
                }
                default:
                    throw new PictureError(Describe(e), $"<{e.Name.LocalName}> has no shape");
            }
        }
        catch (FormatException x)
        {
            // Gives plain format errors the name of the element. A PictureError thrown inside the
            // block is not a FormatException and passes through unchanged.
            throw new PictureError(Describe(e), x.Message);
        }
        foreach (var s in subpaths)
        {
            // A closing point that repeats the first is implied by the closed flag.
            if (s.Points.Count > 1 && Vector2.DistanceSquared(s.Points[0], s.Points[^1]) < 1e-6f)
            {
                // The limit is 0.001 canvas units, as 1e-6 is a squared distance. This also closes
                // an open polyline or path that returns to its start, so its stroke gets a join
                // there in place of two caps. A line of zero length shrinks to one closed point.
                s.Points.RemoveAt(s.Points.Count - 1);
                s.Closed = true;
            }
        }
        return subpaths;
    }

    private static Subpath Rect(Flattener f, float x, float y, float w, float h, string? rxText, string? ryText, XElement e)
    {
        var s = new Subpath { Closed = true };
        if (w <= 0 || h <= 0) return s;
        var rx = rxText != null ? Number(rxText, e, "rx") : float.NaN;
        var ry = ryText != null ? Number(ryText, e, "ry") : float.NaN;
        // A radius given alone serves both axes: rx="5" without ry rounds by 5 and 5. With neither
        // given, rx becomes 0 first and ry then copies it.
        if (float.IsNaN(rx)) rx = float.IsNaN(ry) ? 0 : ry;
        if (float.IsNaN(ry)) ry = rx;
        // Half the side is the limit, so opposite corners meet at most: width 10 with rx 8 uses 5,
        // and the straight part shrinks to nothing.
        rx = Math.Clamp(rx, 0, w / 2);
        ry = Math.Clamp(ry, 0, h / 2);
        if (rx <= 0 || ry <= 0)
        {
            f.Begin(s, new Vector2(x, y));
            f.LineTo(new Vector2(x + w, y));
            f.LineTo(new Vector2(x + w, y + h));
            f.LineTo(new Vector2(x, y + h));
            return s;
        }
        // Starts just after the top-left corner and runs right, down, left and up. The last arc
        // ends on the starting point, a repeat that Flatten then removes.
        f.Begin(s, new Vector2(x + rx, y));
        f.LineTo(new Vector2(x + w - rx, y));
        f.Arc(new Vector2(x + w - rx, y), rx, ry, 0, false, true, new Vector2(x + w, y + ry));
        f.LineTo(new Vector2(x + w, y + h - ry));
        f.Arc(new Vector2(x + w, y + h - ry), rx, ry, 0, false, true, new Vector2(x + w - rx, y + h));
        f.LineTo(new Vector2(x + rx, y + h));
        f.Arc(new Vector2(x + rx, y + h), rx, ry, 0, false, true, new Vector2(x, y + h - ry));
        f.LineTo(new Vector2(x, y + ry));
        f.Arc(new Vector2(x, y + ry), rx, ry, 0, false, true, new Vector2(x + rx, y));
        return s;
    }

    /// <summary>The drawable elements of a group in document order; nested groups only carry transforms.</summary>
    public static IEnumerable<XElement> Leaves(XElement group)
    {
        // Evaluated lazily, and does not test names against Drawable: an unsupported element is
        // returned too and fails only once Flatten meets it.
        foreach (var e in group.Elements())
        {
            if (e.Name.LocalName == "g")
            {
                foreach (var inner in Leaves(e)) yield return inner;
            }
            else if (e.Name.LocalName is not ("title" or "desc" or "metadata")) yield return e;
        }
    }

    public static string? Attr(XElement e, string name) => (string?)e.Attribute(name);

    /// <summary>
    /// Accepts "12" and "12px", while other units such as "2em" throw. Parsing is
    /// culture-independent, so the decimal mark is a point on every machine. Infinity and NaN are
    /// refused.
    /// </summary>
    public static float Number(string text, XElement e, string what)
    {
        var t = text.Trim();
        if (t.EndsWith("px")) t = t[..^2];
        if (float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        throw new PictureError(Describe(e), $"'{what}' is not a number: '{text}'");
    }

    /// <summary>
    /// Splits only at separators, so "10-5" is one bad token and not two numbers. Empty text gives
    /// an empty list.
    /// </summary>
    public static List<float> Numbers(string text, XElement e, string what)
    {
        var list = new List<float>();
        foreach (var part in text.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries))
            list.Add(Number(part, e, what));
        return list;
    }

    /// <summary>
    /// Null means "paint nothing"; unreadable text throws instead. Names are matched
    /// case-sensitively.
    /// </summary>
    private static Color? PaintOf(string text, XElement e)
    {
        var t = text.Trim();
        if (t == "none" || t == "transparent") return null;
        if (t == "white") return Color.White;
        if (t == "black") return Color.Black;
        if (t.StartsWith('#') && Color.TryParseHex(t, out var c)) return c;
        throw new PictureError(Describe(e), $"colour '{text}' is not #rrggbb");
    }

    public static Matrix3x2 ParseTransform(string? text, XElement e)
    {
        // Worked through: "translate(10,0) scale(2)" takes (1,0) to (2,0) and then to (12,0).
        // Missing or blank text leaves the identity.
        var m = Matrix3x2.Identity;
        if (string.IsNullOrWhiteSpace(text)) return m;
        var rest = text.AsSpan().Trim();
        while (!rest.IsEmpty)
        {
            var open = rest.IndexOf('(');
            var close = rest.IndexOf(')');
            // Rejects a missing name, a missing opening bracket and, because IndexOf then gives
            // -1, a missing closing one.
            if (open <= 0 || close < open) throw new PictureError(Describe(e), $"bad transform '{text}'");
            // A comma left between two steps ends up before the next name and is trimmed off here.
            var name = rest[..open].Trim().TrimStart(',').Trim().ToString();
            var args = Numbers(rest[(open + 1)..close].ToString(), e, "transform");
            Matrix3x2 step;
            // Fills in omitted arguments: scale(3) uses 3 on both axes, translate(5) moves only
            // along x, and rotate(90) turns about the origin. The count guards on the cases reject
            // other lengths.
            float A(int i, float fallback) => i < args.Count ? args[i] : fallback;
            switch (name)
            {
                case "translate" when args.Count is 1 or 2:
                    step = Matrix3x2.CreateTranslation(A(0, 0), A(1, 0));
                    break;
                case "scale" when args.Count is 1 or 2:
                    step = Matrix3x2.CreateScale(A(0, 1), A(1, A(0, 1)));
                    break;
                case "rotate" when args.Count is 1 or 3:
                    step = Matrix3x2.CreateRotation(A(0, 0) * MathF.PI / 180f, new Vector2(A(1, 0), A(2, 0)));
                    break;
                case "skewX" when args.Count == 1:
                    step = Matrix3x2.CreateSkew(A(0, 0) * MathF.PI / 180f, 0);
                    break;
                case "skewY" when args.Count == 1:
                    step = Matrix3x2.CreateSkew(0, A(0, 0) * MathF.PI / 180f);
                    break;
                case "matrix" when args.Count == 6:
                    step = new Matrix3x2(args[0], args[1], args[2], args[3], args[4], args[5]);
                    break;
                default:
                    throw new PictureError(Describe(e), $"bad transform '{text}'");
            }
            // SVG lists apply right to left to a point: the rightmost first.
            m = step * m;
            // Drops the step just read, so the text shrinks on each round and the loop ends.
            rest = rest[(close + 1)..].Trim();
        }
        return m;
    }
}
