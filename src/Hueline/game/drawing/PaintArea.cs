using Hueline.Engine;

namespace Hueline.Game;

/// <summary>One colourable area of a picture.</summary>
public sealed class PaintArea : Component
{
    public Transform? MidPoint;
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
    public Renderer? renderer;
    public float CameraOffSet = 0.75f;

    public void SetActiveIndicator(bool value)
    {
        if (Indication != null && SceneObject.Exists(Indication)) Indication.SetActive(value);
    }
}
