using System.Numerics;
using Hueline.Engine;
using Hueline.Devices;

namespace Hueline.Game;

/// <summary>
/// One colourable area: its paint kit components, where the pen starts, its completion threshold,
/// its texture size for the device, its camera framing and its completion effect.
/// </summary>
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
    public MeshRenderer? renderer;
    public float CameraOffSet = 0.75f;

    private Mesh? OwnMesh => SceneObject.GetComponent<MeshRenderer>()?.Mesh;

    protected override void OnEnable()
    {
        OnObjEnable.Invoke();
        SetValues();
        renderer = SceneObject.GetComponent<MeshRenderer>();
        var mesh = OwnMesh;
        if (Collider != null) Collider.Mesh = mesh;
        if (paintColorCounter != null) paintColorCounter.MaskMesh = mesh;
    }

    protected override void Start()
    {
        systemFrequence = Device.Profile.ProcessorFrequencyMhz;
        paintableMeshTexture = SceneObject.GetComponent<PaintableMeshTexture>();
        particle = Resources.Load<Prefab>("Particles/CompletionParticle");
        SetMeshSizeAccordingToDevice();
    }

    public void SetValues()
    {
        paintableMeshTexture = SceneObject.GetComponent<PaintableMeshTexture>();
        paintable = SceneObject.GetComponent<PaintableMesh>();
        paintFill = SceneObject.GetComponent<PaintFill>();
        paintColorCounter = SceneObject.GetComponent<ColorCounter>();
        Collider = SceneObject.GetComponent<MeshCollider>();
    }

    public void SetValues1()
    {
        if (paintable != null) paintable.Enabled = false;
    }

    public void SetActiveCollider(bool value)
    {
        if (Collider != null) Collider.Enabled = value;
    }

    public void SetActiveIndicator(bool value)
    {
        if (Indication != null && SceneObject.Exists(Indication)) Indication.SetActive(value);
    }

    public void PlayParticle()
    {
        if (particle == null) return;
        var burst = SceneObject.Instantiate(particle);
        burst.Transform.Position = MidPoint?.Position ?? Transform.Position;
        burst.Transform.Rotation = MathUtil.Euler(-90, 0, 0);
    }

    public void FitCameraToMesh(float x)
    {
        var level = LevelManager.Instance;
        if (renderer == null || level?.mainCamera == null) return;
        var b = renderer.WorldBounds;
        var m = b.Center;
        var s = b.Size;
        var a = (float)Screen.Width / Screen.Height;
        // Both sides must fit: on a portrait screen a square or tall area is limited by its width too.
        var fitted = MathF.Max(s.Y * 0.5f, s.X * 0.5f / a);
        var main = level.mainCamera;
        main.Transform.TweenPosition(new Vector3(m.X, m.Y, main.Transform.Position.Z), x).SetEase(Ease.Linear);
        foreach (var cam in new[] { main, level.particleCamera, level.penCamera })
            cam?.TweenOrthoSize(fitted + CameraOffSet, x).SetEase(Ease.Linear);
    }

    public void SetPos(float x) => FitCameraToMesh(x * 0.5f);

    /// <summary>Texture side by processor class and frequency: small on slow low-end chips.</summary>
    public static int TextureSideFor(ProcessorType type, int mhz, int minSize)
    {
        var lowEnd = type is ProcessorType.MediaTek or ProcessorType.SnapdragonLow;
        if (lowEnd) return mhz >= 2500 ? 256 : (minSize > 0 ? minSize : 128);
        return mhz >= 2500 ? 1024 : 512;
    }

    /// <summary>
    /// Gives the texture the device's size. An unpainted area takes it when the stage grows it ahead of
    /// its turn (<see cref="PaintColors"/>) or at its first paint, so the areas do not all grow in the
    /// frame colouring starts.
    /// </summary>
    public void SetMeshSizeAccordingToDevice()
    {
        var type = Hueline.Devices.ProcessorClass.Of(Device.Profile);
        var side = TextureSideFor(type, systemFrequence, minSize);
        if (paintableMeshTexture != null && (paintableMeshTexture.Width != side || paintableMeshTexture.Height != side))
            paintableMeshTexture.ResizeBeforePaint(side, side);
    }

    /// <summary>Makes the texture's device size now if it still waits; true when it did.</summary>
    public bool GrowTexture() => paintableMeshTexture != null && paintableMeshTexture.Grow();
}
