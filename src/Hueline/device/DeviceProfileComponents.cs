using System.Numerics;
using Hueline.Engine;

namespace Hueline.Devices;

/// <summary>
/// Moves and scales an element on ordinary phones and tablets, where the layout made for tall
/// phones needs a nudge. A 0 keeps the current value (except a plain object's position on tablets,
/// which is taken as given).
/// </summary>
public sealed class FixResolutionIOS : Component
{
    public float posX, posY, scaleX, scaleY;
    public float posTX, posTY, scaleTX, scaleTY;
    public RectTransform? myRect;

    protected override void Awake() => myRect = Transform as RectTransform;

    protected override void Start()
    {
        switch (ResCheck.Current)
        {
            case ResType.tab:
                Place(posTX, posTY, scaleTX, scaleTY);
                break;
            case ResType.iphone6:
                Place(posX, posY, scaleX, scaleY);
                break;
        }
    }

    // Zeros keep the current value only on UI elements; a plain object moves to the given point as is.
    private void Place(float x, float y, float sx, float sy)
    {
        if (myRect != null)
        {
            var p = myRect.AnchoredPosition;
            myRect.AnchoredPosition = new Vector2(x != 0 ? x : p.X, y != 0 ? y : p.Y);
        }
        else
        {
            Transform.LocalPosition = new Vector3(x, y, 0);
        }
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(sx != 0 ? sx : s.X, sy != 0 ? sy : s.Y, 1);
    }
}

/// <summary>Frame-time overlay for profiling; one for the whole run. It can also pin the target frame rate.</summary>
public sealed class FPSDisplay : Component
{
    public static FPSDisplay? Instance { get => Instances.Get<FPSDisplay>(); set => Instances.Set(value); }

    public int fontSize = 3;
    public Color color = new(1, 0, 0, 1);
    public int frameRate = 60;
    public bool SetCustomFrames;
    public TextAlign fpsAnchor = TextAlign.TopLeft;
    public float deltaTime;
    public float fps;
    public Rect rect;
    public string format = "{0:0.0} ms ({1:0.} fps)";

    private Text? _label;
    private Canvas? _canvas;

    public Text? Label => _label;

    protected override void OnEnable()
    {
        if (SetCustomFrames) Time.TargetFrameRate = frameRate;
        var h = Screen.Height * 2 / 100;
        rect = new Rect(0, 0, Screen.Width, h);
        var label = EnsureLabel();
        // The overlay is laid out in screen pixels; the canvas works in reference pixels.
        var k = SceneObject.Runtime.Ui.Scale;
        label.Alignment = fpsAnchor;
        label.FontSize = fontSize * h / k;
        label.Color = color;
        label.Rect.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        label.Rect.SizeDelta = new Vector2(rect.Width / k, rect.Height / k);
        label.Rect.AnchoredPosition = Vector2.Zero;
    }

    protected override void Start()
    {
        if (Instance != null && Instance != this && Instance.IsAlive && Instance.SceneObject.Runtime == SceneObject.Runtime)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.MakePersistent(SceneObject);
        if (_label != null) SceneObject.MakePersistent(_canvas!.SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_label != null) SceneObject.Destroy(_canvas!.SceneObject);
    }

    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void LateUpdate()
    {
        if (deltaTime <= 0) return;
        fps = 1f / deltaTime;
        _label!.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, deltaTime * 1000f, fps);
    }

    private Text EnsureLabel()
    {
        if (_label != null) return _label;
        // A root canvas of its own that lives and dies with this component.
        _canvas = Canvas.Create("FPSCanvas", sortOrder: 1000);
        _label = Ui.Label(_canvas.SceneObject, "FPS", "", 24, color);
        _label.ShrinkToFit = true;
        return _label;
    }
}

/// <summary>Switches the whole debug log off when it starts (release builds carry it in the first scene).</summary>
public sealed class DisableLogger : Component
{
    protected override void Start() => Log.Enabled = false;
}
