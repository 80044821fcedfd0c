using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Hueline.Content.Generate;
using NetTopologySuite.Geometries;
using NetTopologySuite.Precision;
using NetTopologySuite.Operation.Overlay;
using Color = Hueline.Engine.Color;

namespace Hueline.Content.Import;

public static partial class PictureImporter
{
    /// <summary>Traced strokes of generated pictures: a confident line, drawn at the gallery's three quarters.</summary>
    public const float SketchLineWidth = 12f;
    /// <summary>Strokes longer than this (canvas units, about 3 s at the pen's speed) are split where the pen would pause.</summary>
    public const float MaxStrokeLength = 2100f;

    /// <summary>
    /// A generated drawing in our format: the same cutting into areas, palette, thresholds and checks as
    /// a player's file, with the line art joined into long continuous strokes for the pen, and the
    /// sketch's own decorations (and card border) on top.
    /// </summary>
    /// <returns>The file and the picture our loader read from it.</returns>
    public static (string Text, Picture Picture) FromSketch(Sketch sketch, Func<Color, Color[]> alternatives, string displayName)
    {
        _work = 0;
        var layers = sketch.Layers.Select(l => new Layer { Region = l.Shape, Colour = l.Colour, Alpha = 1, Name = l.Name }).ToList();
        var (pieces, tints) = Visible(layers);
        // Generated shapes are round and plain: the brush's disc needs no finer measure than this.
        var (areas, decor) = Split(pieces, tolerance: 4);
        if (areas.Count == 0) throw new PictureError("sketch", "nothing large enough to colour");
        MergeLeftovers(areas, decor);
        FillHolesUnderDecor(areas, decor);
        var names = new HashSet<string>();
        foreach (var a in areas) a.Id = UniqueId(a.Name, names);
        var outlines = Strokes(LineArt(areas, new List<Line>()));
        return Judged(() => WithDecor(Write(sketch.Title, null, areas, outlines, decor, tints, new List<Line>()), sketch, alternatives), areas, decor, displayName);
    }

    /// <summary>
    /// A shape cut off by others into a speck or a sliver too small to colour (water pinched off by a weed
    /// at the card's edge, sand between a rock and a weed) goes to the area it shares most edge with: as a
    /// decoration it would show as a stray fleck with seams round it. A player's file keeps its pieces.
    /// </summary>
    private static void MergeLeftovers(List<Piece> areas, List<Piece> decor)
    {
        for (var i = decor.Count - 1; i >= 0; i--)
        {
            var bit = decor[i];
            // Only the leftovers of a shape coloured elsewhere: a small shape of its own stays a decoration.
            if (!areas.Any(a => a.Name == bit.Name && a.Colour == bit.Colour)) continue;
            var edge = bit.Shape.Boundary;
            Piece? host = null;
            var shared = 0.0;
            foreach (var a in areas)
            {
                if (!a.Shape.EnvelopeInternal.Intersects(bit.Shape.EnvelopeInternal)) continue;
                var length = Op(edge, a.Shape.Boundary.Buffer(0.05), SpatialFunction.Intersection, "sketch").Length;
                if (length > shared) (host, shared) = (a, length);
            }
            if (host == null || shared < 1) continue;
            // Both come from the same cutting, so their seam lies on the same tenths.
            var merged = GeometryPrecisionReducer.Reduce(Op(host.Shape, bit.Shape, SpatialFunction.Union, "sketch"), Tenths);
            if (merged is not Polygon poly) continue;
            host.Shape = poly;
            decor.RemoveAt(i);
        }
    }

    /// <summary>
    /// The seams joined end to end wherever one ends where another starts, the silhouette first, then
    /// cut into pieces the pen traces in a few seconds each.
    /// </summary>
    private static List<Line> Strokes(List<Line> seams)
    {
        // The seams come silhouette first; after it, the big shapes before the details, as one draws.
        var outer = seams.Count > 0 ? 1 : 0;
        var left = seams.Take(outer).Concat(seams.Skip(outer).OrderByDescending(l => MathF.Round(Span(l) / 80))).ToList();
        var joined = new List<List<Vector2>>();
        var closed = new List<bool>();
        while (left.Count > 0)
        {
            var first = left[0];
            left.RemoveAt(0);
            var pts = first.Points.ToList();
            if (first.Closed)
            {
                joined.Add(pts);
                closed.Add(true);
                continue;
            }
            // Grown from its end, then from its start (walked backwards), as far as seams meet.
            for (var (grown, turned) = (true, false); grown || !turned;)
            {
                if (!grown)
                {
                    pts.Reverse();
                    turned = true;
                }
                grown = false;
                for (var i = 0; i < left.Count; i++)
                {
                    var l = left[i];
                    if (l.Closed) continue;
                    if (Vector2.DistanceSquared(l.Points[0], pts[^1]) < 0.01f) pts.AddRange(l.Points.Skip(1));
                    else if (Vector2.DistanceSquared(l.Points[^1], pts[^1]) < 0.01f) pts.AddRange(Enumerable.Reverse(l.Points).Skip(1));
                    else continue;
                    left.RemoveAt(i);
                    grown = true;
                    break;
                }
            }
            var loop = pts.Count > 3 && Vector2.DistanceSquared(pts[0], pts[^1]) < 0.01f;
            if (loop) pts.RemoveAt(pts.Count - 1);
            joined.Add(pts);
            closed.Add(loop);
        }
        FoldInSpurs(joined, closed);
        var result = new List<Line>();
        for (var k = 0; k < joined.Count; k++)
        {
            var pts = joined[k];
            if (closed[k]) pts.Add(pts[0]);
            var total = 0f;
            for (var i = 1; i < pts.Count; i++) total += Vector2.Distance(pts[i - 1], pts[i]);
            var pieces = Math.Max(1, (int)MathF.Ceiling(total / MaxStrokeLength));
            var whole = closed[k] && pieces == 1;
            if (whole) pts.RemoveAt(pts.Count - 1);
            if (pieces == 1)
            {
                result.Add(new Line(pts, whole, Color.Hex(Sketch.Ink), 1, SketchLineWidth, true));
                continue;
            }
            var piece = new List<Vector2> { pts[0] };
            var run = 0f;
            for (var i = 1; i < pts.Count; i++)
            {
                run += Vector2.Distance(pts[i - 1], pts[i]);
                piece.Add(pts[i]);
                if (run >= total / pieces && i < pts.Count - 1)
                {
                    result.Add(new Line(piece, false, Color.Hex(Sketch.Ink), 1, SketchLineWidth, true));
                    piece = new List<Vector2> { pts[i] };
                    run = 0;
                }
            }
            if (piece.Count > 1) result.Add(new Line(piece, false, Color.Hex(Sketch.Ink), 1, SketchLineWidth, true));
        }
        return result;
    }

    /// <summary>Strokes shorter than this are fiddly to trace on their own: they become detours of a stroke they touch.</summary>
    private const float SpurLength = 90f;

    /// <summary>
    /// Each short open stroke is traced out and back from a longer stroke that passes one of its ends,
    /// so the pen does not stop for a seam of a few millimetres.
    /// </summary>
    private static void FoldInSpurs(List<List<Vector2>> strokes, List<bool> closed)
    {
        static float Length(List<Vector2> p)
        {
            var sum = 0f;
            for (var i = 1; i < p.Count; i++) sum += Vector2.Distance(p[i - 1], p[i]);
            return sum;
        }
        for (var k = strokes.Count - 1; k >= 0; k--)
        {
            var spur = strokes[k];
            if (closed[k] || Length(spur) >= SpurLength) continue;
            for (var t = 0; t < strokes.Count; t++)
            {
                if (t == k || Length(strokes[t]) < SpurLength) continue;
                var host = strokes[t];
                var at = host.FindIndex(v => Vector2.DistanceSquared(v, spur[0]) < 0.01f);
                var path = spur;
                if (at < 0)
                {
                    at = host.FindIndex(v => Vector2.DistanceSquared(v, spur[^1]) < 0.01f);
                    path = Enumerable.Reverse(spur).ToList();
                }
                if (at < 0) continue;
                // Out along the spur and back to where the stroke goes on.
                var detour = path.Skip(1).Concat(Enumerable.Reverse(path).Skip(1)).ToList();
                host.InsertRange(at + 1, detour);
                strokes.RemoveAt(k);
                closed.RemoveAt(k);
                break;
            }
        }
    }

    /// <summary>The diagonal of the stroke's bounding box: how big a shape it draws.</summary>
    private static float Span(Line l)
    {
        var min = l.Points.Aggregate(Vector2.Min);
        var max = l.Points.Aggregate(Vector2.Max);
        return Vector2.Distance(min, max);
    }

    [GeneratedRegex("fill=\"(#[0-9a-f]{6})\" data-colors=\"[^\"]*\"")]
    private static partial Regex Candidates();

    private static string WithDecor(string text, Sketch sketch, Func<Color, Color[]> alternatives)
    {
        text = Candidates().Replace(text, m =>
        {
            var fill = m.Groups[1].Value;
            return $"fill=\"{fill}\" data-colors=\"{string.Join(" ", new[] { fill }.Concat(alternatives(Color.Hex(fill)).Select(c => c.ToHex()[..7])))}\"";
        });
        var extra = new StringBuilder();
        foreach (var d in sketch.Decor) extra.Append("    ").Append(d).Append('\n');
        if (sketch.Framed) extra.Append("    ").Append(Sketch.FrameRect).Append('\n');
        if (extra.Length == 0) return text;
        const string end = "</svg>\n";
        var body = text[..^end.Length];
        const string decorEnd = "  </g>\n";
        if (body.Contains("<g id=\"decor\">")) return body[..^decorEnd.Length] + extra + decorEnd + end;
        return body + "  <g id=\"decor\">\n" + extra + decorEnd + end;
    }
}
