/*
 * Turns the text of an SVG file into a flat list of shapes in paint order, plus the rectangle the
 * file's view box covers on the canvas. Read first indexes ids and parses style sheets, because
 * the later steps look up references and declarations in both. Walk then descends from the root,
 * passing transform, inherited properties, opacity and clips down in a Context, and hands drawable
 * elements to Paint, which resolves colours, flattens outlines and appends to the list. Use
 * re-enters Walk for copied elements, while ClipOf reads clip outlines directly. One reader
 * instance holds the state of one file; the CSS parser and the table of colour names are shared by
 * all readers.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using ExCSS;
using Hueline.Engine;
using Color = Hueline.Engine.Color;

namespace Hueline.Content.Import;

/// <summary>One painted element of a player's file, flattened into canvas units, in paint order.</summary>
internal sealed class Painted
{
    /// <summary>
    /// Taken from the id, else the first class, else the tag name, so two shapes may share it.
    /// </summary>
    public required string Name { get; init; }
    /// <summary>Where it came from, as refusal lines name it ("&lt;path id="leaf"&gt;", "&lt;rect&gt; at line 12").</summary>
    public required string Where { get; init; }
    /// <summary>
    /// Already transformed to canvas units, but not limited to the canvas: shapes lying outside the
    /// view box are kept here too.
    /// </summary>
    public required List<Subpath> Subpaths { get; init; }
    public bool EvenOdd { get; init; }
    /// <summary>
    /// Null when there is nothing to fill: none, transparent, or a gradient without stops. Opacity
    /// is carried apart, in FillAlpha.
    /// </summary>
    public Color? Fill { get; init; }
    /// <summary>
    /// Product of the paint's own alpha, fill-opacity and the opacity of the element and its
    /// ancestors: a half-transparent colour in a group of opacity 0.5 gives 0.25.
    /// </summary>
    public float FillAlpha { get; init; } = 1;
    /// <summary>The fill is a gradient fading to transparent: it shades what lies beneath rather than hiding it.</summary>
    public bool FillFades { get; init; }
    /// <summary>
    /// Null for no stroke paint and also for a stroke of zero width.
    /// </summary>
    public Color? Stroke { get; init; }
    public float StrokeAlpha { get; init; } = 1;
    /// <summary>Canvas units, after transforms.</summary>
    public float StrokeWidth { get; init; }
    public bool RoundCaps { get; init; }
    public bool RoundJoins { get; init; }
    /// <summary>Clip regions that all apply (an element's and its groups'), canvas units.</summary>
    public required List<ClipRegion> Clips { get; init; }
}

/// <summary>
/// The outlines of one clipPath taken together under a single fill rule; the list is empty when the
/// clipPath holds no drawable child.
/// </summary>
internal sealed record ClipRegion(List<Subpath> Subpaths, bool EvenOdd);

/// <summary>
/// Reads an SVG as drawing tools write it — presentation attributes, style attributes, a style sheet's
/// simple rules, defs and use, transforms, gradients, clip paths, opacity — into painted shapes on
/// our 1000-unit canvas. The file goes through the same bounded XML reading as our own pictures.
/// Anything that cannot become a colourable picture throws <see cref="PictureError"/> naming it.
/// </summary>
internal sealed partial class SvgReader
{
    /// <summary>The view box is fitted into the canvas with this margin on its longer side.</summary>
    public const float Margin = 50f;
    /// <summary>A gradient with a stop this transparent fades out: a highlight or shadow, not a surface.</summary>
    public const float FadedStop = 0.15f;

    /// <summary>
    /// Walk reads elements in this namespace or in none and passes over the rest.
    /// </summary>
    private static readonly XNamespace SvgNs = "http://www.w3.org/2000/svg";
    /// <summary>
    /// References are looked up as xlink:href first and as plain href second.
    /// </summary>
    private static readonly XNamespace XLink = "http://www.w3.org/1999/xlink";

    /// <summary>
    /// Attributes that Declared copies from an element. Declarations from sheets and style
    /// attributes are not filtered by this list.
    /// </summary>
    private static readonly string[] Properties =
    {
        "fill", "fill-opacity", "fill-rule", "stroke", "stroke-width", "stroke-opacity", "stroke-linecap", "stroke-linejoin",
        "opacity", "display", "visibility", "clip-path", "clip-rule", "mask", "color", "stop-color", "stop-opacity",
    };

    /// <summary>
    /// Properties Walk hands down to children. Opacity and clip-path are absent because Context
    /// combines them separately, by multiplying and by collecting; display is absent because "none"
    /// already ends the subtree.
    /// </summary>
    private static readonly HashSet<string> Inherited = new()
    {
        "fill", "fill-opacity", "fill-rule", "stroke", "stroke-width", "stroke-opacity", "stroke-linecap", "stroke-linejoin",
        "visibility", "clip-rule", "color",
    };

    /// <summary>Elements that never paint where they stand: definitions, metadata, scripts (never run).</summary>
    private static readonly HashSet<string> Silent = new()
    {
        "title", "desc", "metadata", "style", "script", "defs", "symbol", "clipPath", "mask", "linearGradient", "radialGradient",
        "pattern", "marker", "filter", "view", "cursor", "animate", "animateTransform", "animateMotion", "set", "font", "font-face",
    };

    /// <summary>
    /// Tags that stop the import, with the reason given to the player. Only elements Walk reaches
    /// are tested, so one lying inside defs does not trigger it.
    /// </summary>
    private static readonly Dictionary<string, string> Refused = new()
    {
        ["text"] = "text cannot be coloured; turn it into paths in the drawing tool first",
        ["image"] = "embedded bitmap images cannot be coloured",
        ["foreignObject"] = "foreign content cannot be coloured",
        ["video"] = "video cannot be coloured",
        ["audio"] = "audio has no shape",
        ["iframe"] = "embedded documents cannot be coloured",
        ["canvas"] = "a canvas has no shapes to colour",
    };

    /// <summary>
    /// Tolerant on purpose of its settings: unknown properties and odd values stay in the result,
    /// and the code here decides what to do with them.
    /// </summary>
    private static readonly StylesheetParser Css = new(includeUnknownDeclarations: true, tolerateInvalidSelectors: true, tolerateInvalidValues: true);

    /// <summary>
    /// The first element with a given id wins; later duplicates are ignored.
    /// </summary>
    private readonly Dictionary<string, XElement> _byId = new();
    /// <summary>
    /// Only grows while sheets are read, so a rule's index doubles as its source order.
    /// </summary>
    private readonly List<Rule> _rules = new();
    private readonly List<Painted> _painted = new();
    /// <summary>
    /// Targets of the &lt;use&gt; elements being expanded right now. Membership reveals a cycle and
    /// the count gives the nesting depth.
    /// </summary>
    private readonly HashSet<XElement> _using = new();
    /// <summary>
    /// Counts calls of Walk rather than elements in the file, so a target copied ten times counts
    /// ten times.
    /// </summary>
    private int _elements;

    /// <summary>
    /// One selector of a comma-separated list. A null Tag or Id matches anything, all Classes must
    /// be present, and Specificity compares ids, then classes, then tag.
    /// </summary>
    private sealed record Rule(string? Tag, string? Id, string[] Classes, (int, int, int) Specificity, int Order, List<(string Name, string Value)> Declarations);

    /// <summary>
    /// M maps the element's own coordinates to the canvas. A context is shared by siblings, so its
    /// dictionary and list must not be changed in place; Walk builds new ones.
    /// </summary>
    private sealed record Context(Matrix3x2 M, Dictionary<string, string> Inherited, float Opacity, List<ClipRegion> Clips);

    /// <summary>The fitted view box in canvas units.</summary>
    public (Vector2 Min, Vector2 Max) View { get; private set; }

    /// <summary>
    /// Entry point. A new reader is made per call, and the ids and sheets must be complete before
    /// the walk starts.
    /// </summary>
    public static (List<Painted> Shapes, (Vector2 Min, Vector2 Max) View) Read(string svgText)
    {
        var doc = PictureLoader.ReadXml(svgText);
        var root = doc.Root!;
        if (root.Name.LocalName != "svg") throw new PictureError($"<{root.Name.LocalName}>", "the root element must be <svg>");
        var reader = new SvgReader();
        // Ids are gathered from the whole tree up front, so a reference may point to an element
        // that comes later or sits inside defs.
        foreach (var e in root.DescendantsAndSelf())
            if ((string?)e.Attribute("id") is { } id) reader._byId.TryAdd(id, e);
        // Sheets are read in document order before any element is painted, so a <style> at the end
        // still applies to shapes above it.
        foreach (var style in root.Descendants().Where(e => e.Name.LocalName == "style")) reader.ReadSheet(style);
        var fit = reader.FitViewBox(root);
        var top = new Context(fit, new Dictionary<string, string>(), 1, new List<ClipRegion>());
        reader.Walk(root, top, isRoot: true);
        return (reader._painted, reader.View);
    }

    /// <summary>
    /// Scales the longer side to the canvas less both margins and centres the result. With a view
    /// box of 0 0 200 100 on the 1000-unit canvas, scale is 900 / 200 = 4.5, offset is (500 - 450,
    /// 500 - 225) = (50, 275), and View runs from (50, 275) to (950, 725). Without a viewBox, width
    /// and height serve with an origin of 0, 0.
    /// </summary>
    private Matrix3x2 FitViewBox(XElement root)
    {
        float minX = 0, minY = 0, w, h;
        if (Svg.Attr(root, "viewBox") is { } vb)
        {
            var n = Svg.Numbers(vb, root, "viewBox");
            // Written as a negated "greater than" so that NaN is refused along with zero and
            // negative sizes.
            if (n.Count != 4 || !(n[2] > 0) || !(n[3] > 0)) throw new PictureError("<svg>", $"viewBox must be four numbers with a positive width and height, not '{vb}'");
            (minX, minY, w, h) = (n[0], n[1], n[2], n[3]);
        }
        else if (Svg.Attr(root, "width") is { } ws && Svg.Attr(root, "height") is { } hs)
        {
            w = Length(ws, root, "width");
            h = Length(hs, root, "height");
            if (!(w > 0) || !(h > 0)) throw new PictureError("<svg>", "width and height must be positive");
        }
        else throw new PictureError("<svg>", "the file gives neither a viewBox nor a width and height, so its size is unknown");
        var scale = (Picture.CanvasSize - 2 * Margin) / MathF.Max(w, h);
        var offset = new Vector2(Picture.CanvasSize / 2) - new Vector2(minX + w / 2, minY + h / 2) * scale;
        View = (new Vector2(minX, minY) * scale + offset, new Vector2(minX + w, minY + h) * scale + offset);
        // Scale comes before translation because offset is already in canvas units; the other
        // order would scale the offset too.
        return Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(offset);
    }

    /// <summary>
    /// Converts absolute units to pixels at 96 to the inch: "10mm" becomes 10 * 96 / 25.4, about
    /// 37.8. Suffixes match in lower case only, and any other unit stays in the text given to
    /// Svg.Number.
    /// </summary>
    private static float Length(string text, XElement e, string what)
    {
        var t = text.Trim();
        foreach (var unit in new[] { "px", "pt", "mm", "cm", "in" })
        {
            if (!t.EndsWith(unit, StringComparison.Ordinal)) continue;
            var factor = unit switch { "pt" => 4f / 3, "mm" => 96f / 25.4f, "cm" => 96f / 2.54f, "in" => 96f, _ => 1f };
            return Svg.Number(t[..^unit.Length], e, what) * factor;
        }
        return Svg.Number(t, e, what);
    }

    // ---- style sheets -------------------------------------------------------------------------

    [GeneratedRegex(@"^(?<tag>[A-Za-z][\w-]*|\*)?(?<rest>(?:[.#][\w-]+)*)$")]
    private static partial Regex SimpleSelector();

    private void ReadSheet(XElement style)
    {
        // The length is checked before the parser sees the text.
        CssBounds.Check(style.Value, (int)PictureLimits.MaxFileBytes, $"<style> at line {Svg.LineOf(style)}", "style sheet");
        var sheet = Css.Parse(style.Value);
        foreach (var rule in sheet.StyleRules)
        {
            // One list is shared by all the selectors of the rule, so it must not be changed
            // afterwards.
            var declarations = rule.Style.Select(d => (d.Name, d.Value)).ToList();
            foreach (var part in rule.SelectorText.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                // States a still picture never shows (:hover, ::selection) change nothing.
                if (part.Contains(':')) continue;
                // Combinators and attribute selectors, such as "g > path", fail this match and
                // refuse the whole file, since skipping them could give shapes the wrong colours
                // unnoticed.
                var m = SimpleSelector().Match(part);
                if (!m.Success)
                    throw new PictureError($"<style> at line {Svg.LineOf(style)}", $"style rule '{part}': only element, class and id selectors are read");
                // "*" becomes a null tag: it matches any element and adds nothing to the
                // specificity.
                var tag = m.Groups["tag"].Value is "" or "*" ? null : m.Groups["tag"].Value;
                string? id = null;
                var classes = new List<string>();
                foreach (Match piece in PiecePattern().Matches(m.Groups["rest"].Value))
                {
                    if (piece.Value[0] == '#') id = piece.Value[1..];
                    else classes.Add(piece.Value[1..]);
                }
                if (_rules.Count == PictureLimits.MaxStyleRules)
                    throw new PictureError($"<style> at line {Svg.LineOf(style)}", $"more than {PictureLimits.MaxStyleRules:N0} style rules");
                // "path.leaf.big" is stored with specificity (0, 2, 1), and "#leaf" with (1, 0,
                // 0), which outranks it.
                _rules.Add(new Rule(tag, id, classes.ToArray(), (id != null ? 1 : 0, classes.Count, tag != null ? 1 : 0), _rules.Count, declarations));
            }
        }
    }

    [GeneratedRegex(@"[.#][\w-]+")]
    private static partial Regex PiecePattern();

    /// <summary>The element's own declarations: presentation attributes, then sheet rules by specificity, then its style attribute.</summary>
    private Dictionary<string, string> Declared(XElement e)
    {
        // Later writes replace earlier ones, so the order of the three steps below is what sets
        // precedence.
        var d = new Dictionary<string, string>();
        foreach (var p in Properties)
            if (Svg.Attr(e, p) is { } v)
            {
                CssBounds.Check(v, CssBounds.MaxValueChars, Svg.Describe(e), p);
                d[p] = v.Trim();
            }
        if (_rules.Count > 0)
        {
            var classes = ((string?)e.Attribute("class") ?? "").Split(' ', '\t', '\n', '\r').Where(c => c != "").ToHashSet();
            var id = (string?)e.Attribute("id");
            // Weaker rules are applied first so that stronger ones overwrite them: with .leaf
            // giving red and #a giving blue, an element matching both ends up blue. Equal
            // specificity falls back to source order, where the later rule wins.
            foreach (var rule in _rules.Where(r => (r.Tag == null || r.Tag == e.Name.LocalName) && (r.Id == null || r.Id == id) && r.Classes.All(classes.Contains))
                         .OrderBy(r => r.Specificity).ThenBy(r => r.Order))
                foreach (var (name, value) in rule.Declarations) d[name] = value;
        }
        if ((string?)e.Attribute("style") is { } style && style.Trim() != "")
        {
            CssBounds.Check(style, CssBounds.MaxStyleChars, Svg.Describe(e), "style");
            // A style attribute holds bare declarations, so it is wrapped in a dummy rule for the
            // parser to accept it.
            foreach (var rule in Css.Parse("x{" + style + "}").StyleRules)
                foreach (var decl in rule.Style) d[decl.Name] = decl.Value;
        }
        return d;
    }

    // ---- the walk ---------------------------------------------------------------------------

    private void Walk(XElement e, Context parent, bool isRoot = false)
    {
        // Counted before any test, so skipped elements count as well. Nested <use> elements can
        // multiply a small file into a huge walk, and this limit is what ends it.
        if (++_elements > PictureLimits.MaxElements) throw new PictureError("file", $"more than {PictureLimits.MaxElements:N0} elements once <use> is expanded");
        if (e.Name.Namespace != SvgNs && e.Name.Namespace != XNamespace.None) return; // editors' own data
        var name = e.Name.LocalName;
        // Tested before the element's style is read, so even text with display "none" refuses the
        // file.
        if (Refused.TryGetValue(name, out var why)) throw new PictureError(Svg.Describe(e), why);
        if (Silent.Contains(name)) return;

        var declared = Declared(e);
        // Ends the whole subtree. Visibility differs: it is inherited and tested only at drawable
        // elements, so a child can make itself visible inside a hidden group.
        if (declared.GetValueOrDefault("display") == "none") return;
        // A copy, so that what this element sets does not leak to its siblings. Leaving "inherit"
        // out keeps the parent's value in place.
        var inherited = new Dictionary<string, string>(parent.Inherited);
        foreach (var (k, v) in declared)
            if (Inherited.Contains(k) && v != "inherit") inherited[k] = v;
        // Opacity multiplies down to the single shapes: 0.5 on a group and 0.5 on a child give
        // 0.25.
        var opacity = parent.Opacity * Fraction(declared.GetValueOrDefault("opacity"), e, "opacity");
        if (declared.GetValueOrDefault("mask") is { } mask && mask != "none") throw new PictureError(Svg.Describe(e), "masks are not supported");

        // The element's own transform stands on the left because Matrix3x2 applies the left factor
        // first. The root takes the fitted matrix as it is, without reading a transform attribute.
        var m = isRoot ? parent.M : Svg.ParseTransform((string?)e.Attribute("transform"), e) * parent.M;
        // The viewport lies inside the element's own transform, so it is multiplied on the
        // innermost side.
        if (name == "svg" && !isRoot) m = NestedViewport(e) * m;
        var clips = parent.Clips;
        // Append with ToList makes a new list, leaving the parent's list as its other children see
        // it. The clip is placed with m, so it moves with this element's transform.
        if (declared.GetValueOrDefault("clip-path") is { } clip && clip != "none")
            clips = clips.Append(ClipOf(clip, e, m)).ToList();
        var ctx = new Context(m, inherited, opacity, clips);

        switch (name)
        {
            case "svg" or "g" or "a":
                foreach (var child in e.Elements()) Walk(child, ctx);
                break;
            case "switch":
                // The first child a plain SVG reader can show: drawing tools put their own data
                // (foreign objects asking for extensions) first and the drawing after it.
                if (e.Elements().FirstOrDefault(c => c.Name.LocalName != "foreignObject" && c.Attribute("requiredExtensions") == null
                                                      && (c.Name.Namespace == SvgNs || c.Name.Namespace == XNamespace.None)) is { } shown)
                    Walk(shown, ctx);
                break;
            case "use":
                Use(e, ctx);
                break;
            default:
                // An unfamiliar tag in the SVG namespace, or in none, is refused by name rather
                // than dropped silently from the picture.
                if (!Svg.Drawable.Contains(name)) throw new PictureError(Svg.Describe(e), $"unknown element <{name}>");
                if (inherited.GetValueOrDefault("visibility") is "hidden" or "collapse") return;
                Paint(e, ctx);
                break;
        }
    }

    private Matrix3x2 NestedViewport(XElement e)
    {
        // Without all three of viewBox, width and height, only the x/y placement applies.
        var m = Offset(e);
        if (Svg.Attr(e, "viewBox") is { } vb && Svg.Attr(e, "width") is { } ws && Svg.Attr(e, "height") is { } hs)
        {
            var n = Svg.Numbers(vb, e, "viewBox");
            if (n.Count != 4 || !(n[2] > 0) || !(n[3] > 0)) throw new PictureError(Svg.Describe(e), $"bad viewBox '{vb}'");
            // The smaller ratio keeps the whole view box inside the given size: 10 by 20 shown in
            // 100 by 100 gives min(10, 5) = 5.
            var s = MathF.Min(Length(ws, e, "width") / n[2], Length(hs, e, "height") / n[3]);
            // Read from left to right: move the view box origin to 0, 0, scale, then place at x/y.
            m = Matrix3x2.CreateTranslation(-n[0], -n[1]) * Matrix3x2.CreateScale(s) * m;
        }
        return m;
    }

    /// <summary>The x/y placement of a use or a nested svg.</summary>
    private static Matrix3x2 Offset(XElement e) => Matrix3x2.CreateTranslation(
        Svg.Attr(e, "x") is { } xs ? Length(xs, e, "x") : 0, Svg.Attr(e, "y") is { } ys ? Length(ys, e, "y") : 0);

    /// <summary>
    /// Accepts "#leaf" and "url(#leaf)", the latter with or without quotes, and ignores text after
    /// the bracket. Gives null for a missing id and for references that do not start with "#", such
    /// as another file; callers choose between refusing and falling back.
    /// </summary>
    private XElement? Reference(string? text)
    {
        if (text == null) return null;
        var t = text.Trim();
        if (t.StartsWith("url(", StringComparison.Ordinal))
        {
            var close = t.IndexOf(')');
            if (close < 0) return null;
            t = t[4..close].Trim().Trim('"', '\'');
        }
        return t.StartsWith('#') && _byId.TryGetValue(t[1..], out var found) ? found : null;
    }

    /// <summary>
    /// Walks the target as if it stood in place of the &lt;use&gt;, so it inherits this element's
    /// properties, opacity and clips. Its x/y offset applies inside the transform that Walk has
    /// already put into ctx.M.
    /// </summary>
    private void Use(XElement e, Context ctx)
    {
        var href = (string?)e.Attribute(XLink + "href") ?? (string?)e.Attribute("href");
        var target = Reference(href) ?? throw new PictureError(Svg.Describe(e), $"refers to '{href}', which the file does not hold");
        if (_using.Contains(target)) throw new PictureError(Svg.Describe(e), $"refers to '{href}', which contains this very <use>");
        // Each copy inside a copy is a call deeper; a chain of thousands would overflow the stack.
        if (_using.Count >= PictureLimits.MaxUseNesting)
            throw new PictureError(Svg.Describe(e), $"<use> copies nested more than {PictureLimits.MaxUseNesting} deep");
        _using.Add(target);
        try
        {
            var inner = ctx with { M = Offset(e) * ctx.M };
            // Walk skips a symbol as silent, so its children are walked directly, fitted to the
            // size given on the <use> when the symbol has a viewBox.
            if (target.Name.LocalName == "symbol")
            {
                if (Svg.Attr(target, "viewBox") is { } vb && Svg.Attr(e, "width") is { } ws && Svg.Attr(e, "height") is { } hs)
                {
                    var n = Svg.Numbers(vb, target, "viewBox");
                    if (n.Count == 4 && n[2] > 0 && n[3] > 0)
                    {
                        var s = MathF.Min(Length(ws, e, "width") / n[2], Length(hs, e, "height") / n[3]);
                        inner = inner with { M = Matrix3x2.CreateTranslation(-n[0], -n[1]) * Matrix3x2.CreateScale(s) * inner.M };
                    }
                }
                foreach (var child in target.Elements()) Walk(child, inner);
            }
            else Walk(target, inner);
        }
        finally
        {
            // Removed on leaving, even by an exception, so the same target can be copied again by
            // a later <use>; only use within itself is a cycle.
            _using.Remove(target);
        }
    }

    /// <summary>
    /// Gathers the outlines of the clipPath's children into one region, in canvas units. The
    /// clipPath normally sits where Walk does not look, so its transforms and rules are read here.
    /// </summary>
    private ClipRegion ClipOf(string text, XElement e, Matrix3x2 m)
    {
        var clip = Reference(text);
        if (clip == null || clip.Name.LocalName != "clipPath") throw new PictureError(Svg.Describe(e), $"clip-path '{text}' names no <clipPath> in the file");
        if (Svg.Attr(clip, "clipPathUnits") == "objectBoundingBox")
            throw new PictureError(Svg.Describe(clip), "clip paths in object bounding box units are not supported");
        // The clipPath's coordinates are those of the element it clips, hence m and not the place
        // where the clipPath is written.
        var cm = Svg.ParseTransform((string?)clip.Attribute("transform"), clip) * m;
        var subpaths = new List<Subpath>();
        var evenOdd = false;
        foreach (var child in clip.Elements())
        {
            var shape = child;
            var sm = cm;
            if (child.Name.LocalName == "use")
            {
                shape = Reference((string?)child.Attribute(XLink + "href") ?? (string?)child.Attribute("href"))
                        ?? throw new PictureError(Svg.Describe(child), "refers to an element the file does not hold");
                // From the inside out: the target's transform (added below), the x/y of the <use>,
                // its transform, then the clipPath's.
                sm = Offset(child) * Svg.ParseTransform((string?)child.Attribute("transform"), child) * cm;
            }
            if (!Svg.Drawable.Contains(shape.Name.LocalName)) continue;
            subpaths.AddRange(Svg.Flatten(shape, Svg.ParseTransform((string?)shape.Attribute("transform"), shape) * sm, bounded: false));
            // One flag covers the region, so a single child with evenodd sets it for all the
            // outlines.
            evenOdd |= Declared(shape).GetValueOrDefault("clip-rule") == "evenodd";
        }
        return new ClipRegion(subpaths, evenOdd);
    }

    private void Paint(XElement e, Context ctx)
    {
        // The test is "greater than", so the list can reach one more than the limit, and that
        // extra shape is how the excess shows.
        if (_painted.Count > PictureLimits.MaxPaintedShapes) return; // the importer turns the file down
        var s = ctx.Inherited;
        var where = Svg.Describe(e);
        // Fill defaults to black and stroke to none, so an unstyled shape is painted solid black.
        var (fill, fillAlpha, fades) = PaintOf(s.GetValueOrDefault("fill", "black"), s, e);
        var (stroke, strokeAlpha, _) = PaintOf(s.GetValueOrDefault("stroke", "none"), s, e);
        fillAlpha *= Fraction(s.GetValueOrDefault("fill-opacity"), e, "fill-opacity") * ctx.Opacity;
        strokeAlpha *= Fraction(s.GetValueOrDefault("stroke-opacity"), e, "stroke-opacity") * ctx.Opacity;
        // The square root of the determinant is the average scale when the axes differ: scale(2,
        // 8) widens a stroke by 4. The absolute value handles mirrored shapes, whose determinant
        // is negative.
        var scale = MathF.Sqrt(MathF.Abs(ctx.M.GetDeterminant()));
        // A missing stroke-width means 1 in the element's own units, before scaling.
        var width = (s.TryGetValue("stroke-width", out var sw) ? Length(sw, e, "stroke-width") : 1) * scale;
        // Phrased as a negated range so that NaN is refused too. The width does not matter when
        // there is no stroke paint.
        if (stroke != null && !(width >= 0 && width <= PictureLimits.MaxStrokeWidth))
            throw new PictureError(where, $"stroke-width must be at most {PictureLimits.MaxStrokeWidth:0} canvas units once scaled to fit");
        // Unbounded: files keep spare copies and guides off the artboard, and the importer checks ranges
        // only on what the view box keeps.
        var subpaths = Svg.Flatten(e, ctx.M, bounded: false);
        // Nothing can be drawn from single points; this also holds for an empty list.
        if (subpaths.All(p => p.Points.Count < 2)) return;
        var id = (string?)e.Attribute("id") ?? ((string?)e.Attribute("class"))?.Split(' ')[0] ?? e.Name.LocalName;
        _painted.Add(new Painted
        {
            Name = id,
            Where = where,
            Subpaths = subpaths,
            EvenOdd = s.GetValueOrDefault("fill-rule") == "evenodd",
            Fill = fill,
            FillAlpha = fillAlpha,
            FillFades = fades,
            Stroke = width > 0 ? stroke : null,
            StrokeAlpha = strokeAlpha,
            StrokeWidth = width,
            RoundCaps = s.GetValueOrDefault("stroke-linecap") == "round",
            RoundJoins = s.GetValueOrDefault("stroke-linejoin") == "round",
            Clips = ctx.Clips,
        });
    }

    /// <summary>
    /// Reads "0.5" or "50%" as 0.5 and clamps to 0..1. Missing text gives 1, which leaves the
    /// products it enters unchanged.
    /// </summary>
    private static float Fraction(string? text, XElement e, string what)
    {
        if (text == null) return 1;
        var t = text.Trim();
        var v = t.EndsWith('%') ? Svg.Number(t[..^1], e, what) / 100 : Svg.Number(t, e, what);
        return Math.Clamp(v, 0, 1);
    }

    /// <summary>
    /// A fill or stroke value as a solid colour and alpha; a gradient gives its representative colour,
    /// and whether it fades to transparent somewhere.
    /// </summary>
    private (Color?, float, bool) PaintOf(string text, Dictionary<string, string> style, XElement e)
    {
        var t = text.Trim();
        if (t is "none" or "transparent") return (null, 0, false);
        // Sheet values reach here unmeasured, and each url() fallback is a call deeper.
        CssBounds.Check(t, CssBounds.MaxValueChars, Svg.Describe(e), "paint");
        if (t.StartsWith("url(", StringComparison.Ordinal))
        {
            var server = Reference(t);
            if (server == null)
            {
                // A missing paint server falls back to the colour written after it, or to none.
                var fallback = t[(t.IndexOf(')') + 1)..].Trim();
                return fallback == "" ? (null, 0, false) : PaintOf(fallback, style, e);
            }
            return server.Name.LocalName switch
            {
                "linearGradient" or "radialGradient" => GradientColour(server),
                "pattern" => throw new PictureError(Svg.Describe(e), "pattern fills are not supported"),
                var other => throw new PictureError(Svg.Describe(e), $"paint '{t}' names a <{other}>, not a gradient"),
            };
        }
        // Takes the inherited "color". If that is missing or is itself currentColor, black is
        // used, which also keeps this from calling itself forever.
        if (t.Equals("currentColor", StringComparison.OrdinalIgnoreCase))
            return style.TryGetValue("color", out var c) && !c.Equals("currentColor", StringComparison.OrdinalIgnoreCase) ? PaintOf(c, style, e) : (Color.Black, 1, false);
        // Alpha is split from the colour so opacity is not counted twice: "#ff000080" gives opaque
        // red and 128 / 255, about 0.5.
        return ParseColour(t) is { } colour ? (colour with { A = 1 }, colour.A, false) : throw new PictureError(Svg.Describe(e), $"'{text}' is not a colour");
    }

    /// <summary>
    /// The colour a gradient averages to across its stops (linear light, each stop weighted by the span
    /// it covers), and its average opacity: what the area is painted with.
    /// </summary>
    private (Color?, float, bool) GradientColour(XElement gradient)
    {
        var stops = new List<XElement>();
        var g = gradient;
        // A gradient without stops may borrow them from the one it refers to. The first in the
        // chain that has stops wins, and 16 hops end a chain that loops.
        for (var hops = 0; g != null && hops < 16; hops++)
        {
            stops = g.Elements().Where(x => x.Name.LocalName == "stop").ToList();
            if (stops.Count > 0) break;
            g = Reference((string?)g.Attribute(XLink + "href") ?? (string?)g.Attribute("href"));
        }
        if (stops.Count == 0) return (null, 0, false);
        var list = new List<(float Offset, Color Colour, float Alpha)>();
        var last = 0f;
        foreach (var stop in stops)
        {
            var d = Declared(stop);
            var off = Fraction(Svg.Attr(stop, "offset") ?? "0", stop, "offset");
            // Offsets may not go backwards: 0.6 followed by 0.3 counts as 0.6 and 0.6, so the
            // spans below are never negative.
            last = MathF.Max(last, off);
            // A stop colour that cannot be read counts as black, unlike a plain fill, which
            // refuses the file.
            var colour = ParseColour(d.GetValueOrDefault("stop-color", "black")) ?? Color.Black;
            list.Add((last, colour, colour.A * Fraction(d.GetValueOrDefault("stop-opacity"), stop, "stop-opacity")));
        }
        // A single stop paints evenly, so it never counts as fading, however transparent it is.
        if (list.Count == 1) return (list[0].Colour with { A = 1 }, list[0].Alpha, false);
        var fades = list.Min(x => x.Alpha) < FadedStop;
        Vector3 sum = default;
        float alpha = 0, total = 0;
        void Add(float w, Color c, float a)
        {
            sum += w * new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
            alpha += w * a;
            total += w;
        }
        // The first colour fills the area before its stop and the last one the area after, so the
        // weights add up to 1. Black at 0.2 and white at 0.6 weigh 0.2 + 0.2 = 0.4 and 0.2 + 0.4 =
        // 0.6; linear 0.6 comes back as about 0.8 in sRGB.
        Add(list[0].Offset, list[0].Colour, list[0].Alpha);
        for (var i = 1; i < list.Count; i++)
        {
            // A straight blend between two stops averages to half of each, so each end gets half
            // the span.
            var w = (list[i].Offset - list[i - 1].Offset) / 2;
            Add(w, list[i - 1].Colour, list[i - 1].Alpha);
            Add(w, list[i].Colour, list[i].Alpha);
        }
        Add(1 - list[^1].Offset, list[^1].Colour, list[^1].Alpha);
        if (total <= 0) return (list[^1].Colour with { A = 1 }, list[^1].Alpha, fades);
        sum /= total;
        // Colour and alpha are averaged separately, so a transparent stop still tints the result
        // by its full weight.
        return (new Color(Srgb(sum.X), Srgb(sum.Y), Srgb(sum.Z), 1), alpha / total, fades);
    }

    /// <summary>
    /// The sRGB transfer curve for one channel, with Srgb as its inverse. Averaging must happen on
    /// linear values: black and white average to about 0.735 in sRGB, not 0.5.
    /// </summary>
    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    private static float Srgb(float v) => v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1 / 2.4f) - 0.055f;

    /// <summary>
    /// Names looked up so far, including those that are no colour, stored as null. It is static, so
    /// it is read and written only under its lock.
    /// </summary>
    private static readonly Dictionary<string, Color?> Named = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>#rgb, #rrggbb, #rrggbbaa, rgb()/rgba() and every CSS colour name (through the CSS parser's own table).</summary>
    internal static Color? ParseColour(string text)
    {
        // Gives null for text that is not a colour and leaves the consequence to the caller.
        var t = text.Trim();
        if (t.StartsWith('#'))
        {
            var hex = t[1..];
            // Doubles the digits of the short forms: "f80" becomes "ff8800", and a fourth digit
            // becomes the alpha pair.
            if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(c => $"{c}{c}"));
            if (hex.Length is 6 or 8 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                var a = hex.Length == 8 ? (v & 0xff) / 255f : 1f;
                // Drops the alpha byte so that the shifts below find red, green and blue in the
                // same places for both lengths.
                if (hex.Length == 8) v >>= 8;
                return new Color(((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f, a);
            }
            return null;
        }
        if (t.StartsWith("rgb", StringComparison.OrdinalIgnoreCase))
        {
            var open = t.IndexOf('(');
            var close = t.LastIndexOf(')');
            if (open < 0 || close < open) return null;
            // Covers both the comma form and the newer "rgb(255 0 0 / 50%)", which splits into
            // four parts with alpha 0.5.
            var parts = t[(open + 1)..close].Split(new[] { ',', ' ', '/' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length is not (3 or 4)) return null;
            var c = new float[4] { 0, 0, 0, 1 };
            for (var i = 0; i < parts.Length; i++)
            {
                var p = parts[i];
                var percent = p.EndsWith('%');
                // float.TryParse can accept "NaN" and "Infinity", which clamping would not sort
                // out properly, hence the finite test.
                if (!float.TryParse(percent ? p[..^1] : p, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n)) return null;
                // Percentages are divided by 100, plain channel numbers by 255, and a plain alpha
                // is taken as it stands; values beyond the range are clamped, so 300 counts as
                // 255.
                c[i] = Math.Clamp(percent ? n / 100 : i < 3 ? n / 255 : n, 0, 1);
            }
            return new Color(c[0], c[1], c[2], c[3]);
        }
        lock (Named)
        {
            if (Named.TryGetValue(t, out var known)) return known;
            // Bounds the shared table, which outlives a single import; names already stored are
            // still answered by the lookup above.
            if (Named.Count > 1024 || CssBounds.Fault(t, CssBounds.MaxValueChars) != null) return null;
            Color? found = null;
            // The parser rewrites a colour name as an rgb value, which the branch above reads.
            // That branch returns before the lock, so the nested call goes no deeper.
            foreach (var rule in Css.Parse("x{color:" + t + "}").StyleRules)
                foreach (var d in rule.Style)
                    if (d.Name == "color" && d.Value.StartsWith("rgb", StringComparison.Ordinal))
                        found = ParseColour(d.Value);
            // Failures are stored too, so a repeated unknown name is not parsed again.
            Named[t] = found;
            return found;
        }
    }
}
