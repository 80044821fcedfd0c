namespace Hueline.Engine;

/// <summary>
/// Marks a panel: while it is shown, the pointer, the wheel and the keys reach only it (and overlays on
/// canvases drawn above its own). Panels stack in the order they were shown; the last one is on top.
/// </summary>
public sealed class Panel : Component
{
    /// <summary>What Esc does to this panel when it is on top (null: Esc leaves it open).</summary>
    public Action? Escape;

    protected internal override void OnEnable() => SceneObject.Runtime.Ui.Panels.Push(this);

    protected internal override void OnDisable() => SceneObject.Runtime.Ui.Panels.Remove(this);

    protected internal override void OnDestroy() => SceneObject.Runtime.Ui.Panels.Remove(this);
}

/// <summary>The runtime's shown panels, bottom to top: the one owner of what is on top.</summary>
public sealed class PanelStack
{
    private readonly List<Panel> _shown = new();

    public Panel? Top
    {
        get
        {
            for (var i = _shown.Count - 1; i >= 0; i--)
                if (_shown[i].IsActiveAndEnabled) return _shown[i];
            return null;
        }
    }

    public int Count => _shown.Count;

    internal void Push(Panel panel)
    {
        _shown.Remove(panel);
        _shown.Add(panel);
    }

    internal void Remove(Panel panel) => _shown.Remove(panel);

    /// <summary>Esc: closes the top panel, if it says how; true when one was on top.</summary>
    public bool EscapeTop()
    {
        if (Top is not { } top) return false;
        top.Escape?.Invoke();
        return true;
    }

    /// <summary>Whether a graphic on <paramref name="canvas"/> may take the pointer while the top panel is shown.</summary>
    internal bool Reaches(Graphic graphic, Canvas canvas)
    {
        if (Top is not { } top) return true;
        for (var o = graphic.SceneObject; o != null; o = o.Parent)
            if (o == top.SceneObject) return true;
        return canvas.SortOrder > CanvasOf(top)?.SortOrder;
    }

    private static Canvas? CanvasOf(Panel panel)
    {
        for (var o = panel.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
