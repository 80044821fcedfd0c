using System.Numerics;

namespace Hueline.Engine;

/// <summary>
/// A drawn line of <see cref="Width"/> along a spline with rounded (or flat) ends, showing only its
/// clip range: the outline that is revealed behind the pen.
/// </summary>
public sealed class SplineStroke : SplineShape
{
    private float _width = 0.06f;
    private bool _roundEnds = true;
    private int _capSegments = 10;
    private readonly List<float> _distances = new();

    /// <summary>Full width in world units.</summary>
    public float Width
    {
        get => _width;
        set { _width = float.IsFinite(value) ? Math.Max(0f, value) : _width; Invalidate(); }
    }

    public bool RoundEnds
    {
        get => _roundEnds;
        set { _roundEnds = value; Invalidate(); }
    }

    /// <summary>Triangles per rounded end.</summary>
    public int CapSegments
    {
        get => _capSegments;
        set { _capSegments = Math.Clamp(value, 2, 64); Invalidate(); }
    }

    /// <summary>Builds an object carrying a stroke (and its renderer) for <paramref name="spline"/>.</summary>
    public static SplineStroke Create(string name, Spline spline, float width, Color color, SceneObject? parent = null) =>
        CreateOn<SplineStroke>(name, spline, color, parent, s => s.Width = width);

    protected override void Build(MeshWriter w, Spline spline, float from, float to)
    {
        var length = spline.Length;
        var half = _width / 2f;
        if (half <= 0f) return;
        var d0 = from * length;
        var d1 = to * length;
        // Samples sit at fixed distances along the path (plus the two ends), so a growing range
        // adds geometry at its end instead of shifting every vertex.
        var step = Math.Clamp(_width * 0.5f, 0.004f, 0.05f);
        step = Math.Max(step, length / 8000f);
        var distances = _distances;
        distances.Clear();
        distances.Add(d0);
        for (var d = (MathF.Floor(d0 / step) + 1) * step; d < d1 - step * 0.01f; d += step) distances.Add(d);
        distances.Add(d1);

        var side = Vector3.UnitY;
        int firstLeft = -1, firstRight = -1, prevLeft = -1, prevRight = -1;
        Vector3 firstSide = default, firstTangent = default, lastTangent = Vector3.UnitX;
        for (var i = 0; i < distances.Count; i++)
        {
            var d = distances[i];
            var p = spline.PositionAtDistance(d);
            var tangent = spline.TangentAtDistance(d);
            side = SideOf(tangent, side);
            if (tangent.LengthSquared() > 0f) lastTangent = tangent;
            var u = length > 0f ? d / length : 0f;
            var left = w.AddVertex(p + side * half, new Vector2(u, 1f));
            var right = w.AddVertex(p - side * half, new Vector2(u, 0f));
            if (i == 0)
            {
                firstLeft = left;
                firstRight = right;
                firstSide = side;
                firstTangent = lastTangent;
            }
            else
            {
                w.AddTriangle(prevRight, right, left);
                w.AddTriangle(prevRight, left, prevLeft);
            }
            prevLeft = left;
            prevRight = right;
        }
        if (!_roundEnds) return;
        var start = spline.PositionAtDistance(d0);
        var end = spline.PositionAtDistance(d1);
        w.AddHalfDisc(start, firstSide, -firstTangent, half, _capSegments, firstLeft, firstRight, new Vector2(from, 0.5f));
        w.AddHalfDisc(end, side, lastTangent, half, _capSegments, prevLeft, prevRight, new Vector2(to, 0.5f));
    }
}
