using Hueline.Engine;

namespace Hueline.Drawing;

/// <summary>One colourable area of a picture: its mesh, paintable texture, candidate colours and thresholds.</summary>
public class PaintArea : Component
{
    public Transform MidPoint = null!;
    public PaintableMeshTexture? paintableMeshTexture;
    public PaintableMesh? paintable;
    public PaintFill? paintFill;
    public ColorCounter? paintColorCounter;
    public MeshCollider? Collider;
    public SceneObject? Indication;
    public Color[] colors = Array.Empty<Color>();
    public Prefab? particle;
    public CallbackList onComplete = new();
    public CallbackList OnObjEnable = new();
    public int systemFrequence;
    public float maxRatio;
    public int minSize;
    public bool makeFreeSquare;
    public MeshRenderer? renderer;
    public float CameraOffSet = 0.75f;
}
