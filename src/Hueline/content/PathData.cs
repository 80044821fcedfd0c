/*
 * Turns SVG path text, or an ellipse given by its numbers, into straight-line points in canvas
 * units. Parse walks the commands while a private reader pulls numbers and flags off the string;
 * it keeps the pen position in the path's own coordinates and hands each segment to a Flattener.
 * The Flattener transforms points only as it stores them in its current target, so Begin must name
 * that target before segments are sent. Malformed text, points out of range and too many points
 * all surface as FormatException.
 */
using System.Globalization;
using System.Numerics;

namespace Hueline.Content;

/// <summary>A flattened piece of a shape: points in canvas units, open or closed.</summary>
public sealed class Subpath
{
    public List<Vector2> Points { get; } = new();
    /// <summary>
    /// When set, the edge from the last point back to the first is implied; Parse adds no point for
    /// it.
    /// </summary>
    public bool Closed { get; set; }
}

/// <summary>
/// Parses SVG path data (every command, absolute and relative) and flattens curves and arcs into
/// polylines whose distance from the true curve stays under the tolerance.
/// </summary>
public static class PathData
{
    /// <summary>
    /// Returns subpaths in path order, and an empty list for blank text. The tolerance is in canvas
    /// units, after the transform. A lone M still yields a subpath holding one point.
    /// </summary>
    public static List<Subpath> Parse(string data, Matrix3x2 transform, float tolerance, bool bounded = true)
    {
        var result = new List<Subpath>();
        var t = new Tokens(data);
        var builder = new Flattener(transform, tolerance, bounded);
        Subpath? current = null;
        Vector2 pos = default, start = default, lastControl = default;
        var lastCmd = ' ';
        var cmd = ' ';
        while (true)
        {
            t.SkipSeparators();
            if (t.AtEnd) break;
            // A command letter stays in force while numbers follow it, except that further pairs
            // after M are lines: "M0 0 10 0 10 10" is one move and two lines. Z reads no numbers,
            // so without its throw a number after it would leave the loop stuck on the same
            // character.
            if (char.IsLetter(t.Peek)) cmd = t.Next();
            else if (cmd == ' ') throw new FormatException($"path data must start with a command, not '{t.Peek}'");
            else if (cmd is 'M') cmd = 'L';
            else if (cmd is 'm') cmd = 'l';
            else if (cmd is 'Z' or 'z') throw new FormatException("numbers after Z");
            var rel = char.IsLower(cmd);
            // The position is updated only once a command is complete, so all points of a relative
            // curve are measured from where that curve began, not from each other.
            var origin = rel ? pos : Vector2.Zero;
            var upper = char.ToUpperInvariant(cmd);
            switch (upper)
            {
                case 'M':
                    // After Z the position is back at the closed subpath's start, so a relative m
                    // counts from there; at the beginning of the path it counts from (0, 0).
                    pos = origin + t.Point();
                    start = pos;
                    current = new Subpath();
                    result.Add(current);
                    builder.Begin(current, pos);
                    break;
                case 'Z':
                    if (current != null)
                    {
                        current.Closed = true;
                        pos = start;
                        // Clearing this makes the next drawing command open a fresh subpath
                        // instead of adding to the closed one.
                        current = null;
                    }
                    break;
                default:
                    // A segment right after Z starts a new subpath at the closed one's start.
                    if (current == null)
                    {
                        current = new Subpath();
                        result.Add(current);
                        builder.Begin(current, start);
                    }
                    switch (upper)
                    {
                        case 'L': pos = Line(origin + t.Point()); break;
                        case 'H': pos = Line(new Vector2(origin.X + t.Number(), pos.Y)); break;
                        case 'V': pos = Line(new Vector2(pos.X, origin.Y + t.Number())); break;
                        case 'C':
                        {
                            var c1 = origin + t.Point();
                            var c2 = origin + t.Point();
                            var end = origin + t.Point();
                            builder.Cubic(pos, c1, c2, end);
                            lastControl = c2;
                            pos = end;
                            break;
                        }
                        case 'S':
                        {
                            // Mirrors the previous curve's second control point through the
                            // current position: at (10, 0) with the old control at (8, 5) this
                            // gives (12, -5). The stored control is only meaningful straight after
                            // C or S, so otherwise the current position is used.
                            var c1 = lastCmd is 'C' or 'S' ? 2 * pos - lastControl : pos;
                            var c2 = origin + t.Point();
                            var end = origin + t.Point();
                            builder.Cubic(pos, c1, c2, end);
                            lastControl = c2;
                            pos = end;
                            break;
                        }
                        case 'Q':
                        {
                            var c = origin + t.Point();
                            var end = origin + t.Point();
                            builder.Quadratic(pos, c, end);
                            lastControl = c;
                            pos = end;
                            break;
                        }
                        case 'T':
                        {
                            var c = lastCmd is 'Q' or 'T' ? 2 * pos - lastControl : pos;
                            var end = origin + t.Point();
                            builder.Quadratic(pos, c, end);
                            // Stores the mirrored control, although the text never spelled it out,
                            // so that a run of T commands keeps reflecting from one to the next.
                            lastControl = c;
                            pos = end;
                            break;
                        }
                        case 'A':
                        {
                            var rx = t.Number();
                            var ry = t.Number();
                            var rotation = t.Number();
                            var large = t.Flag();
                            var sweep = t.Flag();
                            var end = origin + t.Point();
                            builder.Arc(pos, rx, ry, rotation, large, sweep, end);
                            pos = end;
                            break;
                        }
                        default: throw new FormatException($"unknown path command '{cmd}'");
                    }
                    break;
            }
            // Kept in upper case, so the S and T tests treat relative and absolute predecessors
            // alike.
            lastCmd = upper;
        }
        return result;

        Vector2 Line(Vector2 to)
        {
            builder.LineTo(to);
            return to;
        }
    }

    /// <summary>Number and flag reader that accepts every spelling SVG allows ("1.5.5", "-1-2", "1e-3", "01").</summary>
    private sealed class Tokens(string s)
    {
        private int _i;

        public bool AtEnd => _i >= s.Length;
        public char Peek => s[_i];
        public char Next() => s[_i++];

        public void SkipSeparators()
        {
            while (_i < s.Length && (char.IsWhiteSpace(s[_i]) || s[_i] == ',')) _i++;
        }

        /// <summary>
        /// Stops at the first character that can't extend the number, so "1.5.5" is read by two
        /// calls as 1.5 and .5. At least one digit is required, before or after the point.
        /// </summary>
        public float Number()
        {
            SkipSeparators();
            var start = _i;
            if (_i < s.Length && s[_i] is '+' or '-') _i++;
            var digits = false;
            while (_i < s.Length && char.IsAsciiDigit(s[_i])) { _i++; digits = true; }
            if (_i < s.Length && s[_i] == '.')
            {
                _i++;
                while (_i < s.Length && char.IsAsciiDigit(s[_i])) { _i++; digits = true; }
            }
            if (digits && _i < s.Length && s[_i] is 'e' or 'E')
            {
                var save = _i;
                _i++;
                if (_i < s.Length && s[_i] is '+' or '-') _i++;
                if (_i < s.Length && char.IsAsciiDigit(s[_i])) { while (_i < s.Length && char.IsAsciiDigit(s[_i])) _i++; }
                else _i = save;
            }
            if (!digits) throw new FormatException(AtEnd ? "path data ends where a number was expected" : $"expected a number at '{Rest()}'");
            var v = float.Parse(s.AsSpan(start, _i - start), NumberStyles.Float, CultureInfo.InvariantCulture);
            // Parsing gives infinity for something like 1e99 instead of throwing, so the overflow
            // is caught here.
            if (!float.IsFinite(v)) throw new FormatException($"number '{s.Substring(start, Math.Min(24, _i - start))}' is too large");
            return v;
        }

        /// <summary>
        /// Takes exactly one character, since flags may be run together with what follows: in "0110
        /// 10" the two flags are 0 and 1 and the end point is (10, 10). Number would swallow "0110"
        /// whole.
        /// </summary>
        public bool Flag()
        {
            SkipSeparators();
            if (_i < s.Length && s[_i] is '0' or '1') return s[_i++] == '1';
            throw new FormatException($"expected an arc flag (0 or 1) at '{Rest()}'");
        }

        /// <summary>
        /// Arguments are evaluated left to right, so X is read before Y.
        /// </summary>
        public Vector2 Point() => new(Number(), Number());

        private string Rest() => s.Substring(_i, Math.Min(12, s.Length - _i));
    }
}

/// <summary>
/// Appends flattened segments to a subpath, transforming into the document's canvas space. Unbounded,
/// points need only be finite: a player's file is clipped to its view box before its ranges are checked.
/// </summary>
internal sealed class Flattener(Matrix3x2 transform, float tolerance, bool bounded = true)
{
    // Curves are flattened in their own coordinates, so the tolerance shrinks by the transform's scale.
    private readonly float _tol = tolerance / MathF.Max(1e-6f, MathF.Sqrt(MathF.Abs(transform.GetDeterminant())));
    /// <summary>
    /// Replaced by Begin or Ellipse; whatever is added before either goes to this throwaway
    /// subpath.
    /// </summary>
    private Subpath _target = new();

    public void Begin(Subpath target, Vector2 p)
    {
        _target = target;
        Add(p);
    }

    public void LineTo(Vector2 p) => Add(p);

    /// <summary>
    /// Raises the curve to an identical cubic by moving two thirds of the way from each end to the
    /// control point: (0, 0), (30, 60), (60, 0) gets controls (20, 40) and (40, 40).
    /// </summary>
    public void Quadratic(Vector2 p0, Vector2 c, Vector2 p1) =>
        Cubic(p0, p0 + 2f / 3f * (c - p0), p1 + 2f / 3f * (c - p1), p1);

    /// <summary>
    /// Adds p3 if the curve is flat enough, else halves it and recurses. p0 is expected to be in
    /// the target already, and the first half goes before the second to keep points in order. The
    /// depth limit of 16 caps one curve at 65,536 segments.
    /// </summary>
    public void Cubic(Vector2 p0, Vector2 c1, Vector2 c2, Vector2 p3, int depth = 0)
    {
        if (depth == 0)
        {
            // The curve stays within its control points, so checking them keeps every point in range.
            Check(Vector2.Transform(c1, transform));
            Check(Vector2.Transform(c2, transform));
        }
        var chord = p3 - p0;
        var len = chord.Length();
        float d1, d2;
        if (len < 1e-6f)
        {
            // With the ends together there is no chord direction to measure from, so plain
            // distance is used; a loop returning to its start is then still subdivided.
            d1 = Vector2.Distance(c1, p0);
            d2 = Vector2.Distance(c2, p0);
        }
        else
        {
            d1 = MathF.Abs(Cross(chord, c1 - p0)) / len;
            d2 = MathF.Abs(Cross(chord, c2 - p0)) / len;
        }
        // The curve stays within 3/4 of the control points' distance from the chord.
        if (depth >= 16 || 0.75f * MathF.Max(d1, d2) <= _tol)
        {
            Add(p3);
            return;
        }
        // De Casteljau's split at the halfway parameter: repeated midpoints give both halves'
        // control points, and mid lies on the curve.
        var a = (p0 + c1) / 2;
        var b = (c1 + c2) / 2;
        var c = (c2 + p3) / 2;
        var ab = (a + b) / 2;
        var bc = (b + c) / 2;
        var mid = (ab + bc) / 2;
        Cubic(p0, a, ab, mid, depth + 1);
        Cubic(mid, bc, c, p3, depth + 1);
    }

    /// <summary>Elliptical arc from endpoint form, as SVG defines it (radii scaled up when too small).</summary>
    public void Arc(Vector2 p0, float rx, float ry, float rotationDeg, bool large, bool sweep, Vector2 p1)
    {
        rx = MathF.Abs(rx);
        ry = MathF.Abs(ry);
        if (p0 == p1) return;
        if (rx < 1e-6f || ry < 1e-6f)
        {
            Add(p1);
            return;
        }
        var phi = rotationDeg * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(phi);
        // Half the chord, turned into the ellipse's own axes, so the centre can be solved without
        // the rotation.
        var d = (p0 - p1) / 2;
        var x1 = cos * d.X + sin * d.Y;
        var y1 = -sin * d.X + cos * d.Y;
        // Above 1 the ellipse can't reach both ends. Radii of 10 with ends 40 apart give 400 / 100
        // = 4, so both radii are doubled to 20, which just spans them.
        var lambda = x1 * x1 / (rx * rx) + y1 * y1 / (ry * ry);
        if (lambda > 1)
        {
            var k = MathF.Sqrt(lambda);
            rx *= k;
            ry *= k;
        }
        var num = rx * rx * ry * ry - rx * rx * y1 * y1 - ry * ry * x1 * x1;
        var den = rx * rx * y1 * y1 + ry * ry * x1 * x1;
        // Two ellipses fit the ends, and the sign picks the centre that suits the two flags.
        // Rounding can push the quotient slightly below zero once radii have been scaled up, hence
        // the floor before the root.
        var coef = MathF.Sqrt(MathF.Max(0, num / den)) * (large == sweep ? -1 : 1);
        var cx1 = coef * rx * y1 / ry;
        var cy1 = -coef * ry * x1 / rx;
        var centre = new Vector2(cos * cx1 - sin * cy1, sin * cx1 + cos * cy1) + (p0 + p1) / 2;
        var theta1 = Angle(new Vector2(1, 0), new Vector2((x1 - cx1) / rx, (y1 - cy1) / ry));
        var delta = Angle(new Vector2((x1 - cx1) / rx, (y1 - cy1) / ry), new Vector2((-x1 - cx1) / rx, (-y1 - cy1) / ry));
        // Angle gives the shorter way round, so a turn against the sweep flag is replaced by its
        // complement: -90° with sweep set becomes 270°.
        if (!sweep && delta > 0) delta -= 2 * MathF.PI;
        else if (sweep && delta < 0) delta += 2 * MathF.PI;
        var r = MathF.Max(rx, ry);
        // The angle whose chord strays from a circle of the larger radius by exactly the
        // tolerance: r = 100 and 0.5 give about 0.2 radians, so a quarter turn takes 8 steps. A
        // radius within the tolerance would take the formula out of its useful range and gets
        // quarter turns.
        var step = r > _tol ? 2 * MathF.Acos(1 - _tol / r) : MathF.PI / 2;
        var n = Math.Clamp((int)MathF.Ceiling(MathF.Abs(delta) / MathF.Max(step, 1e-3f)), 1, 4096);
        for (var i = 1; i < n; i++)
        {
            var a = theta1 + delta * i / n;
            var (s, c) = MathF.SinCos(a);
            Add(centre + new Vector2(cos * rx * c - sin * ry * s, sin * rx * c + cos * ry * s));
        }
        // The given end point is added instead of a computed one, so rounding in the angles never
        // shifts where the next segment joins.
        Add(p1);
    }

    /// <summary>A full ellipse as a closed subpath, starting at its rightmost point.</summary>
    public void Ellipse(Subpath target, Vector2 centre, float rx, float ry)
    {
        var r = MathF.Max(rx, ry);
        var step = r > _tol ? 2 * MathF.Acos(1 - _tol / r) : MathF.PI / 2;
        var n = Math.Clamp((int)MathF.Ceiling(2 * MathF.PI / step), 8, 4096);
        _target = target;
        // Stops one step short of the full turn, because the closed flag supplies the last edge.
        for (var i = 0; i < n; i++)
        {
            var (s, c) = MathF.SinCos(2 * MathF.PI * i / n);
            Add(centre + new Vector2(rx * c, ry * s));
        }
        target.Closed = true;
    }

    /// <summary>
    /// Signed angle from u to v in radians, between -π and π; the vectors' lengths don't matter.
    /// </summary>
    private static float Angle(Vector2 u, Vector2 v)
    {
        var a = MathF.Atan2(Cross(u, v), Vector2.Dot(u, v));
        return a;
    }

    /// <summary>
    /// Positive when b is turned from a towards +Y out of +X. Divided by a's length it is b's
    /// distance from the line along a: (10, 0) and (4, 3) give 30 / 10 = 3.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Runs on across Begin calls, so the limit covers all subpaths of one path together.
    /// </summary>
    private int _points;

    private void Add(Vector2 local)
    {
        var p = Vector2.Transform(local, transform);
        var pts = _target.Points;
        // Points within 0.0001 canvas units of the previous one are dropped, uncounted, which
        // keeps zero-length edges out. Only neighbours are compared, so a last point equal to the
        // first stays.
        if (pts.Count > 0 && Vector2.DistanceSquared(pts[^1], p) < 1e-8f) return;
        Check(p);
        if (++_points > PictureLimits.MaxPointsPerShape)
            throw new FormatException($"more than {PictureLimits.MaxPointsPerShape:N0} points once its curves are flattened");
        pts.Add(p);
    }

    private void Check(Vector2 p)
    {
        if (!bounded)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new FormatException($"point ({Show(p.X)}, {Show(p.Y)}) is not a finite number");
            return;
        }
        const float lo = PictureLimits.MinCoordinate, hi = PictureLimits.MaxCoordinate;
        // Written so that NaN fails too.
        if (!(p.X >= lo && p.X <= hi && p.Y >= lo && p.Y <= hi))
            throw new FormatException($"point ({Show(p.X)}, {Show(p.Y)}) lies outside the range {lo:0} to {hi:0} canvas units");
    }

    private static string Show(float v) =>
        v.ToString(MathF.Abs(v) < 1e9f ? "0.###" : "0.##E+0", System.Globalization.CultureInfo.InvariantCulture);
}
