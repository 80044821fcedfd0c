using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Hueline.Content;
using Hueline.Engine;
using Hueline.PlayerFiles;

namespace Hueline.Screens;

/// <summary>
/// The album screen: finished pictures newest first, six to a page; a tap opens one large, where its
/// time-lapse plays (play, pause, scrubber) and it can be saved as a PNG and its film as a GIF.
/// </summary>
public sealed class AlbumScreen : Component
{
    public const int PerPage = 6, ThumbSide = 256, LargeSide = 760;
    /// <summary>The film in the window, drawn at the size it is shown.</summary>
    public const int FilmSide = LargeSide;
    private const float FilmDrawEvery = 1f / 25;
    public const string NoFilmText = "这幅画完成时还没有录像, 只有完成的画";

    public SceneObject[] tiles = Array.Empty<SceneObject>();
    public Image[] thumbs = Array.Empty<Image>();
    public Text[] captions = Array.Empty<Text>();
    public Text? pageText;
    public Text? emptyText;
    public SceneObject? large;
    public Image? largeImage;
    public Text? largeCaption;
    public Text? savedText;
    public SceneObject? filmControls;
    public Image? playIcon;
    public RectTransform? scrubBar;
    public Image? scrubFill;
    public RectTransform? scrubKnob;
    public Text? filmNote;
    public Text? undoBadge;
    public SavedLine? savedLine;
    public Button? saveButton;
    public Image? saveIcon;

    private static Sprite PlayIcon => _playIcon ??= Icons.Play();
    private static Sprite PauseIcon => _pauseIcon ??= Icons.Pause();
    [ThreadStatic] private static Sprite? _playIcon, _pauseIcon;
    private Timelapse? _film;
    private float _shownAt = -1;
    public Timelapse? Film => _film;
    public bool Playing { get; private set; }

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
        CancelSave();
        Opened = entries[k];
        StopFilm();
        var picture = Album.PictureOf(Opened);
        var colours = Opened.Colours.Select(Color.Hex).ToList();
        var recording = picture != null ? Opened.Play() : null;
        if (picture != null && recording != null)
        {
            _film = new Timelapse(picture, recording, colours, FilmSide);
            // Opens on the finished picture; play runs it from the blank line art.
            _film.Seek(_film.FilmLength);
            if (largeImage != null) largeImage.Sprite = new Sprite(_film.Frame, name: Opened.Key + " film");
        }
        else if (largeImage != null && picture != null)
            largeImage.Sprite = new Sprite(PictureExport.Render(picture, colours, LargeSide), name: Opened.Key);
        filmControls?.SetActive(_film != null);
        if (filmNote != null) filmNote.Value = _film == null && picture != null ? NoFilmText : "";
        if (largeCaption != null) largeCaption.Value = Describe(Opened);
        savedLine?.Clear();
        ShowPosition();
        large.SetActive(true);
    }

    public void CloseLarge()
    {
        CancelSave();
        StopFilm();
        if (large != null) large.SetActive(false);
    }

    protected override void OnDisable()
    {
        CancelSave();
        StopFilm();
    }

    private void StopFilm()
    {
        Playing = false;
        _film?.Dispose();
        _film = null;
        _shownAt = -1;
    }

    /// <summary>The play button: plays from where the film stands (from the start once it has ended), or pauses.</summary>
    public void TogglePlay()
    {
        if (_film == null) return;
        if (Playing)
        {
            Playing = false;
        }
        else
        {
            if (_film.Position >= _film.FilmLength) _film.Seek(0);
            Playing = true;
            _shownAt = _film.Position;
        }
        ShowPosition();
    }

    /// <summary>The scrubber: the film at a share (0–1) of its length, paused there.</summary>
    public void Scrub(float share)
    {
        if (_film == null) return;
        Playing = false;
        _film.Seek(Math.Clamp(share, 0, 1) * _film.FilmLength);
        _shownAt = _film.Position;
        ShowPosition();
    }

    protected override void Update()
    {
        BobWhileSaving();
        if (!Playing || _film == null) return;
        // A film playing is motion: the window keeps its full rate rather than the quiet one.
        SceneObject.Runtime.NoteMotion();
        var at = Math.Min(_shownAt + Time.UnscaledDeltaTime, _film.FilmLength);
        _shownAt = at;
        // The film's frame is drawn a little less often than the window's.
        if (at - _film.Position >= FilmDrawEvery || at >= _film.FilmLength) _film.Seek(at);
        if (at >= _film.FilmLength) Playing = false;
        ShowPosition();
    }

    private void ShowPosition()
    {
        var share = _film != null && _film.FilmLength > 0 ? _film.Position / _film.FilmLength : 1f;
        if (playIcon != null) playIcon.Sprite = Playing ? PauseIcon : PlayIcon;
        if (scrubBar != null && scrubFill != null)
        {
            var width = scrubBar.SizeDelta.X;
            scrubFill.Rect.SizeDelta = new Vector2(width * share, scrubFill.Rect.SizeDelta.Y);
            scrubFill.Rect.AnchoredPosition = new Vector2(-width / 2 + width * share / 2, 0);
            if (scrubKnob != null) scrubKnob.AnchoredPosition = new Vector2(-width / 2 + width * share, 0);
        }
        undoBadge?.SceneObject.Parent?.SetActive(_film is { Undoing: true });
    }

    /// <summary>
    /// The save button: the picture and its film are written on a worker; meanwhile the button is
    /// dimmed, its arrow bobs and the line under it says so, and a second press does nothing.
    /// </summary>
    public void SaveOpened()
    {
        if (Opened == null || Saving) return;
        var saves = AlbumSave.Current;
        if (!saves.Start(Opened, path =>
            {
                ShowSaving(false);
                savedLine?.Show(path);
            }))
            return;
        ShowSaving(true);
        savedLine?.Hold(SavingText);
    }

    public const string SavingText = "正在保存…";

    /// <summary>A save of the opened picture is under way.</summary>
    public bool Saving => _saving;
    private bool _saving;
    private float _bob;

    private void ShowSaving(bool saving)
    {
        _saving = saving;
        _bob = 0;
        if (saveButton != null) saveButton.Interactable = !saving;
        if (saveIcon != null) saveIcon.Rect.AnchoredPosition = Vector2.Zero;
    }

    private void CancelSave()
    {
        if (!_saving) return;
        AlbumSave.Current.Cancel();
        ShowSaving(false);
        savedLine?.Clear();
    }

    private void BobWhileSaving()
    {
        if (!_saving || saveIcon == null) return;
        SceneObject.Runtime.NoteMotion();
        _bob = (_bob + Time.UnscaledDeltaTime * 1.6f) % 1f;
        saveIcon.Rect.AnchoredPosition = new Vector2(0, -12 * MathF.Sin(_bob * MathF.PI));
    }
}

/// <summary>The film's scrubber: a press or drag along it moves the film there.</summary>
public sealed class FilmScrubber : Component, IPointerTarget
{
    public AlbumScreen? screen;

    private void Seek(UiPointer p)
    {
        if (screen?.scrubBar is not { } bar) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        bar.GetCanvasCorners(corners);
        float left = float.MaxValue, right = float.MinValue;
        foreach (var c in corners)
        {
            left = MathF.Min(left, c.X);
            right = MathF.Max(right, c.X);
        }
        if (right > left) screen.Scrub((p.CanvasPosition.X - left) / (right - left));
    }

    void IPointerTarget.PointerDown(UiPointer p) => Seek(p);
    void IPointerTarget.PointerDrag(UiPointer p) => Seek(p);
    void IPointerTarget.PointerUp(UiPointer p, bool releasedInside) { }
}
