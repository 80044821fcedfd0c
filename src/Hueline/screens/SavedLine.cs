using Hueline.Engine;
using Hueline.PlayerFiles;
using Hueline.Platform;

namespace Hueline.Screens;

/// <summary>
/// The line that says where a saved picture went. Tapping it while it shows opens the pictures folder
/// in the system's file manager; when nothing can open it, the line says so and names the folder.
/// </summary>
public sealed class SavedLine : Component
{
    public Text? label;
    /// <summary>Seconds the line stays before it fades; 0 keeps it.</summary>
    public float stay = 3f;
    /// <summary>The place on a line of its own (a narrow pill): the file names are long.</summary>
    public bool twoLines;
    /// <summary>The folder glyph beside the line, shown only while there is a folder to open.</summary>
    public Graphic? glyph;

    /// <summary>The folder of the last picture saved, or null after a failed save.</summary>
    public string? Folder { get; private set; }

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button != null) _button.Click += OpenFolder;
    }

    /// <summary>Says where <paramref name="path"/> went (null: the save failed).</summary>
    public void Show(string? path)
    {
        Folder = path != null ? Path.GetDirectoryName(path) : null;
        Say(Album.SavedMessage(path, twoLines), stay);
    }

    /// <summary>Says <paramref name="text"/> until the next line (a save under way): nothing to open yet.</summary>
    public void Hold(string text)
    {
        Folder = null;
        Say(text, 0);
    }

    public void Clear()
    {
        Folder = null;
        if (label == null) return;
        label.KillTweens();
        label.Value = "";
        // Faded too, so a backing that follows the line goes with it.
        label.Color = label.Color.WithAlpha(0);
    }

    public void OpenFolder()
    {
        if (Folder is not { } folder || !Shown) return;
        Browser.OpenFolder(folder, () => Say((twoLines ? "无法打开文件夹:\n" : "无法打开文件夹: ") + folder, stay > 0 ? 5f : 0));
    }

    /// <summary>Whether the line can be read (and so tapped).</summary>
    public bool Shown => label != null && label.Value.Length > 0 && label.Color.A > 0.05f;

    private void Say(string text, float seconds)
    {
        if (glyph != null) glyph.SceneObject.SetActive(Folder != null);
        if (label == null) return;
        label.Value = text;
        label.KillTweens();
        label.Color = label.Color.WithAlpha(1);
        if (seconds > 0) label.TweenAlpha(0, 0.6f).SetDelay(seconds);
    }

    // Only a line that shows takes taps: a faded one must not swallow a tap meant for what is beneath.
    protected override void Update()
    {
        if ((GetComponent<Image>() as Graphic ?? label) is { } face) face.RaycastTarget = Shown;
        if (_button != null) _button.Interactable = Shown;
    }
}
