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
    public SaveButton? saver;
    public Button? playButton;

    private static Sprite PlayIcon => _playIcon ??= Icons.Play();
    private static Sprite PauseIcon => _pauseIcon ??= Icons.Pause();
    [ThreadStatic] private static Sprite? _playIcon, _pauseIcon;
    private Timelapse? _film;
    private CancellationTokenSource? _preparing;
    private float _shownAt = -1;
    /// <summary>The opened picture's film, once it is ready (it is prepared on a worker).</summary>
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

    /// <summary>
    /// Opens an entry large. The tile's picture shows at once; the large still and the film are drawn on
    /// a worker (the film takes about a tenth of a second to build), and the play button is ready once
    /// the film is.
    /// </summary>
    public void OpenLarge(int slot)
    {
        var entries = Album.Current.Entries;
        var k = Page * PerPage + slot;
        if (k < 0 || k >= entries.Count || large == null) return;
        CancelSave();
        var entry = Opened = entries[k];
        StopFilm();
        var picture = Album.PictureOf(entry);
        var filmed = picture != null && !string.IsNullOrEmpty(entry.Recording);
        if (largeImage != null) largeImage.Sprite = slot < thumbs.Length ? thumbs[slot].Sprite : null;
        filmControls?.SetActive(filmed);
        if (playButton != null) playButton.Interactable = false;
        if (filmNote != null) filmNote.Value = !filmed && picture != null ? NoFilmText : "";
        if (largeCaption != null) largeCaption.Value = Describe(entry);
        savedLine?.Clear();
        ShowPosition();
        large.SetActive(true);
        if (picture != null) Prepare(entry, picture, filmed);
    }

    private void Prepare(AlbumEntry entry, Picture picture, bool filmed)
    {
        var dispatcher = SceneObject.Runtime.Dispatcher;
        var colours = entry.Colours.Select(Color.Hex).ToList();
        var preparing = _preparing = new CancellationTokenSource();
        var token = preparing.Token;
        bool Current() => _preparing == preparing;
        dispatcher.BeginWork();
        BackgroundWorkers.Shared.Run(() =>
        {
            Work();
            return 0;
        });

        void Work()
        {
            try
            {
                var still = PictureExport.Render(picture, colours, LargeSide);
                dispatcher.Post(() =>
                {
                    if (Current() && largeImage != null) largeImage.Sprite = new Sprite(still, name: entry.Key);
                });
                if (!filmed || token.IsCancellationRequested) return;
                // Decoded before the film's own runtime is made, so a damaged recording's line goes to the game's log.
                var recording = entry.Play();
                var film = recording != null && !token.IsCancellationRequested
                    ? Timelapse.Apart(picture, recording, colours, FilmSide, finished: true)
                    : null;
                dispatcher.Post(() =>
                {
                    if (Current()) ShowFilm(entry, film);
                    else film?.Dispose();
                });
            }
            catch (Exception e)
            {
                Log.Error($"album: the film of {entry.Key} could not be made ({e.GetType().Name}: {e.Message}); shown as a still picture");
                dispatcher.Post(() =>
                {
                    if (Current()) ShowFilm(entry, null);
                });
            }
            finally
            {
                dispatcher.EndWork();
            }
        }
    }

    /// <summary>The film made ready (it opens on the finished picture; play runs it from the blank line art), or why there is none.</summary>
    private void ShowFilm(AlbumEntry entry, Timelapse? film)
    {
        _preparing = null;
        _film = film;
        filmControls?.SetActive(film != null);
        if (filmNote != null) filmNote.Value = film == null ? NoFilmText : "";
        if (film != null && largeImage != null) largeImage.Sprite = new Sprite(film.Frame, name: entry.Key + " film");
        if (playButton != null) playButton.Interactable = film != null;
        ShowPosition();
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
        _preparing?.Cancel();
        _preparing = null;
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

    /// <summary>The save button: the picture and its film, written on a worker (<see cref="SaveButton"/>).</summary>
    public void SaveOpened()
    {
        if (Opened != null) saver?.Save(Opened, film: true);
    }

    /// <summary>A save of the opened picture is under way.</summary>
    public bool Saving => saver is { Saving: true };

    private void CancelSave() => saver?.Cancel();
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
