using System.Numerics;
using Hueline.Content;
using Hueline.Engine;
using Hueline.PlayerFiles;

namespace Hueline.Screens;

/// <summary>
/// A save button whose save runs on a worker (<see cref="AlbumSave"/>): meanwhile the button is dimmed,
/// its arrow bobs and the saved line says so, and a second press does nothing; then the line says where
/// the file went. Its screen going (hidden or torn down) cancels the save, which then leaves no file.
/// </summary>
public sealed class SaveButton : Component
{
    public const string SavingText = "正在保存…";

    public Button? button;
    public Image? icon;
    public SavedLine? line;

    /// <summary>A save begun here is under way.</summary>
    public bool Saving { get; private set; }
    private float _bob;

    /// <summary>Starts saving the entry (with its film if <paramref name="film"/>); false when a save is under way.</summary>
    public bool Save(AlbumEntry entry, bool film)
    {
        if (Saving || !AlbumSave.Current.Start(entry, film, path =>
            {
                Show(false);
                line?.Show(path);
            }))
            return false;
        Show(true);
        line?.Hold(SavingText);
        return true;
    }

    /// <summary>Cancels the save begun here, if any: nothing of it is kept and the line is cleared.</summary>
    public void Cancel()
    {
        if (!Saving) return;
        SceneObject.Runtime.FindSystem<AlbumSave>()?.Cancel();
        Show(false);
        line?.Clear();
    }

    private void Show(bool saving)
    {
        Saving = saving;
        _bob = 0;
        if (button != null) button.Interactable = !saving;
        if (icon != null) icon.Rect.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnDisable() => Cancel();

    protected override void Update()
    {
        if (!Saving || icon == null) return;
        SceneObject.Runtime.NoteMotion();
        _bob = (_bob + Time.UnscaledDeltaTime * 1.6f) % 1f;
        icon.Rect.AnchoredPosition = new Vector2(0, -12 * MathF.Sin(_bob * MathF.PI));
    }
}
