using System.Numerics;
using Hueline.Engine;

namespace Hueline.Drawing;

/// <summary>One outline of a picture: its path, its stroke, its guide dots and its camera framing.</summary>
public class OutlinePath : Component
{
    public Spline sComputer = null!;
    public PaintableMesh? paintable;
    public SplineStroke strokeMesh = null!;
    public SceneObject? Dots;
    public SceneObject? Emoji;
    public float orthographicSize;
    public float preOrthographicSize;
    public Vector3 camPos;
    public Vector3 preCamPos;
    public bool changeCamera;
    public bool changeCamPos;
    public CallbackList onComplete = new();
    /// <summary>Pen speed along this outline in world units per second (the follower's speed while it is traced).</summary>
    public float speed = 2.1f;
}
