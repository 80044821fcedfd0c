using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Screens;

/// <summary>
/// Desktop conveniences on top of the pointer path: Esc closes the top-most panel (the retry panel, the
/// gallery, the settings or the pens), Z or Backspace undoes, Ctrl+S saves a finished picture, and the
/// arrows, Page Up/Down, Home and End scroll the gallery.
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
        if (ui?.retryGalleryCharacter is { ActiveSelf: true })
        {
            if (Input.GetKeyDown(Key.Escape)) ui.GalleryDontRetry();
            return;
        }
        if (level.gallerySelectionPanel is { ActiveInHierarchy: true })
        {
            if (Input.GetKeyDown(Key.Escape)) level.CloseGallerySelectionPanel();
            else ScrollGallery(level);
            return;
        }
        if (Input.GetKeyDown(Key.Escape) && level.settingPanel is { ActiveSelf: true }) level.CloseSettingPanel();
        else if (Input.GetKeyDown(Key.Escape) && level.penSelectionPanel is { ActiveSelf: true }) level.ClosePenSelectionPanel();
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
