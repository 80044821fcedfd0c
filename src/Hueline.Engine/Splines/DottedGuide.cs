namespace Hueline.Engine;

/// <summary>
/// Round dots at even spacing along a spline, showing the dots inside its clip range: the guide a
/// player sees before tracing. Dots keep their places along the path as the range changes.
/// </summary>
public sealed class DottedGuide : SplineShape
{
    private float _spacing = 0.15f;
    private float _dotRadius = 0.025f;
    private int _segments = 12;

    /// <summary>Wanted distance between dot centres; it is evened out so the dots divide the path exactly.</summary>
    public float Spacing
    {
        get => _spacing;
        set { _spacing = float.IsFinite(value) && value > 0.001f ? value : _spacing; Invalidate(); }
    }

    public float DotRadius
    {
        get => _dotRadius;
        set { _dotRadius = float.IsFinite(value) ? Math.Max(0f, value) : _dotRadius; Invalidate(); }
    }

    /// <summary>Triangles per dot.</summary>
    public int Segments
    {
        get => _segments;
        set { _segments = Math.Clamp(value, 3, 64); Invalidate(); }
    }

    /// <summary>How many dots the whole path carries.</summary>
    public int DotCount(Spline spline)
    {
        var length = spline.Length;
        if (length <= 0f) return 1;
        var gaps = Math.Max(1, (int)MathF.Round(length / _spacing));
        return spline.Closed ? gaps : gaps + 1;
    }

    /// <summary>Builds an object carrying a dotted guide (and its renderer) for <paramref name="spline"/>.</summary>
    public static DottedGuide Create(string name, Spline spline, float spacing, float dotRadius, Color color, SceneObject? parent = null) =>
        CreateOn<DottedGuide>(name, spline, color, parent, g =>
        {
            g.Spacing = spacing;
            g.DotRadius = dotRadius;
        });

    protected override void Build(MeshWriter w, Spline spline, float from, float to)
    {
        if (_dotRadius <= 0f) return;
        var count = DotCount(spline);
        var gaps = spline.Closed ? count : Math.Max(1, count - 1);
        // A hair of slack so a dot exactly on the range's edge is not lost to rounding.
        const float slack = 1e-5f;
        for (var i = 0; i < count; i++)
        {
            var p = (float)i / gaps;
            if (p < from - slack || p > to + slack) continue;
            w.AddDisc(spline.PositionAt(p), _dotRadius, _segments, new System.Numerics.Vector2(p, 0.5f));
        }
    }
}
