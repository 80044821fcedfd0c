using System.Numerics;

namespace Hueline.Engine;

/// <summary>A graphic in draw order with what its ancestors impose on it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Matrix4x4 CanvasMatrix, Rect? Clip, float Alpha, Canvas Canvas);

/// <summary>Canvas sizing, the UI draw list, the pointer raycast and press/release dispatch.</summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, Press> _presses = new();
    /// <summary>
    /// Refilled by Raycast for each canvas; its contents mean nothing once that call returns.
    /// </summary>
    private readonly List<UiDrawItem> _scratch = new();

    /// <summary>
    /// What one pointer pressed. Target and TargetComponent are the same object seen through two
    /// types, so they must be set and cleared together.
    /// </summary>
    private sealed class Press
    {
        public IPointerTarget? Target;
        public Component? TargetComponent;
        public ScrollView? Scroll;
        public Vector2 Start;
        public bool OverUi;
    }

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Canvas pixels per screen pixel inverted: screen = canvas × Scale.</summary>
    public float Scale
    {
        get
        {
            var s = _runtime.Screen;
            // The smaller ratio keeps the whole reference visible and lets the other axis grow: a
            // 2160×1920 screen gives min(2, 1) = 1, hence a canvas 2160 wide and 1920 high.
            return Math.Min(s.Width / Canvas.ReferenceResolution.X, s.Height / Canvas.ReferenceResolution.Y);
        }
    }

    public Vector2 CanvasSize
    {
        get
        {
            var s = _runtime.Screen;
            return new Vector2(s.Width, s.Height) / Scale;
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screenPx)
    {
        var k = Scale;
        // Screen y runs down and canvas y runs up, hence the flip: on a 540×960 screen the scale
        // is 0.5 and the screen point (270, 0) becomes (540, 1920).
        return new Vector2(screenPx.X / k, (_runtime.Screen.Height - screenPx.Y) / k);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var k = Scale;
        return new Vector2(canvas.X * k, _runtime.Screen.Height - canvas.Y * k);
    }

    /// <summary>
    /// Canvas units along the bottom of the screen that something drawn over the game (an ad strip)
    /// covers. Canvases that avoid it lay their content out above it.
    /// </summary>
    public float BottomInset
    {
        get => _bottomInset;
        set
        {
            if (value == _bottomInset) return;
            // Stored before the loop because PlaceRoot reads it back through the property.
            _bottomInset = value;
            // Laid out again at once, so what reads positions this frame (a tap, a test) sees the new place.
            foreach (var c in _runtime.FindObjectsOfType<Canvas>())
                if (c.AvoidBottomInset) PlaceRoot(c);
        }
    }

    private float _bottomInset;

    /// <summary>Share of the screen's height the bottom inset takes, as canvases that avoid it see it.</summary>
    public float BottomInsetShare => CanvasSize.Y > 0 ? Math.Clamp(BottomInset, 0, CanvasSize.Y / 2) / CanvasSize.Y : 0;

    /// <summary>Sizes a canvas's root: the whole screen, or the part above the bottom inset when it avoids that.</summary>
    public void PlaceRoot(Canvas canvas)
    {
        var size = CanvasSize;
        var inset = canvas.AvoidBottomInset ? BottomInsetShare * size.Y : 0;
        canvas.Rect.RootSize = size - new Vector2(0, inset);
        canvas.Rect.AnchoredPosition = new Vector2(0, inset);
    }

    /// <summary>Whether the primary pointer's current press began over a UI element.</summary>
    public bool PrimaryPressOverUi { get; private set; }

    public List<Canvas> Canvases()
    {
        var list = new List<Canvas>();
        Canvases(list);
        return list;
    }

    /// <summary>The enabled canvases in draw order, into a list the caller keeps.</summary>
    public void Canvases(List<Canvas> into)
    {
        _runtime.FindObjectsOfType(into);
        into.RemoveAll(static c => !c.Enabled);
        // List.Sort is not stable, so Order settles ties; without it canvases of equal SortOrder
        // could swap places.
        into.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Order.CompareTo(b.Order));
    }

    /// <summary>Every visible graphic of the canvas in draw order (parents before children).</summary>
    public void CollectDrawList(Canvas canvas, List<UiDrawItem> into)
    {
        // The root is placed before the walk, so matrices and clip corners match the current
        // screen size.
        PlaceRoot(canvas);
        Walk(canvas.SceneObject, canvas, null, 1f, into);
    }

    private static void Walk(SceneObject o, Canvas canvas, Rect? clip, float alpha, List<UiDrawItem> into)
    {
        if (!o.ActiveSelf) return;
        var group = o.GetComponent<CanvasGroup>();
        // Opacity multiplies down the tree: 0.5 inside 0.5 gives 0.25. A subtree faded to almost
        // nothing is left out of the list, so it can't be hit either.
        if (group is { Enabled: true }) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        var rt = o.Transform as RectTransform;
        var m = o.Transform.LocalToWorld;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.Enabled) into.Add(new UiDrawItem(g, m, clip, alpha, canvas));
        // Applied after the object's own graphics are listed: a mask clips its descendants, not
        // the graphics beside it on the same object.
        if (rt != null && o.GetComponent<RectMask>() is { Enabled: true })
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            rt.GetCanvasCorners(corners);
            var r = Rect.FromMinMax(Vector2.Min(corners[0], corners[2]), Vector2.Max(corners[0], corners[2]));
            clip = clip.HasValue ? Intersect(clip.Value, r) : r;
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], canvas, clip, alpha, into);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        // Raising max to at least min turns disjoint rectangles into an empty one: spans 0 to 10
        // and 20 to 30 give 20 to 20, not a negative width.
        var max = Vector2.Max(Vector2.Min(a.Max, b.Max), min);
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The shown panels; the top one alone takes the pointer and the wheel.</summary>
    public PanelStack Panels { get; } = new();

    /// <summary>The top-most raycast-target graphic under a canvas point, or null.</summary>
    public Graphic? Raycast(Vector2 canvasPoint) => Raycast(canvasPoint, out _);

    private Graphic? Raycast(Vector2 canvasPoint, out Canvas? canvas)
    {
        canvas = null;
        var canvases = Canvases();
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            _scratch.Clear();
            CollectDrawList(canvases[ci], _scratch);
            for (var i = _scratch.Count - 1; i >= 0; i--)
            {
                var item = _scratch[i];
                var g = item.Graphic;
                if (!g.RaycastTarget || !BlocksRaycasts(g.SceneObject)) continue;
                if (item.Clip.HasValue && !item.Clip.Value.Contains(canvasPoint)) continue;
                if (!g.Rect.ContainsCanvasPoint(canvasPoint)) continue;
                canvas = canvases[ci];
                return g;
            }
        }
        return null;
    }

    private static bool BlocksRaycasts(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false }) return false;
        return true;
    }

    /// <summary>
    /// Unlike BlocksRaycasts, this doesn't affect the raycast: a graphic in a non-interactable
    /// group still catches the pointer, but its target receives no press.
    /// </summary>
    private static bool GroupsInteractable(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    /// <summary>
    /// Whether a tap on the centre of <paramref name="button"/> would press it: shown, interactable,
    /// not covered by anything and reached past the panel stack. Keyboard focus moves over these only.
    /// </summary>
    public bool TapReaches(Button button)
    {
        if (!button.IsActiveAndEnabled || !button.Interactable || button.Transform is not RectTransform rt) return false;
        var centre = Vector2.Transform(rt.LocalRect.Center, rt.LocalToWorld);
        var hit = Raycast(centre, out var canvas);
        if (hit == null || !Panels.Reaches(hit, canvas!)) return false;
        for (var o = hit.SceneObject; o != null; o = o.Parent)
            if (FindTarget(o) is { } target) return ReferenceEquals(target, button) && GroupsInteractable(button.SceneObject);
        return false;
    }

    /// <summary>Whether a screen point is over any UI element that catches the pointer.</summary>
    public bool IsOverUi(Vector2 screenPx) => Raycast(ScreenToCanvas(screenPx)) != null;

    internal void DispatchPointer()
    {
        var primaryId = _runtime.Input.TouchCount > 0 ? _runtime.Input.GetTouch(0).Id : -1;
        var events = _runtime.Input.FrameEvents;
        for (var ei = 0; ei < events.Count; ei++)
        {
            var e = events[ei];
            var cp = ScreenToCanvas(e.Position);
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                {
                    var hit = Raycast(cp, out var canvas);
                    // Under a panel, a press anywhere belongs to the UI; outside the panel it reaches nothing.
                    var press = new Press { Start = cp, OverUi = hit != null || Panels.Top != null };
                    if (hit != null && Panels.Reaches(hit, canvas!))
                    {
                        for (var o = hit.SceneObject; o != null; o = o.Parent)
                        {
                            var target = FindTarget(o);
                            if (target != null && press.Target == null)
                            {
                                press.Target = target;
                                press.TargetComponent = (Component)target;
                            }
                            if (press.Scroll == null && o.GetComponent<ScrollView>() is { Enabled: true } sv) press.Scroll = sv;
                        }
                        if (press.TargetComponent != null && !GroupsInteractable(press.TargetComponent.SceneObject))
                        {
                            press.Target = null;
                            press.TargetComponent = null;
                        }
                    }
                    _presses[e.Id] = press;
                    press.Target?.PointerDown(new UiPointer(e.Id, cp, cp));
                    break;
                }
                case PointerEventKind.Move:
                {
                    if (!_presses.TryGetValue(e.Id, out var press)) break;
                    var ptr = new UiPointer(e.Id, cp, press.Start);
                    if (press.Scroll != null && press.Target != press.Scroll && Vector2.Distance(cp, press.Start) > 24f)
                    {
                        press.Target?.PointerUp(ptr, false);
                        press.Target = press.Scroll;
                        press.TargetComponent = press.Scroll;
                        ((IPointerTarget)press.Scroll).PointerDown(new UiPointer(e.Id, press.Start, press.Start));
                    }
                    if (press.TargetComponent is { IsAlive: true }) press.Target?.PointerDrag(ptr);
                    break;
                }
                case PointerEventKind.Up:
                {
                    if (!_presses.Remove(e.Id, out var press)) break;
                    if (press.TargetComponent is not { IsAlive: true } tc) break;
                    var inside = tc.Transform is RectTransform rt && rt.ContainsCanvasPoint(cp) && tc.IsActiveAndEnabled;
                    press.Target!.PointerUp(new UiPointer(e.Id, cp, press.Start), inside);
                    break;
                }
            }
        }
        PrimaryPressOverUi = primaryId >= 0 && _presses.TryGetValue(primaryId, out var p0) && p0.OverUi;
        DispatchWheel();
    }

    /// <summary>Each turn of the wheel scrolls the innermost scroll view under the pointer as it turned, if any.</summary>
    private void DispatchWheel()
    {
        var turns = _runtime.Input.WheelTurns;
        // Indexed: an interface's enumerator would allocate every frame.
        for (var i = 0; i < turns.Count; i++)
        {
            var (notches, at) = turns[i];
            if (notches == 0) continue;
            var hit = Raycast(ScreenToCanvas(at), out var canvas);
            if (hit == null || !Panels.Reaches(hit, canvas!)) continue;
            for (var o = hit.SceneObject; o != null; o = o.Parent)
            {
                if (o.GetComponent<ScrollView>() is not { IsActiveAndEnabled: true } sv) continue;
                sv.Wheel(-notches * sv.WheelStep);
                break;
            }
        }
    }

    private static IPointerTarget? FindTarget(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is IPointerTarget t && c.IsActiveAndEnabled) return t;
        return null;
    }
}
