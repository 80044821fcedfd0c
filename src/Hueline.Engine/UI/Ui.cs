using System.Numerics;

namespace Hueline.Engine;

/// <summary>
/// Root of a UI tree. Canvas space is reference pixels with y up; the canvas keeps the 1080×1920
/// reference fully visible and grows along the longer axis of the screen.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder { get; set; }
    /// <summary>When set, the canvas is drawn right after this camera instead of after all cameras.</summary>
    public Camera? DrawAfter { get; set; }

    /// <summary>Lays the canvas out above <see cref="UiSystem.BottomInset"/> (the game's controls, never under an ad strip).</summary>
    public bool AvoidBottomInset { get; set; }

    public RectTransform Rect => (RectTransform)Transform;

    protected internal override void Awake()
    {
        if (Transform is not RectTransform) throw new InvalidOperationException("a canvas needs a UI object (ui: true)");
        Rect.Pivot = Vector2.Zero;
        Runtime.Current!.Ui.PlaceRoot(this);
    }

    /// <summary>Creates a root UI object with a canvas.</summary>
    public static Canvas Create(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name, ui: true);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }
}

/// <summary>Fades and gates a whole UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
}

/// <summary>Clips its descendants (and their hits) to its own rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>A drawn UI element. With <see cref="RaycastTarget"/> it catches the pointer and blocks what is beneath.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Colour multiplier set by a button's state.</summary>
    public Color Tint { get; internal set; } = Color.White;
    public RectTransform Rect => (RectTransform)Transform;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    private float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    public bool PreserveAspect { get; set; }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    private string? _shownFor;
    private string _shown = "";
    private int _shownVersion = -1;

    /// <summary>
    /// What is drawn: <see cref="Value"/> through the runtime's <see cref="Runtime.TextLocalizer"/>, worked
    /// out again only when the value or the localizer changes.
    /// </summary>
    public string DisplayValue
    {
        get
        {
            var runtime = SceneObject.Runtime;
            if (runtime.TextLocalizer is not { } localize) return Value;
            if (!ReferenceEquals(_shownFor, Value) || _shownVersion != runtime.TextLocalizerVersion)
            {
                _shownFor = Value;
                _shownVersion = runtime.TextLocalizerVersion;
                _shown = localize(Value);
            }
            return _shown;
        }
    }

    /// <summary>Size in canvas pixels.</summary>
    public float FontSize { get; set; } = 48;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; }
    /// <summary>Shrinks the size until the text fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; } = true;
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, -4);
    public bool Bold { get; set; }
}

/// <summary>Receives the pointer when its object (or a child graphic) is the top-most hit.</summary>
public interface IPointerTarget
{
    void PointerDown(UiPointer p);
    void PointerDrag(UiPointer p) { }
    void PointerUp(UiPointer p, bool releasedInside);
}

public readonly record struct UiPointer(int Id, Vector2 CanvasPosition, Vector2 PressPosition);
