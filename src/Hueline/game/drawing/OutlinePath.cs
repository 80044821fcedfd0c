/*
 * Holds the data of one outline and moves the cameras when it is shown or undone. Enabling the
 * object applies its own framing, if it has one, and stores a size and position in the pre fields;
 * ObjectAnimationPos later tweens back to them. DrawOutline enables the paths in turn and reads
 * their points to place the pen and markers.
 */
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>One outline: its spline, the stroke it reveals, its guide dots, emoji, framing and callbacks.</summary>
public sealed class OutlinePath : Component
{
    public Spline? sComputer;
    public PaintableMesh? paintable;
    public SplineStroke? strokeMesh;
    public SceneObject? Dots;
    public SceneObject? Emoji;
    public float orthographicSize;
    public float preOrthographicSize;
    public Vector3 camPos;
    public Vector3 preCamPos;
    public bool changeCamera;
    public bool changeCamPos;
    public CallbackList onComplete = new();
    /// <summary>How fast the pen runs along this outline, in world units per second.</summary>
    public float speed = 2.1f;

    public Vector3 StartPoint => sComputer?.GetPointPosition(0) ?? Transform.Position;

    public Vector3 EndPoint
    {
        get
        {
            if (sComputer == null) return Transform.Position;
            // A closed spline ends where it starts, so both markers get the same point; an open
            // one ends at its last control point.
            return sComputer.Closed ? sComputer.GetPointPosition(0) : sComputer.GetPointPosition(sComputer.ControlPointCount - 1);
        }
    }

    /// <summary>The run-out point past the end: the halved sum of the last point and the unit direction into it.</summary>
    public Vector3 endingPoint
    {
        get
        {
            if (sComputer == null || sComputer.ControlPointCount == 0) return Transform.Position;
            var n = sComputer.ControlPointCount;
            var l = sComputer.GetPointPosition(n - 1);
            var q = n > 1 ? sComputer.GetPointPosition(n - 2) : l;
            var d = l - q;
            // Coinciding points, or a single control point, have no direction; normalising a zero
            // vector would give NaN, so zero is used instead.
            var u = d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
            return (l + u) * 0.5f;
        }
    }

    protected override void OnEnable()
    {
        var level = LevelManager.Instance;
        var main = level?.mainCamera;
        var first = SceneObject.SiblingIndex == 0;
        // The first outline appears while the opening zoom may still be changing the camera, so
        // its framing is read 3 seconds later instead of now.
        if (first) Invoke(delay, 3f);
        if (changeCamera)
        {
            // An outline with its own framing stores that target, so undoing returns to this view
            // and not to the one before it.
            preOrthographicSize = orthographicSize;
            TweenCameras(orthographicSize);
        }
        else if (!first && main != null)
        {
            // Without its own framing, the outline remembers the size the main camera has at this
            // moment.
            preOrthographicSize = main.OrthographicSize;
        }
        if (changeCamPos)
        {
            preCamPos = camPos;
            camPos.Z = -1;
            main?.Transform.TweenPosition(camPos, 0.5f);
        }
        else if (!first && main != null)
        {
            preCamPos = main.Transform.LocalPosition;
        }
    }

    public void delay()
    {
        var main = LevelManager.Instance?.mainCamera;
        if (main == null) return;
        // Values that OnEnable took from the outline's own framing are kept; only the others are
        // read from the camera.
        if (!changeCamera) preOrthographicSize = main.OrthographicSize;
        if (!changeCamPos) preCamPos = main.Transform.LocalPosition;
    }

    public void SetActiveDots(bool value)
    {
        if (Dots != null && SceneObject.Exists(Dots)) Dots.SetActive(value);
    }

    public void ActivateEmoji()
    {
        SetActiveDots(false);
        if (Emoji != null && SceneObject.Exists(Emoji)) Emoji.SetActive(true);
    }

    public void ObjectAnimationPos()
    {
        TweenCameras(preOrthographicSize);
        // Depth is forced to -1, as in OnEnable, so only the stored x and y decide where the
        // camera goes.
        preCamPos.Z = -1;
        LevelManager.Instance?.mainCamera?.Transform.TweenPosition(preCamPos, 0.5f);
    }

    private static void TweenCameras(float size)
    {
        var level = LevelManager.Instance;
        if (level == null) return;
        // All three cameras get the same size and duration, so what they draw stays at one scale
        // during the zoom.
        foreach (var cam in new[] { level.mainCamera, level.penCamera, level.particleCamera })
            if (cam != null && cam.IsAlive) cam.TweenOrthoSize(size, 0.5f).SetEase(Ease.InQuad);
    }
}
