using System.Numerics;

namespace Hueline.Engine;

/// <summary>A control point of a <see cref="Spline"/>; the handles are world positions, not offsets.</summary>
public readonly record struct SplinePoint(Vector3 Position, Vector3 InHandle, Vector3 OutHandle)
{
    /// <summary>A point whose handles sit on it (a sharp corner).</summary>
    public static SplinePoint Corner(Vector3 p) => new(p, p, p);
}

/// <summary>
/// A path of cubic Bézier segments through control points in world space, open or closed (a closed
/// path has a last segment back to point 0). Positions are looked up by percent of arc length, so
/// equal steps of percent are equal distances along the path wherever the handles bunch up.
/// </summary>
public sealed class Spline
{
    // Samples per segment for the arc-length table: enough that percent steps stay even to well
    // under a pixel on the game's pictures, cheap enough to rebuild when a point moves.
    private const int SamplesPerSegment = 64;

    private readonly List<SplinePoint> _points = new();
    private bool _closed;
    private float[] _table = Array.Empty<float>();
    private bool _dirty = true;

    public Spline(IEnumerable<SplinePoint> points, bool closed = false)
    {
        _points.AddRange(points);
        _closed = closed;
        if (_points.Count == 0) Log.Warning("spline without control points");
    }

    /// <summary>A smooth path through <paramref name="points"/>, handles set so the curve passes each point without a kink.</summary>
    public static Spline Smooth(IReadOnlyList<Vector3> points, bool closed = false)
    {
        var n = points.Count;
        var list = new List<SplinePoint>(n);
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var prev = i > 0 ? points[i - 1] : closed && n > 2 ? points[n - 1] : p;
            var next = i < n - 1 ? points[i + 1] : closed && n > 2 ? points[0] : p;
            var slope = (next - prev) / 6f;
            list.Add(new SplinePoint(p, p - slope, p + slope));
        }
        return new Spline(list, closed);
    }

    /// <summary>Straight segments between <paramref name="points"/>.</summary>
    public static Spline Polyline(IReadOnlyList<Vector3> points, bool closed = false)
    {
        var n = points.Count;
        var list = new List<SplinePoint>(n);
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var prev = i > 0 ? points[i - 1] : closed ? points[n - 1] : p;
            var next = i < n - 1 ? points[i + 1] : closed ? points[0] : p;
            list.Add(new SplinePoint(p, p + (prev - p) / 3f, p + (next - p) / 3f));
        }
        return new Spline(list, closed);
    }

    public bool Closed
    {
        get => _closed;
        set
        {
            if (_closed == value) return;
            _closed = value;
            Changed();
        }
    }

    public int ControlPointCount => _points.Count;

    /// <summary>Bumped on every change; meshes along the path rebuild when it moves.</summary>
    public long Version { get; private set; }

    public SplinePoint GetControlPoint(int index) => _points.Count == 0 ? default : _points[CheckIndex(index)];

    public Vector3 GetPointPosition(int index) => GetControlPoint(index).Position;

    public void SetControlPoint(int index, SplinePoint point)
    {
        if (_points.Count == 0) return;
        _points[CheckIndex(index)] = point;
        Changed();
    }

    public void SetControlPoints(IEnumerable<SplinePoint> points)
    {
        _points.Clear();
        _points.AddRange(points);
        Changed();
    }

    private int CheckIndex(int index)
    {
        if (index >= 0 && index < _points.Count) return index;
        var clamped = Math.Clamp(index, 0, _points.Count - 1);
        Log.Warning($"spline control point {index} out of range 0..{_points.Count - 1}; using {clamped}");
        return clamped;
    }

    private void Changed()
    {
        _dirty = true;
        Version++;
    }

    /// <summary>Where the path starts: control point 0.</summary>
    public Vector3 StartPoint => GetPointPosition(0);

    /// <summary>Where the path ends: control point 0 again when closed, else the last control point.</summary>
    public Vector3 EndPoint => _closed ? StartPoint : GetPointPosition(_points.Count - 1);

    public int SegmentCount => _points.Count < 2 ? 0 : _closed ? _points.Count : _points.Count - 1;

    /// <summary>Arc length in world units.</summary>
    public float Length
    {
        get
        {
            EnsureTable();
            return _table.Length == 0 ? 0f : _table[^1];
        }
    }

    /// <summary>World position at <paramref name="percent"/> (0..1, clamped) of the arc length.</summary>
    public Vector3 PositionAt(float percent) => PositionAtDistance(Math.Clamp(percent, 0f, 1f) * Length);

    /// <summary>Unit direction of travel at <paramref name="percent"/>; zero only for a path without length.</summary>
    public Vector3 TangentAt(float percent) => TangentAtDistance(Math.Clamp(percent, 0f, 1f) * Length);

    public Vector3 PositionAtDistance(float distance)
    {
        if (SegmentCount == 0) return _points.Count == 0 ? Vector3.Zero : _points[0].Position;
        var (seg, t) = Locate(distance);
        return Evaluate(seg, t);
    }

    public Vector3 TangentAtDistance(float distance)
    {
        if (SegmentCount == 0) return Vector3.Zero;
        var (seg, t) = Locate(distance);
        var d = Derivative(seg, t);
        if (d.LengthSquared() > 1e-10f) return Vector3.Normalize(d);
        // A handle sitting on its point has no slope there; look a little way along instead.
        var len = Length;
        var eps = Math.Max(1e-4f, len * 1e-4f);
        var a = PositionAtDistance(Math.Max(0f, distance - eps));
        var b = PositionAtDistance(Math.Min(len, distance + eps));
        var diff = b - a;
        return diff.LengthSquared() > 1e-14f ? Vector3.Normalize(diff) : Vector3.Zero;
    }

    /// <summary>Percent (0..1) of the point of the path nearest to <paramref name="world"/>.</summary>
    public float NearestPercent(Vector3 world)
    {
        EnsureTable();
        var len = Length;
        if (len <= 0f) return 0f;
        var best = 0;
        var bestD = float.MaxValue;
        var samples = _table.Length;
        for (var k = 0; k < samples; k++)
        {
            var d = Vector3.DistanceSquared(Evaluate(k / SamplesPerSegment, (float)(k % SamplesPerSegment) / SamplesPerSegment, clampEnd: true), world);
            if (d < bestD) { bestD = d; best = k; }
        }
        return _table[best] / len;
    }

    // ---- internals ----------------------------------------------------------------------------------

    private (int Segment, float T) Locate(float distance)
    {
        EnsureTable();
        var table = _table;
        var len = table[^1];
        distance = Math.Clamp(distance, 0f, len);
        var lo = 0;
        var hi = table.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (table[mid] <= distance) lo = mid;
            else hi = mid;
        }
        var span = table[hi] - table[lo];
        var frac = span > 0f ? (distance - table[lo]) / span : 0f;
        var u = (lo + frac) / SamplesPerSegment;
        var seg = Math.Min((int)u, SegmentCount - 1);
        return (seg, Math.Clamp(u - seg, 0f, 1f));
    }

    private Vector3 Evaluate(int segment, float t, bool clampEnd = false)
    {
        if (clampEnd && segment >= SegmentCount) { segment = SegmentCount - 1; t = 1f; }
        var (p0, p1, p2, p3) = Controls(segment);
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    private Vector3 Derivative(int segment, float t)
    {
        var (p0, p1, p2, p3) = Controls(segment);
        var u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    private (Vector3, Vector3, Vector3, Vector3) Controls(int segment)
    {
        var a = _points[segment];
        var b = _points[(segment + 1) % _points.Count];
        return (a.Position, a.OutHandle, b.InHandle, b.Position);
    }

    private void EnsureTable()
    {
        if (!_dirty) return;
        _dirty = false;
        var segs = SegmentCount;
        if (segs == 0)
        {
            _table = _points.Count == 0 ? Array.Empty<float>() : new[] { 0f };
            return;
        }
        var table = new float[segs * SamplesPerSegment + 1];
        var prev = _points[0].Position;
        var total = 0.0;
        for (var k = 1; k < table.Length; k++)
        {
            var p = Evaluate((k - 1) / SamplesPerSegment, (float)((k - 1) % SamplesPerSegment + 1) / SamplesPerSegment);
            total += Vector3.Distance(prev, p);
            table[k] = (float)total;
            prev = p;
        }
        _table = table;
    }
}
