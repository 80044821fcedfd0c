using System.Numerics;
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Screens;

/// <summary>
/// The completion camera: each time it is switched on it takes over the main camera's view, so the
/// picture does not jump, then glides until the finished picture fills the card's frame.
/// </summary>
public sealed class CompletionFraming : Component
{
    /// <summary>The frame on the completion card the picture is fitted into.</summary>
    public RectTransform? frame;
    /// <summary>Share of the frame the picture's larger side takes.</summary>
    public float fill = 0.86f;
    public float duration = 0.6f;
    /// <summary>The finished picture is moved to this layer, the only one the camera draws.</summary>
    public int layer = 10;

    private Bounds _bounds;
    private bool _framing;
    private Vector3 _fromPosition;
    private float _fromSize;
    private float _fromShift;
    private float _t;

    protected override void OnEnable()
    {
        _framing = false;
        var cam = GetComponent<Camera>();
        var level = LevelManager.Instance;
        if (cam == null || level == null || !level.IsAlive) return;
        cam.CullingMask = 1 << layer;
        if (level.mainCamera is { IsAlive: true } main)
        {
            Transform.Position = main.Transform.Position;
            cam.OrthographicSize = main.OrthographicSize;
            cam.ViewShift = main.ViewShift;
        }
        if (frame == null || level.currentCharacter is not { IsAlive: true } picture) return;
        // The camera sees this layer only, so the backdrop stays behind the card; the pen and effect
        // layers keep their own cameras.
        foreach (var o in picture.SceneObject.SelfAndDescendants())
            if (o.Layer == 0) o.Layer = layer;
        if (PictureBounds(picture.SceneObject) is not { } bounds)
        {
            Log.Write("completion camera: the picture shows nothing to frame");
            return;
        }
        _bounds = bounds;
        _fromPosition = Transform.Position;
        _fromSize = cam.OrthographicSize;
        _fromShift = cam.ViewShift;
        _t = 0;
        _framing = true;
    }

    // The frame itself moves and grows as the card opens, so the view is fitted to it every frame.
    protected override void LateUpdate()
    {
        if (!_framing || frame == null || !frame.IsAlive || GetComponent<Camera>() is not { } cam) return;
        if (Target() is not { } target) return;
        _t = duration > 0 ? Math.Min(1f, _t + Time.DeltaTime / duration) : 1f;
        var k = Easing.Evaluate(Ease.InOutCubic, _t);
        Transform.Position = Vector3.Lerp(_fromPosition, target.Position, k);
        cam.OrthographicSize = _fromSize + (target.Size - _fromSize) * k;
        // The card's frame is placed on the whole screen: the lens shift above a banner glides away.
        cam.ViewShift = _fromShift * (1 - k);
    }

    private (Vector3 Position, float Size)? Target()
    {
        var canvas = Runtime.Current!.Ui.CanvasSize;
        Span<Vector2> corners = stackalloc Vector2[4];
        frame!.GetCanvasCorners(corners);
        var frameSize = Vector2.Abs(corners[2] - corners[0]);
        if (frameSize.X <= 0 || frameSize.Y <= 0) return null;
        // World units per canvas pixel that make the picture's larger side fill the frame.
        var unitsPerPixel = MathF.Max(_bounds.Size.X / frameSize.X, _bounds.Size.Y / frameSize.Y) / fill;
        if (unitsPerPixel <= 0 || !float.IsFinite(unitsPerPixel)) return null;
        var offset = ((corners[0] + corners[2]) / 2 - canvas / 2) * unitsPerPixel;
        var position = new Vector3(_bounds.Center.X - offset.X, _bounds.Center.Y - offset.Y, Transform.Position.Z);
        return (position, unitsPerPixel * canvas.Y / 2);
    }

    private static Bounds? PictureBounds(SceneObject root)
    {
        Bounds? all = null;
        foreach (var r in root.GetComponentsInChildren<Renderer>())
        {
            if (!r.IsActiveAndEnabled || !r.HasContent || r is not MeshRenderer) continue;
            var b = r.WorldBounds;
            all = all is { } a ? new Bounds(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)) : b;
        }
        return all;
    }
}
