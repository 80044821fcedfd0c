using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Screens;

/// <summary>
/// The keyboard and the pad beside the pointer (see <see cref="PlayActions"/>). Tab, Shift+Tab and the
/// d-pad move a focus ring over the buttons a tap would reach; Enter (or the pad's A) presses the
/// focused one, and with none focused Enter or Start presses the screen's main button: the green check
/// or Next. Keys go to the top panel alone: Esc closes it, and with the gallery on top the arrows,
/// Page Up/Down, Space, Home and End scroll it. With no panel shown, 1/2/3 pick the palette's colours,
/// Z or Backspace undoes and Ctrl+S saves a finished picture. Tracing and colouring by key are the
/// swipe pad's.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    /// <summary>One arrow press scrolls about one row of tiles.</summary>
    public float rowStep = 300f;

    /// <summary>The buttons Enter presses when nothing is focused, first shown first.</summary>
    public static readonly string[] MainButtons = { "CompleteBtn", "NextBtn", "NoThanksBtn" };

    public FocusRing? Focus;

    private readonly List<Button> _buttons = new();

    protected override void Awake() => Focus ??= FocusRing.Create(SceneObject);

    protected override void Update()
    {
        var runtime = SceneObject.Runtime;
        var panels = runtime.Ui.Panels;
        var top = panels.Top;
        if (PlayActions.FocusStep is var step && step != 0) Focus?.Step(step);
        if (PlayActions.Back(top != null))
        {
            Focus?.Clear();
            panels.EscapeTop();
            return;
        }
        var confirm = PlayActions.Confirm;
        if ((confirm || PlayActions.PadPress) && Focus?.Current is { } focused)
        {
            if (PlayActions.PadPress) PlayActions.UsePadPress();
            focused.Press();
            return;
        }
        if (confirm && MainButton() is { } main)
        {
            main.Press();
            return;
        }
        var level = LevelManager.Instance;
        if (top != null)
        {
            if (level != null && top.SceneObject == level.gallerySelectionPanel) ScrollGallery(level);
            return;
        }
        var ui = UIManager.Instance;
        if (level == null || ui == null) return;
        // Through the buttons, so a hidden palette or a locked undo stays out of reach.
        var pick = PlayActions.ColourPicked(panelOnTop: false);
        if (pick >= 0 && pick < ui.ColorBtns.Length && ui.ColorBtns[pick] is { } swatch && runtime.Ui.TapReaches(swatch)) swatch.Press();
        if ((Input.GetKeyDown(Key.Z) || Input.GetKeyDown(Key.Backspace)) && ui.UndoBtn is { } undo) undo.Press();
        if (Input.GetKey(Key.Control) && Input.GetKeyDown(Key.S) && ui is { CompleteScreen.ActiveInHierarchy: true })
            ui.SaveFinishedPicture();
    }

    private Button? MainButton()
    {
        var runtime = SceneObject.Runtime;
        runtime.FindObjectsOfType(_buttons);
        foreach (var name in MainButtons)
            foreach (var b in _buttons)
                if (b.SceneObject.Name == name && runtime.Ui.TapReaches(b)) return b;
        return null;
    }

    private void ScrollGallery(LevelManager level)
    {
        if (level.galleryContent?.SceneObject.Parent?.GetComponent<ScrollView>() is not { } scroll) return;
        var page = Math.Max(rowStep, scroll.ViewHeight - rowStep / 2);
        var y = level.galleryContent.AnchoredPosition.Y;
        if (Input.GetKeyDown(Key.Down)) scroll.ScrollTo(y + rowStep);
        else if (Input.GetKeyDown(Key.Up)) scroll.ScrollTo(y - rowStep);
        else if (Input.GetKeyDown(Key.PageDown) || Input.GetKeyDown(Key.Space)) scroll.ScrollTo(y + page);
        else if (Input.GetKeyDown(Key.PageUp)) scroll.ScrollTo(y - page);
        else if (Input.GetKeyDown(Key.Home)) scroll.ScrollTo(0);
        else if (Input.GetKeyDown(Key.End)) scroll.ScrollTo(scroll.MaxScroll);
    }
}
