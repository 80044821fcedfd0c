using System.Numerics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>
/// Keeps the whole pencil on screen: near an edge it leans about its tip, by the smallest turn that
/// brings its body back inside the view, and straightens again away from the edge. While the finger
/// colours, the pencil turns see-through and a ring marks the brush, so small areas stay visible.
/// </summary>
public sealed class PenLean : Component
{
    /// <summary>The camera that draws the pen; its view is the room the pencil has.</summary>
    public Camera? View;
    /// <summary>Turns about the tip (the pencil's pivot sits at its origin).</summary>
    public Transform? Lean;
    /// <summary>How far the pencil's far end reaches from its tip, and its half-width, in world units.</summary>
    public float Reach = 1.05f;
    public float HalfWidth = 0.14f;
    /// <summary>The pencil's drawing direction when it does not lean (degrees; 45 = body up and right).</summary>
    public float RestDirection = 45f;
    public float TurnRate = 8f;
    public PenControl? Control;
    public PenAnimation? Animation;
    public List<SpriteRenderer> Parts = new();
    public SpriteRenderer? Spot;
    public float SeeThroughAlpha = 0.4f;
    /// <summary>Buttons the pencil's body keeps off where a lean can manage it (the top-right ones it lies over at rest).</summary>
    public List<RectTransform> KeepOff = new();

    private readonly List<Rect> _keepOff = new();

    private readonly List<float> _alphas = new();
    private float _angle;
    private float _fade = 1f;

    public float Angle => _angle;
    /// <summary>1 when the pencil is opaque, down to <see cref="SeeThroughAlpha"/> while colouring.</summary>
    public float Opacity => _fade;

    private SceneObject? _shownPen;

    protected override void Start() => TakeParts(Parts);

    private void TakeParts(List<SpriteRenderer> parts)
    {
        for (var i = 0; i < Parts.Count && i < _alphas.Count; i++) Parts[i].Color = Parts[i].Color.WithAlpha(_alphas[i]);
        if (!ReferenceEquals(parts, Parts)) { Parts.Clear(); Parts.AddRange(parts); }
        _alphas.Clear();
        foreach (var p in Parts) _alphas.Add(p.Color.A);
    }

    /// <summary>A different pen shown (the player's choice) brings its own parts to fade.</summary>
    private void FollowShownPen()
    {
        if (Control == null) return;
        SceneObject? shown = null;
        foreach (var p in Control.Pens)
            if (SceneObject.Exists(p) && p.ActiveSelf) { shown = p; break; }
        if (shown == null || shown == _shownPen) return;
        _shownPen = shown;
        TakeParts(shown.GetComponentsInChildren<SpriteRenderer>());
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (Lean != null && View != null && Runtime.Current is { } rt)
        {
            // The lift (tip above the drawing point) leans with the pencil, so it counts as reach.
            var point = Transform.Position;
            var lift = Vector2.Distance(new Vector2(Lean.Position.X, Lean.Position.Y), new Vector2(point.X, point.Y));
            KeepOffRects(rt);
            var target = BestAngle(point, lift, View.WorldViewRect(rt.Screen), _keepOff);
            _angle += MathUtil.DeltaAngle(_angle, target) * MathUtil.Clamp01(dt * TurnRate);
            Lean.LocalRotation = MathUtil.Euler(0, 0, _angle);
            if (Animation != null) Animation.leanDegrees = _angle;
        }

        FollowShownPen();
        var colouring = Control != null && Control.CurrentDrawing != null && Control.CurrentDrawing == Control.AreaPainter && SwipePad.Pressed;
        _fade = MathUtil.MoveTowards(_fade, colouring ? SeeThroughAlpha : 1f, dt * 4f);
        for (var i = 0; i < Parts.Count && i < _alphas.Count; i++)
            Parts[i].Color = Parts[i].Color.WithAlpha(_alphas[i] * _fade);
        if (Spot != null)
        {
            var shown = (1f - _fade) / Math.Max(1e-3f, 1f - SeeThroughAlpha);
            Spot.Color = Spot.Color.WithAlpha(0.8f * MathUtil.Clamp01(shown));
        }
    }

    /// <summary>The shown buttons to keep off, in the pen camera's world.</summary>
    private void KeepOffRects(Runtime rt)
    {
        _keepOff.Clear();
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var b in KeepOff)
        {
            if (b == null || !b.IsAlive || !b.SceneObject.ActiveInHierarchy) continue;
            b.GetCanvasCorners(corners);
            var a = View!.ScreenToWorldPoint(rt.Ui.CanvasToScreen(corners[0]));
            var c = View.ScreenToWorldPoint(rt.Ui.CanvasToScreen(corners[2]));
            _keepOff.Add(Rect.FromMinMax(Vector2.Min(a.XY(), c.XY()), Vector2.Max(a.XY(), c.XY())));
        }
    }

    /// <summary>
    /// The lean (degrees, counter-clockwise) nearest to none that keeps the pencil inside the view, its tip
    /// <paramref name="lift"/> above the drawing point <paramref name="point"/>, and off the
    /// <paramref name="keepOff"/> rectangles where some lean can (inside the view comes first).
    /// </summary>
    public float BestAngle(Vector3 point, float lift, Rect view, IReadOnlyList<Rect>? keepOff = null)
    {
        if (lift > Reach) return 0f; // lifted far away to hide: nothing to keep in view
        // A point just past the edge (the camera closing in) leans as if it were on it.
        var p = Vector2.Clamp(new Vector2(point.X, point.Y), view.Min, view.Max);
        if (keepOff is { Count: > 0 } && Nearest(p, lift, view, keepOff) is { } clear) return clear;
        return Nearest(p, lift, view, null) ?? 0f;
    }

    private float? Nearest(Vector2 p, float lift, Rect view, IReadOnlyList<Rect>? keepOff)
    {
        for (var step = 0; step <= 18; step++)
        {
            for (var sign = 1; sign >= -1; sign -= 2)
            {
                var a = sign * step * 10f;
                if (Fits(p, lift, view, a, keepOff)) return a;
                if (step == 0 || step == 18) break;
            }
        }
        return null;
    }

    private bool Fits(Vector2 point, float lift, Rect view, float lean, IReadOnlyList<Rect>? keepOff)
    {
        var rad = (RestDirection + lean) * MathF.PI / 180f;
        var along = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var across = new Vector2(-along.Y, along.X) * HalfWidth;
        var tip = point + along * lift;
        var end = tip + along * Reach;
        if (!view.Contains(tip) || !view.Contains(end + across) || !view.Contains(end - across)) return false;
        if (keepOff == null) return true;
        // The body from tip to far end, edge to edge, against each button.
        const int Steps = 8;
        // Indexed: an interface's enumerator would allocate every frame.
        for (var k = 0; k < keepOff.Count; k++)
            for (var i = 0; i <= Steps; i++)
            {
                var r = keepOff[k];
                var c = tip + (end - tip) * (i / (float)Steps);
                if (r.Contains(c) || r.Contains(c + across) || r.Contains(c - across)) return false;
            }
        return true;
    }
}
