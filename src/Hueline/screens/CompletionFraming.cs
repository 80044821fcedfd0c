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

    protected override void OnEnable()
    {
        var cam = GetComponent<Camera>();
        var level = LevelManager.Instance;
        if (cam == null || level == null || !level.IsAlive) return;
        cam.CullingMask = 1 << layer;
        if (level.mainCamera is { IsAlive: true } main)
        {
            Transform.Position = main.Transform.Position;
            cam.OrthographicSize = main.OrthographicSize;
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
        var canvas = Runtime.Current!.Ui.CanvasSize;
        Span<Vector2> corners = stackalloc Vector2[4];
        frame.GetCanvasCorners(corners);
        var frameSize = corners[2] - corners[0];
        if (frameSize.X <= 0 || frameSize.Y <= 0) return;
        // World units per canvas pixel that make the picture's larger side fill the frame.
        var unitsPerPixel = MathF.Max(bounds.Size.X / frameSize.X, bounds.Size.Y / frameSize.Y) / fill;
        if (unitsPerPixel <= 0) return;
        var size = unitsPerPixel * canvas.Y / 2;
        var offset = ((corners[0] + corners[2]) / 2 - canvas / 2) * unitsPerPixel;
        var target = new Vector3(bounds.Center.X - offset.X, bounds.Center.Y - offset.Y, Transform.Position.Z);
        Transform.KillTweens();
        cam.KillTweens();
        Transform.TweenPosition(target, duration).SetEase(Ease.InOutCubic);
        cam.TweenOrthoSize(size, duration).SetEase(Ease.InOutCubic);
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
