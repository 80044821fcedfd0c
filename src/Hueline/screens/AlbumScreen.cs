using System.Globalization;
using System.Text.Json;
using Hueline.Content;
using Hueline.Engine;
using Hueline.PlayerFiles;

namespace Hueline.Screens;

/// <summary>
/// The album screen: finished pictures newest first, six to a page; a tap opens one large, where it
/// can be saved as a PNG.
/// </summary>
public sealed class AlbumScreen : Component
{
    public const int PerPage = 6, ThumbSide = 256, LargeSide = 760;

    public SceneObject[] tiles = Array.Empty<SceneObject>();
    public Image[] thumbs = Array.Empty<Image>();
    public Text[] captions = Array.Empty<Text>();
    public Text? pageText;
    public Text? emptyText;
    public SceneObject? large;
    public Image? largeImage;
    public Text? largeCaption;
    public Text? savedText;
    public SavedLine? savedLine;

    public int Page { get; private set; }
    public AlbumEntry? Opened { get; private set; }

    public void Open()
    {
        Page = 0;
        SceneObject.SetActive(true);
        Refresh();
    }

    public void Close() => SceneObject.SetActive(false);

    public void NextPage() { Page++; Refresh(); }
    public void PreviousPage() { Page--; Refresh(); }

    public void Refresh()
    {
        var entries = Album.Current.Entries;
        var pages = Math.Max(1, (entries.Count + PerPage - 1) / PerPage);
        Page = Math.Clamp(Page, 0, pages - 1);
        for (var i = 0; i < thumbs.Length; i++)
        {
            var k = Page * PerPage + i;
            var has = k < entries.Count;
            if (i < tiles.Length) tiles[i].SetActive(has);
            if (!has) continue;
            var entry = entries[k];
            thumbs[i].Sprite = Album.PictureOf(entry) is { } picture
                ? new Sprite(PictureExport.Render(picture, entry.Colours.Select(Color.Hex).ToList(), ThumbSide), name: entry.Key)
                : null;
            if (i < captions.Length) captions[i].Value = Describe(entry);
        }
        if (pageText != null) pageText.Value = $"{Page + 1} / {pages}";
        if (emptyText != null) emptyText.SceneObject.SetActive(entries.Count == 0);
        if (large != null) large.SetActive(false);
    }

    public static string Describe(AlbumEntry entry) =>
        entry.Finished.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) +
        (entry.Category == "main" ? "  " + entry.Accuracy.ToString(CultureInfo.InvariantCulture) + "%" : "");

    public void OpenLarge(int slot)
    {
        var entries = Album.Current.Entries;
        var k = Page * PerPage + slot;
        if (k < 0 || k >= entries.Count || large == null) return;
        Opened = entries[k];
        if (largeImage != null && Album.PictureOf(Opened) is { } picture)
            largeImage.Sprite = new Sprite(PictureExport.Render(picture, Opened.Colours.Select(Color.Hex).ToList(), LargeSide), name: Opened.Key);
        if (largeCaption != null) largeCaption.Value = Describe(Opened);
        savedLine?.Clear();
        large.SetActive(true);
    }

    public void CloseLarge() { if (large != null) large.SetActive(false); }

    public void SaveOpened()
    {
        if (Opened == null) return;
        savedLine?.Show(Album.Current.Export(Opened));
    }
}
