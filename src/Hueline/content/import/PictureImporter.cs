using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using NetTopologySuite.Algorithm;
using NetTopologySuite.Algorithm.Construct;
using NetTopologySuite.Algorithm.Locate;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Utilities;
using NetTopologySuite.Operation.Buffer;
using NetTopologySuite.Operation.Linemerge;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;
using NetTopologySuite.Precision;
using NetTopologySuite.Simplify;
using Hueline.Engine;
using Color = Hueline.Engine.Color;
using Geometry = NetTopologySuite.Geometries.Geometry;

namespace Hueline.Content.Import;

/// <summary>
/// Turns a player's SVG into a picture in our own format: what is seen of each painted shape becomes
/// an area (shapes of one colour that touch are one area), pieces too small for a brush become
/// decorations, every seam and edge becomes line art, and the palette, thresholds and order are
/// derived from the shapes. The result is written as our SVG and must pass our own loader.
/// </summary>
public static partial class PictureImporter
{
    /// <summary>Line art width of seams and edges, canvas units (the gallery's fine lines are 6–8).</summary>
    public const float LineWidth = 7f;
    /// <summary>Strokes at least this wide (canvas units) are painted bands that become areas; thinner ones are lines.</summary>
    public const float WideStroke = 14f;
    /// <summary>An area the brush can colour: this many square canvas units and a disc of <see cref="MinInscribedRadius"/> inside.</summary>
    public const float MinAreaSize = 2000f;
    public const float MinInscribedRadius = 20f;
    /// <summary>Strokes and fills this transparent are not seen.</summary>
    public const float MinAlpha = 0.05f;
    /// <summary>
    /// Paint less opaque than this (or a gradient fading to transparent) shades what lies beneath: it is
    /// kept as a tint over the areas there, never as an area hiding them.
    /// </summary>
    public const float OpaqueEnough = 0.6f;
    /// <summary>Lines darker than this (CIE L*) are line art; lighter lines are drawn as decorations in their colour.</summary>
    public const double DarkLine = 40;

    /// <summary>
    /// Geometry work one import may do, in vertices fed to the overlay, noding and buffering steps (a
    /// crossing counts as the vertices it adds). About 4 s at the budget; a busy drawing of a few hundred
    /// shapes takes a few per cent of it. Past it the file is refused as too intricate, so no file,
    /// however its shapes overlap, can hold the import for minutes or gigabytes.
    /// </summary>
    public const long WorkBudget = 8_000_000;

    /// <summary>Crossings of one shape's own edges: each becomes a vertex, and faces to fill, for the noder.</summary>
    public const int MaxCrossings = 20_000;

    private const long FaceWork = 120;

    [ThreadStatic] private static long _work;

    /// <summary>The work the last import on this thread did, in the units of <see cref="WorkBudget"/>.</summary>
    internal static long LastWork => _work;

    private static void Charge(long units, string where)
    {
        _work += units;
        if (_work > WorkBudget)
            throw new PictureError(where, "too intricate to import: its shapes overlap and cross one another far more than a picture to colour needs");
    }

    private static readonly GeometryFactory Factory = new(new PrecisionModel(), 0);
    private static readonly PrecisionModel Tenths = new(10);

    /// <summary>The picture in our format, or a <see cref="PictureError"/> naming what stood in the way.</summary>
    public static string Convert(string svgText, string title, string? source = null)
    {
        _work = 0;
        var (shapes, view) = SvgReader.Read(svgText);
        if (shapes.Count > PictureLimits.MaxPaintedShapes)
            throw new PictureError("file", $"more than {PictureLimits.MaxPaintedShapes:N0} painted shapes, far more than a picture to colour can hold");
        var viewBox = Factory.ToGeometry(new Envelope(
            Math.Max(0, view.Min.X), Math.Min(Picture.CanvasSize, view.Max.X), Math.Max(0, view.Min.Y), Math.Min(Picture.CanvasSize, view.Max.Y)));

        var layers = new List<Layer>();
        var lines = new List<Line>();
        foreach (var s in shapes) Collect(s, viewBox, layers, lines);
        if (layers.Count == 0) throw new PictureError("file", "nothing in it is filled, so there is nothing to colour");

        var (pieces, tints) = Visible(layers);
        var (areas, decor) = Split(pieces);
        if (areas.Count == 0) throw new PictureError("file", "every filled shape is too small to colour with a brush");
        FillHolesUnderDecor(areas, decor);

        var names = new HashSet<string>();
        foreach (var a in areas) a.Id = UniqueId(a.Name, names);
        var outlines = LineArt(areas, lines.Where(l => ColourVision.ToLab(l.Colour).L < DarkLine).ToList());
        var decorLines = lines.Where(l => ColourVision.ToLab(l.Colour).L >= DarkLine).ToList();

        return Judged(() => Write(title, source, areas, outlines, decor, tints, decorLines), areas, decor, "import").Text;
    }

    /// <summary>Our loader is the judge; an area it cannot take is drawn as a decoration instead.</summary>
    private static (string Text, Picture Picture) Judged(Func<string> write, List<Piece> areas, List<Piece> decor, string displayName)
    {
        for (var attempt = 0; ; attempt++)
        {
            var text = write();
            try
            {
                return (text, PictureLoader.Parse(text, displayName));
            }
            catch (PictureError e) when (attempt < 8 && AreaNamed(e.Element, areas) is { } bad && areas.Count > 1)
            {
                areas.Remove(bad);
                decor.Add(bad);
            }
        }
    }

    private static Piece? AreaNamed(string element, List<Piece> areas)
    {
        var m = AreaElement().Match(element);
        return m.Success ? areas.FirstOrDefault(a => a.Id == m.Groups[1].Value) : null;
    }

    [GeneratedRegex("^area '(.*)'$")]
    private static partial Regex AreaElement();

    private sealed class Layer
    {
        public required Geometry Region { get; set; }
        public required Color Colour { get; set; }
        public float Alpha { get; init; }
        public bool Shading { get; set; }
        public required string Name { get; init; }
    }

    internal sealed class Piece
    {
        public required Polygon Shape { get; set; }
        public required Color Colour { get; init; }
        public float Alpha { get; init; } = 1;
        public required string Name { get; init; }
        public string Id { get; set; } = "";
    }

    private sealed record Line(List<Vector2> Points, bool Closed, Color Colour, float Alpha, float Width, bool Round);

    // ---- geometry ------------------------------------------------------------------------------

    private static void Collect(Painted s, Geometry viewBox, List<Layer> layers, List<Line> lines)
    {
        Geometry? clip = viewBox;
        foreach (var c in s.Clips) clip = Op(clip, Region(c.Subpaths, c.EvenOdd, s.Where), SpatialFunction.Intersection);
        if (clip.IsEmpty) return;
        if (s.Fill is { } fill && s.FillAlpha >= MinAlpha)
        {
            var region = InRange(Op(Region(s.Subpaths, s.EvenOdd, s.Where), clip, SpatialFunction.Intersection), s.Where);
            if (!region.IsEmpty && region.Area > 1)
                layers.Add(new Layer { Region = region, Colour = fill, Alpha = s.FillAlpha, Shading = s.FillAlpha < OpaqueEnough || s.FillFades, Name = s.Name });
        }
        if (s.Stroke is not { } stroke || s.StrokeAlpha < MinAlpha) return;
        if (s.StrokeWidth >= WideStroke)
        {
            var parameters = new BufferParameters
            {
                EndCapStyle = s.RoundCaps ? EndCapStyle.Round : EndCapStyle.Flat,
                JoinStyle = s.RoundJoins ? JoinStyle.Round : JoinStyle.Mitre,
                QuadrantSegments = 8,
            };
            var linework = s.Subpaths.Where(p => p.Points.Count >= 2).Select(Linework).ToList();
            // The offset curves are noded against one another: each crossing of the centre line and
            // each round join's segments is work for it.
            var points = linework.Sum(l => (long)l.NumPoints);
            Charge(points * (parameters.QuadrantSegments + 2) + 8L * Crossings(linework.Select(l => l.Coordinates).ToList(), s.Where), s.Where);
            var band = Factory.BuildGeometry(linework.Cast<Geometry>().ToList()).Buffer(s.StrokeWidth / 2, parameters);
            band = InRange(Op(band, clip, SpatialFunction.Intersection), s.Where);
            if (!band.IsEmpty) layers.Add(new Layer { Region = band, Colour = stroke, Alpha = s.StrokeAlpha, Shading = s.StrokeAlpha < OpaqueEnough, Name = s.Name + "-band" });
            return;
        }
        foreach (var p in s.Subpaths.Where(p => p.Points.Count >= 2))
        {
            var trimmed = InRange(clip.Covers(Linework(p)) ? Linework(p) : Op(Linework(p), clip, SpatialFunction.Intersection), s.Where);
            foreach (var part in Parts(trimmed).OfType<LineString>())
            {
                var pts = part.Coordinates.Select(c => new Vector2((float)c.X, (float)c.Y)).ToList();
                var closed = part.IsClosed && pts.Count > 3;
                if (closed) pts.RemoveAt(pts.Count - 1);
                lines.Add(new Line(pts, closed, stroke, s.StrokeAlpha, MathF.Max(2, s.StrokeWidth), s.RoundCaps || s.RoundJoins));
            }
        }
    }

    /// <summary>
    /// Ranges are checked on what the view box keeps, not on the file as drawn: spare copies and guides
    /// off the artboard are no reason to turn a drawing down.
    /// </summary>
    private static Geometry InRange(Geometry g, string where)
    {
        if (g.IsEmpty) return g;
        var e = g.EnvelopeInternal;
        const double lo = PictureLimits.MinCoordinate, hi = PictureLimits.MaxCoordinate;
        if (!(e.MinX >= lo && e.MinY >= lo && e.MaxX <= hi && e.MaxY <= hi))
            throw new PictureError(where, $"it reaches ({e.MinX:0}, {e.MinY:0})–({e.MaxX:0}, {e.MaxY:0}), outside the range {lo:0} to {hi:0} canvas units");
        return g;
    }

    private static LineString Linework(Subpath p)
    {
        var coords = p.Points.Select(v => new Coordinate(v.X, v.Y)).ToList();
        if (p.Closed && p.Points.Count >= 3) coords.Add(coords[0]);
        return coords.Count >= 4 && p.Closed ? Factory.CreateLinearRing(coords.ToArray()) : Factory.CreateLineString(coords.ToArray());
    }

    /// <summary>
    /// The filled region of subpaths under the fill rule, as SVG defines it: the rings are noded into
    /// faces and each face is filled when the winding number of the rings about it is non-zero (or odd,
    /// under even-odd). So a sub-path running the other way apart from the rest is filled all the same,
    /// and a counter-wound ring inside is a hole only where the windings sum to nothing.
    /// </summary>
    internal static Geometry Region(List<Subpath> subpaths, bool evenOdd, string where)
    {
        var rings = subpaths.Where(p => p.Points.Count >= 3 && MathF.Abs(Polygons.SignedArea(p.Points)) > 0.01f)
            .Select(p => p.Points.Select(v => new Coordinate(v.X, v.Y)).Append(new Coordinate(p.Points[0].X, p.Points[0].Y)).ToArray())
            .ToList();
        if (rings.Count == 0) return Factory.CreatePolygon();
        try
        {
            var lines = rings.Select(r => (Geometry)Factory.CreateLineString(r)).ToList();
            var points = rings.Sum(r => (long)r.Length);
            var crossings = Crossings(rings, where);
            // One ring that never crosses itself is its own inside under either rule.
            if (rings.Count == 1 && crossings == 0 && lines[0].IsSimple) return Factory.CreatePolygon(rings[0]);
            // Noding adds a vertex per crossing; every face it makes is tested against the rings.
            Charge(points + 2L * crossings, where);
            var noded = OverlayNGRobust.Union(Factory.BuildGeometry(lines));
            var polygonizer = new NetTopologySuite.Operation.Polygonize.Polygonizer();
            polygonizer.Add(noded);
            var envelopes = rings.Select(r => new Envelope(r)).ToList();
            var filled = new List<Polygon>();
            var faces = polygonizer.GetPolygons().OfType<Polygon>().ToList();
            // Each face is located, tested against the rings and merged back: far more than its vertices.
            Charge(faces.Count * (FaceWork + points / 16), where);
            foreach (var face in faces)
            {
                if (face.Area <= 1e-6) continue;
                var inside = face.InteriorPoint.Coordinate;
                var winding = 0;
                for (var i = 0; i < rings.Count; i++)
                    if (envelopes[i].Contains(inside)) winding += Winding(rings[i], inside);
                if (evenOdd ? (winding & 1) != 0 : winding != 0) filled.Add(face);
            }
            return filled.Count == 0 ? Factory.CreatePolygon() : UnionAll(filled);
        }
        catch (TopologyException e)
        {
            throw new PictureError(where, $"its outline folds over itself too tightly to be read ({e.Message})");
        }
    }

    /// <summary>How many times the closed ring winds about the point, counter-clockwise in y-up terms positive.</summary>
    private static int Winding(Coordinate[] ring, Coordinate p)
    {
        var w = 0;
        for (var i = 0; i + 1 < ring.Length; i++)
        {
            Coordinate a = ring[i], b = ring[i + 1];
            var side = (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
            if (a.Y <= p.Y) { if (b.Y > p.Y && side > 0) w++; }
            else if (b.Y <= p.Y && side < 0) w--;
        }
        return w;
    }

    /// <summary>
    /// What is seen of each opaque layer, merged by colour into connected pieces, and the shading layers
    /// as tints: each is what of it no later opaque layer covers, drawn over the pieces in paint order.
    /// </summary>
    private static (List<Piece> Pieces, List<Piece> Tints) Visible(List<Layer> layers)
    {
        // A file of nothing but see-through paint still has surfaces: they are its areas.
        if (layers.All(l => l.Shading)) foreach (var l in layers) l.Shading = false;
        // See-through paint opaque enough to be a surface takes the colour it shows over what lies beneath (or the white page).
        for (var i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            if (l.Alpha >= 0.98f || l.Shading) continue;
            var inside = l.Region.InteriorPoint;
            var below = Color.White;
            for (var j = i - 1; j >= 0; j--)
                if (!layers[j].Shading && layers[j].Region.Covers(inside)) { below = layers[j].Colour; break; }
            l.Colour = Color.Lerp(below, l.Colour, l.Alpha) with { A = 1 };
        }
        // Each layer loses what the opaque layers above it cover. Their union is kept as it grows from
        // the top, so each layer costs one difference and one union rather than a union of everything
        // above it again: a stack of overlapping shapes stays linear instead of quadratic.
        Geometry? cover = null;
        var seen = new List<(Geometry Region, Layer Layer)>();
        var tints = new List<Piece>();
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var region = layers[i].Region;
            var visible = cover == null || !cover.EnvelopeInternal.Intersects(region.EnvelopeInternal) ? region
                : Op(region, cover, SpatialFunction.Difference, layers[i].Name);
            if (!layers[i].Shading) cover = cover == null ? region : Op(cover, region, SpatialFunction.Union, layers[i].Name);
            if (visible.Area <= 1) continue;
            if (!layers[i].Shading) seen.Add((visible, layers[i]));
            else
                foreach (var poly in Parts(visible).OfType<Polygon>().Where(p => p.Area >= 4).Reverse())
                    tints.Insert(0, new Piece { Shape = poly, Colour = layers[i].Colour, Alpha = layers[i].Alpha, Name = layers[i].Name });
        }
        var pieces = new List<Piece>();
        foreach (var group in seen.GroupBy(s => Color.Hex(s.Layer.Colour.ToHex()[..7]).ToRgba32()))
        {
            var members = group.ToList();
            var merged = UnionAll(members.SelectMany(g => Parts(g.Region)).OfType<Polygon>());
            if (merged == null) continue;
            var colour = Color.FromRgba32(group.Key);
            var polys = Parts(merged).OfType<Polygon>().ToList();
            var shown = ShownBy(members, polys);
            for (var k = 0; k < polys.Count; k++)
            {
                var poly = polys[k];
                if (poly.Area < 4) continue;
                // Named after the shape that shows most of it (the first of equals, in paint order from the top).
                var best = 0;
                if (shown != null)
                    for (var m = 1; m < members.Count; m++)
                        if (shown[k, m] > shown[k, best]) best = m;
                var name = shown != null ? members[best].Layer.Name
                    : members.OrderByDescending(g => g.Region.Intersects(poly) ? Op(g.Region, poly, SpatialFunction.Intersection).Area : 0).First().Layer.Name;
                pieces.Add(new Piece { Shape = poly, Colour = colour, Name = name });
            }
        }
        return (pieces.OrderByDescending(p => p.Shape.Area).ToList(), tints);
    }

    /// <summary>
    /// How much of each merged piece each member's visible region makes up, found without an
    /// intersection: the members' visible parts do not overlap (each lost what lies above it), so each
    /// part lies whole in the one piece its interior point is in. Null when a point is not inside
    /// exactly one piece (a union that snapped vertices); the caller then intersects.
    /// </summary>
    private static double[,]? ShownBy(List<(Geometry Region, Layer Layer)> members, List<Polygon> polys)
    {
        var shown = new double[polys.Count, members.Count];
        if (members.Count == 1) return shown;
        var locators = new IndexedPointInAreaLocator?[polys.Count];
        for (var m = 0; m < members.Count; m++)
            foreach (var part in Parts(members[m].Region))
            {
                if (part is not Polygon p || p.IsEmpty) continue;
                var inside = p.InteriorPoint.Coordinate;
                var found = -1;
                for (var k = 0; k < polys.Count; k++)
                {
                    if (!polys[k].EnvelopeInternal.Contains(inside)) continue;
                    var where = (locators[k] ??= new IndexedPointInAreaLocator(polys[k])).Locate(inside);
                    if (where == Location.Exterior) continue;
                    if (where != Location.Interior || found >= 0) return null;
                    found = k;
                }
                if (found < 0) return null;
                shown[found, m] += p.Area;
            }
        return shown;
    }

    /// <summary>Overlay that falls back to snapping when floating point noding fails, so no drawing can make it throw.</summary>
    private static Geometry Op(Geometry a, Geometry b, SpatialFunction op, string where = "file")
    {
        Charge(a.NumPoints + b.NumPoints, where);
        var result = OverlayNGRobust.Overlay(a, b, op);
        // What the overlay makes is the measure of the crossings it found.
        Charge(2L * result.NumPoints, where);
        return result;
    }

    private static Geometry UnionAll(IEnumerable<Polygon> polygons)
    {
        var list = polygons.Cast<Geometry>().ToList();
        Charge(list.Sum(p => (long)p.NumPoints), "file");
        var result = OverlayNGRobust.Union(Factory.BuildGeometry(list));
        Charge(2L * result.NumPoints, "file");
        return result;
    }

    /// <summary>
    /// Proper crossings between the edges of the lines, counted by an x-sorted sweep before anything is
    /// noded; the sweep's own comparisons are bounded as <see cref="Polygons.FindCrossing"/> bounds its own.
    /// </summary>
    private static int Crossings(IReadOnlyList<Coordinate[]> lines, string where)
    {
        var edges = new List<(double X0, double X1, Coordinate A, Coordinate B, int Line, int Index)>();
        for (var l = 0; l < lines.Count; l++)
            for (var i = 0; i + 1 < lines[l].Length; i++)
            {
                Coordinate a = lines[l][i], b = lines[l][i + 1];
                edges.Add((Math.Min(a.X, b.X), Math.Max(a.X, b.X), a, b, l, i));
            }
        edges.Sort((p, q) => p.X0.CompareTo(q.X0));
        long pairs = 0, pairBudget = 200L * edges.Count + 1_000_000;
        var crossings = 0;
        for (var i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            for (var j = i + 1; j < edges.Count && edges[j].X0 <= e.X1; j++)
            {
                if (++pairs > pairBudget)
                    throw new PictureError(where, $"too intricate to import: its {edges.Count:N0} edges overlap one another thousands of times");
                var f = edges[j];
                if (e.Line == f.Line && Math.Abs(e.Index - f.Index) <= 1) continue;
                if (Cross(e.A, e.B, f.A, f.B) && ++crossings > MaxCrossings)
                    throw new PictureError(where, $"too intricate to import: its outline crosses itself more than {MaxCrossings:N0} times");
            }
        }
        return crossings;
    }

    private static bool Cross(Coordinate a, Coordinate b, Coordinate c, Coordinate d)
    {
        if (Math.Max(c.Y, d.Y) < Math.Min(a.Y, b.Y) || Math.Min(c.Y, d.Y) > Math.Max(a.Y, b.Y)) return false;
        double Side(Coordinate p, Coordinate q, Coordinate r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        double d1 = Side(a, b, c), d2 = Side(a, b, d), d3 = Side(c, d, a), d4 = Side(c, d, b);
        return (d1 > 0 && d2 < 0 || d1 < 0 && d2 > 0) && (d3 > 0 && d4 < 0 || d3 < 0 && d4 > 0);
    }

    private static IEnumerable<Geometry> Parts(Geometry g)
    {
        for (var i = 0; i < g.NumGeometries; i++)
        {
            var part = g.GetGeometryN(i);
            if (part is GeometryCollection) foreach (var inner in Parts(part)) yield return inner;
            else yield return part;
        }
    }

    /// <summary>Areas a brush can colour, largest first up to the picture's limit; everything else is decoration.</summary>
    /// <param name="tolerance">How closely the brush's disc is measured, canvas units.</param>
    private static (List<Piece> Areas, List<Piece> Decor) Split(List<Piece> pieces, double tolerance = 1)
    {
        var areas = new List<Piece>();
        var decor = new List<Piece>();
        foreach (var p in pieces)
        {
            var reduced = GeometryPrecisionReducer.Reduce(p.Shape, Tenths);
            var poly = Parts(reduced).OfType<Polygon>().OrderByDescending(x => x.Area).FirstOrDefault();
            if (poly == null || poly.Area < 1) continue;
            p.Shape = poly;
            var roomy = poly.Area >= MinAreaSize && poly.NumInteriorRings <= PictureLimits.MaxHolesPerArea && BrushFits(poly, tolerance);
            (roomy && areas.Count < PictureLimits.MaxAreas ? areas : decor).Add(p);
        }
        return (areas, decor);
    }

    /// <summary>
    /// Whether a disc of <see cref="MinInscribedRadius"/> fits: the largest inscribed circle to within
    /// <paramref name="tolerance"/> decides, as ever. The search only finds a radius at most the
    /// tolerance short of the true one and never more than it, so a point inside further than the radius
    /// and the tolerance from every edge settles it yes, and a bounding box narrower than the disc settles it no, without the search
    /// (and the many small geometries it makes).
    /// </summary>
    private static bool BrushFits(Polygon poly, double tolerance)
    {
        const double spare = 0.01;
        var e = poly.EnvelopeInternal;
        if (Math.Min(e.Width, e.Height) / 2 < MinInscribedRadius) return false;
        if (EdgeDistance(poly, poly.InteriorPoint.Coordinate) >= MinInscribedRadius + tolerance + spare) return true;
        // A coarse search bounds the radius from both sides, and settles most of the rest.
        const double coarse = 6;
        var rough = new MaximumInscribedCircle(poly, coarse).GetRadiusLine().Length;
        if (rough >= MinInscribedRadius + tolerance + spare) return true;
        if (rough + coarse + spare < MinInscribedRadius) return false;
        return new MaximumInscribedCircle(poly, tolerance).GetRadiusLine().Length >= MinInscribedRadius;
    }

    private static double EdgeDistance(Polygon poly, Coordinate p)
    {
        var nearest = DistanceToRing(poly.Shell, p);
        foreach (var hole in poly.Holes) nearest = Math.Min(nearest, DistanceToRing(hole, p));
        return nearest;
    }

    private static double DistanceToRing(LineString ring, Coordinate p)
    {
        var seq = ring.CoordinateSequence;
        var nearest = double.MaxValue;
        Coordinate a = seq.GetCoordinateCopy(0), b = new();
        for (var i = 1; i < seq.Count; i++)
        {
            seq.GetCoordinate(i, b);
            nearest = Math.Min(nearest, DistanceComputer.PointToSegment(p, a, b));
            (a, b) = (b, a);
        }
        return nearest;
    }

    /// <summary>A hole that decorations paint over is no hole for the brush: the area keeps it.</summary>
    private static void FillHolesUnderDecor(List<Piece> areas, List<Piece> decor)
    {
        if (decor.Count == 0) return;
        var decorUnion = UnionAll(decor.Select(d => d.Shape));
        foreach (var a in areas)
        {
            if (a.Shape.NumInteriorRings == 0) continue;
            var keep = a.Shape.Holes.Where(h =>
            {
                var hole = Factory.CreatePolygon(h);
                return Op(hole, decorUnion, SpatialFunction.Difference).Area > 0.02 * hole.Area + 1;
            }).ToArray();
            if (keep.Length != a.Shape.NumInteriorRings) a.Shape = Factory.CreatePolygon(a.Shape.Shell, keep);
        }
    }

    // ---- line art -----------------------------------------------------------------------------

    /// <summary>
    /// Every seam and edge once, merged into long strokes, plus the file's own dark lines; the outer
    /// silhouette first, then each next stroke starting near where the last one ended.
    /// </summary>
    private static List<Line> LineArt(List<Piece> areas, List<Line> darkLines)
    {
        var edges = areas.SelectMany(a => new[] { a.Shape.Shell }.Concat(a.Shape.Holes)).Cast<Geometry>().ToArray();
        var noded = OverlayNGRobust.Union(Factory.BuildGeometry(edges));
        var merger = new LineMerger();
        merger.Add(noded);
        var silhouette = NetTopologySuite.Geometries.Prepared.PreparedGeometryFactory.Prepare(UnionAll(areas.Select(a => a.Shape)).Boundary.Buffer(0.5));
        var found = new List<(Line Line, bool Outer)>();
        foreach (var g in merger.GetMergedLineStrings().Cast<LineString>())
        {
            var simple = DouglasPeuckerSimplifier.Simplify(g, 0.3);
            if (simple is not LineString ls || ls.NumPoints < 2 || ls.Length < 3) continue;
            var pts = ls.Coordinates.Select(c => new Vector2((float)c.X, (float)c.Y)).ToList();
            var closed = ls.IsClosed && pts.Count > 3;
            if (closed) pts.RemoveAt(pts.Count - 1);
            var outer = silhouette.Covers(ls);
            found.Add((new Line(pts, closed, Color.Hex("#2b2b2b"), 1, LineWidth, true), outer));
        }
        found.AddRange(darkLines.Select(l => (l with { Colour = Color.Hex("#2b2b2b") }, false)));
        var ordered = new List<Line>();
        var position = new Vector2(0, 0);
        foreach (var outer in new[] { true, false })
        {
            var left = found.Where(f => f.Outer == outer).Select(f => f.Line).ToList();
            while (left.Count > 0)
            {
                // Nearest start (or end, walked backwards) from where the pen stands.
                var best = 0;
                var reverse = false;
                var bestDistance = float.MaxValue;
                for (var i = 0; i < left.Count; i++)
                {
                    var d0 = Vector2.DistanceSquared(position, left[i].Points[0]);
                    var d1 = left[i].Closed ? float.MaxValue : Vector2.DistanceSquared(position, left[i].Points[^1]);
                    if (d0 < bestDistance) (best, reverse, bestDistance) = (i, false, d0);
                    if (d1 < bestDistance) (best, reverse, bestDistance) = (i, true, d1);
                }
                var line = left[best];
                left.RemoveAt(best);
                if (reverse) line = line with { Points = Enumerable.Reverse(line.Points).ToList() };
                ordered.Add(line);
                position = line.Closed ? line.Points[0] : line.Points[^1];
            }
        }
        // Past the picture's limit the shortest strokes go: the smallest details.
        if (ordered.Count > PictureLimits.MaxOutlines)
        {
            var keep = ordered.OrderByDescending(l => Length(l)).Take(PictureLimits.MaxOutlines).ToHashSet();
            ordered = ordered.Where(keep.Contains).ToList();
        }
        return ordered;
    }

    private static float Length(Line l)
    {
        var sum = 0f;
        for (var i = 1; i < l.Points.Count; i++) sum += Vector2.Distance(l.Points[i - 1], l.Points[i]);
        return sum;
    }

    // ---- our format -------------------------------------------------------------------------------

    private static string UniqueId(string name, HashSet<string> used)
    {
        var slug = Slug(name);
        if (slug == "") slug = "area";
        var id = slug;
        for (var n = 2; !used.Add(id); n++) id = $"{slug}-{n}";
        return id;
    }

    /// <summary>
    /// Lower-case letters and digits of any script, with their marks, and single hyphens: safe in an
    /// attribute and readable in a log line, so a name in Chinese or Greek keeps its own id.
    /// </summary>
    public static string Slug(string text)
    {
        var sb = new StringBuilder();
        foreach (var rune in text.Normalize(NormalizationForm.FormKC).EnumerateRunes())
        {
            var r = Rune.ToLowerInvariant(rune);
            var kind = Rune.GetUnicodeCategory(r);
            var mark = kind is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            if (Rune.IsLetterOrDigit(r) || mark && sb.Length > 0 && sb[^1] != '-')
            {
                if (sb.Length + r.Utf16SequenceLength > 40) break;
                sb.Append(r.ToString());
            }
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        }
        return sb.ToString().Trim('-');
    }

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
    private static string Opacity(float v) => Math.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    private static string PathOf(Polygon p)
    {
        var sb = new StringBuilder();
        foreach (var ring in new[] { p.Shell }.Concat(p.Holes))
        {
            var cs = ring.Coordinates;
            for (var i = 0; i < cs.Length - 1; i++)
                sb.Append(i == 0 ? "M" : "L").Append(F(cs[i].X)).Append(' ').Append(F(cs[i].Y)).Append(' ');
            sb.Append("Z ");
        }
        return sb.ToString().TrimEnd();
    }

    private static string Points(List<Vector2> pts) => string.Join(" ", pts.Select(v => $"{F(v.X)},{F(v.Y)}"));

    /// <summary>How much of an area must be painted before it may be confirmed: less for thin and curly shapes.</summary>
    internal static float Threshold(Polygon p)
    {
        var compactness = 4 * Math.PI * p.Area / (p.Length * p.Length);
        return (float)Math.Round(0.45 + 0.25 * Math.Min(1, compactness / 0.6), 2);
    }

    private static bool RectangleLike(Polygon p) => p.NumInteriorRings == 0 && p.Area >= 0.95 * p.EnvelopeInternal.Area;

    private static string Write(string title, string? source, List<Piece> areas, List<Line> outlines, List<Piece> decor, List<Piece> tints, List<Line> decorLines)
    {
        var x = new StringBuilder();
        var name = Slug(title);
        x.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 1000 1000\" data-name=\"{(name == "" ? "picture" : name)}\" data-gallery=\"true\"{(source != null ? $" data-source=\"{Slug(source)}\"" : "")}>\n");
        x.Append($"  <title>{System.Security.SecurityElement.Escape(title)}</title>\n");
        x.Append("  <g id=\"areas\">\n");
        foreach (var a in areas)
        {
            var fill = a.Colour.ToHex()[..7];
            var colours = string.Join(" ", new[] { fill }.Concat(ImportPalette.Alternatives(a.Colour).Select(c => c.ToHex()[..7])));
            x.Append($"    <path id=\"{a.Id}\" fill=\"{fill}\" data-colors=\"{colours}\"");
            x.Append(string.Create(CultureInfo.InvariantCulture, $" data-max-ratio=\"{Threshold(a.Shape):0.00}\""));
            if (a.Shape.NumInteriorRings > 0) x.Append(" fill-rule=\"evenodd\"");
            if (RectangleLike(a.Shape)) x.Append(" data-make-free-square=\"true\"");
            x.Append($" d=\"{PathOf(a.Shape)}\"/>\n");
        }
        x.Append("  </g>\n  <g id=\"outlines\">\n");
        for (var i = 0; i < outlines.Count; i++)
        {
            var l = outlines[i];
            x.Append($"    <{(l.Closed ? "polygon" : "polyline")} id=\"outline-{i}\" fill=\"none\" stroke=\"#2b2b2b\" stroke-width=\"{F(l.Width)}\" stroke-linecap=\"round\" stroke-linejoin=\"round\" points=\"{Points(l.Points)}\"/>\n");
        }
        x.Append("  </g>\n");
        if (decor.Count + tints.Count + decorLines.Count > 0)
        {
            // One decoration, shown from the start: the small details over the areas they sit on.
            x.Append("  <g id=\"decor\">\n    <g>\n");
            foreach (var d in decor)
                x.Append($"      <path fill=\"{d.Colour.ToHex()[..7]}\" fill-rule=\"evenodd\" d=\"{PathOf(d.Shape)}\"/>\n");
            // Shading over the areas, in paint order: the player colours what lies beneath.
            foreach (var t in tints)
                x.Append($"      <path fill=\"{t.Colour.ToHex()[..7]}\" fill-opacity=\"{Opacity(t.Alpha)}\" fill-rule=\"evenodd\" d=\"{PathOf(GeometryPrecisionReducer.Reduce(t.Shape, Tenths) as Polygon ?? t.Shape)}\"/>\n");
            foreach (var l in decorLines)
            {
                var cap = l.Round ? "round" : "butt";
                x.Append($"      <{(l.Closed ? "polygon" : "polyline")} fill=\"none\" stroke=\"{l.Colour.ToHex()[..7]}\" stroke-opacity=\"{Opacity(l.Alpha)}\" stroke-width=\"{F(l.Width)}\" stroke-linecap=\"{cap}\" stroke-linejoin=\"round\" points=\"{Points(l.Points)}\"/>\n");
            }
            x.Append("    </g>\n  </g>\n");
        }
        x.Append("</svg>\n");
        return x.ToString();
    }
}
