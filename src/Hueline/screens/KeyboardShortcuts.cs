using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Screens;

/// <summary>Desktop conveniences on top of the pointer path: Esc closes the settings or the pens, Z or Backspace undoes, Ctrl+S saves a finished picture.</summary>
public sealed class KeyboardShortcuts : Component
{
    protected override void Update()
    {
        var level = LevelManager.Instance;
        if (level == null) return;
        if (Input.GetKeyDown(Key.Escape) && level.settingPanel is { ActiveSelf: true }) level.CloseSettingPanel();
        else if (Input.GetKeyDown(Key.Escape) && level.penSelectionPanel is { ActiveSelf: true }) level.ClosePenSelectionPanel();
        // Through the button, so a locked or hidden undo stays locked.
        if ((Input.GetKeyDown(Key.Z) || Input.GetKeyDown(Key.Backspace)) && UIManager.Instance?.UndoBtn is { } undo) undo.Press();
        if (Input.GetKey(Key.Control) && Input.GetKeyDown(Key.S) && UIManager.Instance is { CompleteScreen.ActiveInHierarchy: true } ui)
            ui.SaveFinishedPicture();
    }
}
