using System.Numerics;
using Hueline.Engine;

namespace Hueline.Screens;

/// <summary>
/// The keyboard's and the pad's focus: a ring around one button, moved over the buttons a tap would
/// reach (the top panel's, or the screen's with no panel), top row first, left to right.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>Above everything, full-screen ads too: their close takes focus like any button.</summary>
    public const int CanvasOrder = 20_000;
    private const float Margin = 10f;
    private const float RowHeight = 80f;

    public Button? Focused { get; private set; }
    public Image? Ring;

    private readonly List<Button> _all = new();
    private readonly List<(Button Button, Vector2 Centre)> _reachable = new();
    private readonly Vector2[] _corners = new Vector2[4];

    public static FocusRing Create(SceneObject parent)
    {
        var canvas = Canvas.Create("FocusCanvas", CanvasOrder);
        canvas.SceneObject.SetParent(parent, worldPositionStays: false);
        var focus = canvas.SceneObject.AddComponent<FocusRing>();
        var o = Ui.Node(canvas.SceneObject, "FocusRing", active: false);
        var rt = o.Transform.As<RectTransform>();
        rt.Anchor(Vector2.Zero);
        var ring = o.AddComponent<Image>();
        ring.Sprite = Shapes.RoundedRect(28, 9);
        ring.Type = ImageType.Sliced;
        ring.Color = Color.Hex("#2f7df6");
        ring.RaycastTarget = false;
        focus.Ring = ring;
        return focus;
    }

    /// <summary>The buttons focus can move over, in focus order.</summary>
    public IReadOnlyList<Button> Reachable()
    {
        var ui = SceneObject.Runtime.Ui;
        SceneObject.Runtime.FindObjectsOfType(_all);
        _reachable.Clear();
        foreach (var b in _all)
            if (ui.TapReaches(b)) _reachable.Add((b, Centre(b)));
        _reachable.Sort(static (a, b) =>
        {
            var ra = -MathF.Round(a.Centre.Y / RowHeight);
            var rb = -MathF.Round(b.Centre.Y / RowHeight);
            return ra != rb ? ra.CompareTo(rb) : a.Centre.X.CompareTo(b.Centre.X);
        });
        return _reachable.Select(r => r.Button).ToList();
    }

    /// <summary>Moves the focus one button on (+1) or back (-1), wrapping; with none focused, to the first or last.</summary>
    public void Step(int direction)
    {
        var list = Reachable();
        if (list.Count == 0)
        {
            Focused = null;
            return;
        }
        var at = Focused == null ? -1 : IndexOf(list, Focused);
        if (at < 0) Focused = direction > 0 ? list[0] : list[^1];
        else Focused = list[((at + direction) % list.Count + list.Count) % list.Count];
        Place();
    }

    /// <summary>The focused button, while a tap could still reach it.</summary>
    public Button? Current => Focused is { IsAlive: true } f && SceneObject.Runtime.Ui.TapReaches(f) ? f : null;

    public void Clear() => Focused = null;

    protected override void LateUpdate()
    {
        // A pointer press means the player went back to the mouse; the ring would only be in the way.
        if (Input.PointerDown) Focused = null;
        if (Focused != null && Current == null) Focused = null;
        Place();
    }

    private void Place()
    {
        if (Ring == null) return;
        var show = Focused != null;
        if (Ring.SceneObject.ActiveSelf != show) Ring.SceneObject.SetActive(show);
        if (!show || Focused!.Transform is not RectTransform rt) return;
        rt.GetCanvasCorners(_corners);
        var min = Vector2.Min(Vector2.Min(_corners[0], _corners[1]), Vector2.Min(_corners[2], _corners[3]));
        var max = Vector2.Max(Vector2.Max(_corners[0], _corners[1]), Vector2.Max(_corners[2], _corners[3]));
        var ring = Ring.Rect;
        ring.AnchoredPosition = min - new Vector2(Margin);
        ring.SizeDelta = max - min + new Vector2(Margin * 2);
    }

    private static int IndexOf(IReadOnlyList<Button> list, Button b)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], b)) return i;
        return -1;
    }

    private static Vector2 Centre(Button b)
    {
        var rt = (RectTransform)b.Transform;
        return Vector2.Transform(rt.LocalRect.Center, rt.LocalToWorld);
    }
}
