using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Screens;

/// <summary>
/// Desktop conveniences on top of the pointer path. Keys go to the top panel alone: Esc closes it, and
/// with the gallery on top the arrows, Page Up/Down, Space, Home and End scroll it. With no panel shown,
/// Z or Backspace undoes and Ctrl+S saves a finished picture.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    /// <summary>One arrow press scrolls about one row of tiles.</summary>
    public float rowStep = 300f;

    protected override void Update()
    {
        var level = LevelManager.Instance;
        if (level == null) return;
        var ui = UIManager.Instance;
        var panels = SceneObject.Runtime.Ui.Panels;
        if (panels.Top is { } top)
        {
            if (Input.GetKeyDown(Key.Escape)) panels.EscapeTop();
            else if (top.SceneObject == level.gallerySelectionPanel) ScrollGallery(level);
            return;
        }
        // Through the button, so a locked or hidden undo stays locked.
        if ((Input.GetKeyDown(Key.Z) || Input.GetKeyDown(Key.Backspace)) && ui?.UndoBtn is { } undo) undo.Press();
        if (Input.GetKey(Key.Control) && Input.GetKeyDown(Key.S) && ui is { CompleteScreen.ActiveInHierarchy: true })
            ui.SaveFinishedPicture();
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
