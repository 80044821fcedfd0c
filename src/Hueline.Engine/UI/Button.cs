using System.Numerics;

namespace Hueline.Engine;

/// <summary>A clickable element: press feedback (tint and a slight shrink), click on release inside.</summary>
public sealed class Button : Component, IPointerTarget
{
    private bool _pressed;
    private float _feedback = 1f;

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.85f, 0.85f, 0.85f);
    public Color DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.6f);
    public float PressedScale { get; set; } = 0.93f;

    public event Action? Click;

    /// <summary>Clears every click listener (scene builders rebind buttons).</summary>
    public void ClearClickListeners() => Click = null;

    public bool IsPressed => _pressed;

    private Graphic? Target => TargetGraphic ?? SceneObject.GetComponent<Graphic>();

    /// <summary>Raises the click as if the player had pressed the button (keyboard shortcuts, tests).</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Click?.Invoke();
    }

    void IPointerTarget.PointerDown(UiPointer p)
    {
        if (!Interactable) return;
        _pressed = true;
    }

    void IPointerTarget.PointerUp(UiPointer p, bool releasedInside)
    {
        var was = _pressed;
        _pressed = false;
        if (was && releasedInside && Interactable && IsActiveAndEnabled) Click?.Invoke();
    }

    protected internal override void OnDisable()
    {
        _pressed = false;
        _feedback = 1f;
        if (Transform is RectTransform rt) rt.FeedbackScale = 1f;
    }

    protected internal override void LateUpdate()
    {
        var g = Target;
        if (g != null) g.Tint = !Interactable ? DisabledTint : _pressed ? PressedTint : NormalTint;
        var goal = _pressed ? PressedScale : 1f;
        var k = 1f - MathF.Exp(-Time.UnscaledDeltaTime * 30f);
        _feedback += (goal - _feedback) * k;
        if (MathF.Abs(_feedback - goal) < 0.001f) _feedback = goal;
        if (Transform is RectTransform rt) rt.FeedbackScale = _feedback;
    }
}

/// <summary>Vertical scrolling of <see cref="Content"/> inside this object's rectangle, with fling.</summary>
public sealed class ScrollView : Component, IPointerTarget
{
    private float _velocity;
    private bool _dragging;
    private float _lastY;

    public RectTransform? Content { get; set; }
    public float Deceleration { get; set; } = 0.135f;
    /// <summary>Canvas pixels one wheel notch scrolls.</summary>
    public float WheelStep { get; set; } = 180f;

    public float MaxScroll
    {
        get
        {
            if (Content == null) return 0;
            var view = ((RectTransform)Transform).Size.Y;
            return Math.Max(0, Content.Size.Y - view);
        }
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float NormalizedPosition
    {
        get => MaxScroll <= 0 || Content == null ? 0 : Content.AnchoredPosition.Y / MaxScroll;
        set { if (Content != null) SetOffset(value * MaxScroll); }
    }

    private void SetOffset(float y)
    {
        if (Content == null) return;
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(y, 0, MaxScroll));
    }

    void IPointerTarget.PointerDown(UiPointer p)
    {
        _dragging = true;
        _velocity = 0;
        _lastY = p.CanvasPosition.Y;
    }

    void IPointerTarget.PointerDrag(UiPointer p)
    {
        if (!_dragging || Content == null) return;
        var dy = p.CanvasPosition.Y - _lastY;
        _lastY = p.CanvasPosition.Y;
        SetOffset(Content.AnchoredPosition.Y + dy);
        var dt = Math.Max(Time.UnscaledDeltaTime, 1e-3f);
        _velocity = MathUtil.LerpUnclamped(_velocity, dy / dt, 0.5f);
    }

    void IPointerTarget.PointerUp(UiPointer p, bool releasedInside) => _dragging = false;

    /// <summary>Scrolls by a wheel step (positive = towards the bottom).</summary>
    public void Wheel(float canvasPixels)
    {
        _velocity = 0;
        SetOffset((Content?.AnchoredPosition.Y ?? 0) + canvasPixels);
    }

    /// <summary>Scrolls to an offset from the top, in canvas pixels (clamped to the content).</summary>
    public void ScrollTo(float offset)
    {
        _velocity = 0;
        SetOffset(offset);
    }

    /// <summary>The view's height in canvas pixels: a keyboard page.</summary>
    public float ViewHeight => ((RectTransform)Transform).Size.Y;

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        // An offset set from outside (a restored position, content that shrank) is brought back in range.
        var offset = Content.AnchoredPosition.Y;
        if (!_dragging && (float.IsNaN(offset) || offset < 0 || offset > MaxScroll)) SetOffset(float.IsNaN(offset) ? 0 : offset);
        if (_dragging || MathF.Abs(_velocity) < 1f) return;
        SetOffset(Content.AnchoredPosition.Y + _velocity * Time.UnscaledDeltaTime);
        _velocity *= MathF.Pow(Deceleration, Time.UnscaledDeltaTime);
        var y = Content.AnchoredPosition.Y;
        if (y <= 0 || y >= MaxScroll) _velocity = 0;
    }
}
