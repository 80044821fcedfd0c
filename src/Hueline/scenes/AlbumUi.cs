/*
 * Assembles two modal overlays from code and hands their widgets to the components that run them,
 * AccuracyDetails and AlbumScreen. Each of the two overlay builders makes a dimmed panel with a
 * card, adds the controlling component, lays out the widgets, then stores them in the component's
 * fields and connects clicks to its methods. The component has to be added before the buttons,
 * because their handlers are bound to that instance. BuildAlbum also passes its large view through
 * BuildFilmControls, which fills in the playback fields of the same AlbumScreen. The class itself
 * keeps no state between calls beyond its constants and dim colour.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Screens;

namespace Hueline.Scenes;

/// <summary>Builds the overlays around finished pictures: the accuracy explained, and the album.</summary>
public static class AlbumUi
{
    /// <summary>
    /// The album sits one step above the accuracy details, so keep the two values distinct if
    /// either is changed.
    /// </summary>
    public const int DetailsOrder = 35, AlbumOrder = 36;
    private static readonly Color Dim = new(0.16f, 0.14f, 0.22f, 0.6f);

    /// <summary>
    /// Binds the shared dim colour, so both overlays darken what is behind them equally.
    /// </summary>
    private static (SceneObject Panel, SceneObject Card) Overlay(SceneObject root, string name, int order, Vector2 cardSize) =>
        GameplayUi.Overlay(root, name, order, Dim, cardSize);

    /// <summary>
    /// Returns the button with no click handler attached: the caller has to subscribe its own close
    /// method. The position is relative to the card.
    /// </summary>
    public static Button CloseButton(SceneObject card, Vector2 at)
    {
        var (close, _) = Ui.RoundButton(card, "CloseBtn", 120, Color.Hex("#ff7a59"));
        close.Transform.As<RectTransform>().AnchoredPosition = at;
        Ui.IconImage(close.SceneObject, Icons.Close(), 60, Color.White);
        return close;
    }

    /// <summary>
    /// Fills the fields of the new AccuracyDetails and also registers it with the UIManager, so
    /// later code can reach it from there as well as from the return value.
    /// </summary>
    public static AccuracyDetails BuildAccuracyDetails(SceneObject root, UIManager ui)
    {
        var (panel, card) = Overlay(root, "AccuracyDetails", DetailsOrder, new Vector2(900, 1500));
        var details = panel.AddComponent<AccuracyDetails>();
        // Escape and the round close button lead to the same Close method, so both ways out behave
        // alike.
        panel.AddComponent<Panel>().Escape = details.Close;
        var title = Ui.Label(card, "Title", "颜色准确度", 70, Ui.Ink);
        title.Rect.SizeDelta = new Vector2(800, 100);
        title.Rect.AnchoredPosition = new Vector2(0, 650);
        var summary = Ui.Label(card, "Summary", "", 40, Ui.Ink.WithAlpha(0.75f));
        summary.Rect.SizeDelta = new Vector2(820, 60);
        summary.Rect.AnchoredPosition = new Vector2(0, 570);
        // The frame is 20 units larger than the picture, which leaves a white border of 10 on each
        // side.
        var frame = Ui.Panel(card, "Frame", new Vector2(AccuracyDetails.ImageSide + 20, AccuracyDetails.ImageSide + 20), Color.White, 40);
        frame.RaycastTarget = false;
        frame.Rect.AnchoredPosition = new Vector2(0, 210);
        var image = Ui.Node(frame.SceneObject, "Picture").AddComponent<Image>();
        image.RaycastTarget = false;
        image.Rect.SizeDelta = new Vector2(AccuracyDetails.ImageSide, AccuracyDetails.ImageSide);
        // This node has the same size and centre as the picture, so a marker placed in picture
        // coordinates lands on the matching spot. It is created after the picture so that markers
        // draw over it.
        var markers = Ui.Node(frame.SceneObject, "Markers");
        markers.Transform.As<RectTransform>().SizeDelta = new Vector2(AccuracyDetails.ImageSide, AccuracyDetails.ImageSide);
        // Starts as an empty holder; its origin, 160 below the card's centre, is where row
        // positions are measured from.
        var rows = Ui.Node(card, "Rows");
        rows.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, -160);
        details.picture = image;
        details.markers = markers;
        details.rows = rows;
        details.summary = summary;
        CloseButton(card, new Vector2(0, -650)).Click += details.Close;
        ui.accuracyDetails = details;
        return details;
    }

    /// <summary>The album overlay and the round button that opens it.</summary>
    public static AlbumScreen BuildAlbum(SceneObject root, SceneObject canvas, Vector2 buttonAt)
    {
        // The opening button lives on the canvas, outside the overlay, so hiding the album does
        // not hide it. Its click is connected at the end of the method, once the screen exists.
        var (open, _) = Ui.RoundButton(canvas, "AlbumBtn", 130, Color.Hex("#f2a541"));
        open.Pin(new Vector2(0, 1), buttonAt);
        Ui.IconImage(open.SceneObject, Icons.Album(), 76, Color.White);

        var (panel, card) = Overlay(root, "Album", AlbumOrder, new Vector2(940, 1560));
        panel.AddComponent<Game.PanelOpenCloseHandler>();
        var screen = panel.AddComponent<AlbumScreen>();
        panel.AddComponent<Panel>().Escape = screen.Close;
        var title = Ui.Label(card, "Title", "相册", 76, Ui.Ink);
        title.Rect.SizeDelta = new Vector2(600, 110);
        title.Rect.AnchoredPosition = new Vector2(0, 680);
        var empty = Ui.Label(card, "Empty", "完成的画会出现在这里", 44, Ui.Ink.WithAlpha(0.6f));
        empty.Rect.SizeDelta = new Vector2(800, 80);
        empty.Rect.AnchoredPosition = new Vector2(0, 200);
        screen.emptyText = empty;

        // The three arrays run in parallel: one index means the same tile, thumbnail and caption,
        // and the same slot number given to OpenLarge.
        var tiles = new SceneObject[AlbumScreen.PerPage];
        var thumbs = new Image[AlbumScreen.PerPage];
        var captions = new Text[AlbumScreen.PerPage];
        for (var i = 0; i < AlbumScreen.PerPage; i++)
        {
            var tile = Ui.Panel(card, "Tile" + i, new Vector2(340, 340), Color.White, 36);
            // Two columns, filled row by row. The integer division i / 2 gives the row before it
            // is multiplied: for i = 3 the column offset is 0.5 * 420 = 210 and the height is 400
            // - 1 * 400 = 0.
            tile.Rect.AnchoredPosition = new Vector2((i % 2 - 0.5f) * 420, 400 - i / 2 * 400);
            var img = Ui.Node(tile.SceneObject, "Picture").AddComponent<Image>();
            img.RaycastTarget = false;
            img.Rect.SizeDelta = new Vector2(300, 300);
            var caption = Ui.Label(tile.SceneObject, "Caption", "", 32, Ui.Ink.WithAlpha(0.75f));
            caption.Rect.SizeDelta = new Vector2(340, 44);
            caption.Rect.AnchoredPosition = new Vector2(0, -195);
            // The lambda needs its own copy: a for loop has a single i, so capturing that would
            // make every tile pass the final value, PerPage.
            var slot = i;
            tile.SceneObject.AddComponent<Button>().Click += () => screen.OpenLarge(slot);
            tiles[i] = tile.SceneObject;
            thumbs[i] = img;
            captions[i] = caption;
        }
        screen.tiles = tiles;
        screen.thumbs = thumbs;
        screen.captions = captions;

        var (prev, _) = Ui.RoundButton(card, "PrevPage", 100, Color.Hex("#6c9ef8"));
        prev.Transform.As<RectTransform>().AnchoredPosition = new Vector2(-300, -555);
        var prevIcon = Ui.IconImage(prev.SceneObject, Icons.Arrow(), 54, Color.White);
        // The same arrow drawing serves both directions; half a turn makes it point the other way
        // from the next-page button.
        prevIcon.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        prev.Click += screen.PreviousPage;
        var (next, _) = Ui.RoundButton(card, "NextPage", 100, Color.Hex("#6c9ef8"));
        next.Transform.As<RectTransform>().AnchoredPosition = new Vector2(300, -555);
        Ui.IconImage(next.SceneObject, Icons.Arrow(), 54, Color.White);
        next.Click += screen.NextPage;
        var page = Ui.Label(card, "Page", "1 / 1", 44, Ui.Ink);
        page.Rect.SizeDelta = new Vector2(300, 70);
        page.Rect.AnchoredPosition = new Vector2(0, -555);
        screen.pageText = page;
        CloseButton(card, new Vector2(0, -690)).Click += screen.Close;

        // One picture, large, with its save button.
        var large = Ui.Panel(card, "Large", new Vector2(940, 1560), GameplayScene.Paper, 64);
        // 30 units larger than the picture, for a border of 15 on each side. The undo badge is
        // placed inside this frame too.
        var frame = Ui.Panel(large.SceneObject, "Frame", new Vector2(AlbumScreen.LargeSide + 30, AlbumScreen.LargeSide + 30), Color.White, 40);
        frame.RaycastTarget = false;
        frame.Rect.AnchoredPosition = new Vector2(0, 230);
        var largeImage = Ui.Node(frame.SceneObject, "Picture").AddComponent<Image>();
        largeImage.RaycastTarget = false;
        largeImage.Rect.SizeDelta = new Vector2(AlbumScreen.LargeSide, AlbumScreen.LargeSide);
        // Must come after the screen is created, since the play button and scrubber are bound to
        // it here.
        BuildFilmControls(large.SceneObject, frame.SceneObject, screen);
        var largeCaption = Ui.Label(large.SceneObject, "Caption", "", 46, Ui.Ink);
        largeCaption.Rect.SizeDelta = new Vector2(800, 70);
        largeCaption.Rect.AnchoredPosition = new Vector2(0, -335);
        var (save, _) = Ui.RoundButton(large.SceneObject, "SaveBtn", 130, Color.Hex("#6c9ef8"));
        save.Transform.As<RectTransform>().AnchoredPosition = new Vector2(-120, -470);
        var saveIcon = Ui.IconImage(save.SceneObject, Icons.Arrow(), 70, Color.White);
        // A quarter turn of the paging arrow stands in for a separate save icon.
        saveIcon.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        save.Click += screen.SaveOpened;
        screen.saveButton = save;
        // One SaveButton is shared by the screen and the button's own object. Its line field is
        // filled further down, when the message label has been made.
        var saver = screen.saver = save.SceneObject.AddComponent<SaveButton>();
        saver.button = save;
        saver.icon = saveIcon;
        var (back, _) = Ui.RoundButton(large.SceneObject, "BackBtn", 130, Color.Hex("#ff7a59"));
        back.Transform.As<RectTransform>().AnchoredPosition = new Vector2(120, -470);
        Ui.IconImage(back.SceneObject, Icons.Close(), 64, Color.White);
        back.Click += screen.CloseLarge;
        // Two lines (the place, then the long file name), so it reads at the size of the caption's neighbours.
        var saved = Ui.Label(large.SceneObject, "Saved", "", 36, Ui.Ink.WithAlpha(0.75f));
        saved.Rect.SizeDelta = new Vector2(880, 110);
        saved.Rect.AnchoredPosition = new Vector2(0, -625);
        // A tap on the line opens the folder the picture went to.
        saved.SceneObject.AddComponent<Button>();
        // The screen and the saver hold this same SavedLine, so a message from either appears in
        // one place.
        var line = saved.SceneObject.AddComponent<SavedLine>();
        line.label = saved;
        line.stay = 0;
        line.twoLines = true;
        screen.savedLine = line;
        saver.line = line;
        // The large view has its own Escape target, so leaving it goes through CloseLarge and not
        // through the album's Close.
        large.SceneObject.AddComponent<Panel>().Escape = screen.CloseLarge;
        // Hidden once its contents are in place, so the album opens on its grid.
        large.SceneObject.SetActive(false);
        screen.large = large.SceneObject;
        screen.largeImage = largeImage;
        screen.largeCaption = largeCaption;
        screen.savedText = saved;

        // Connected last, when the fields that Open may rely on have been assigned.
        open.Click += screen.Open;
        return screen;
    }

    /// <summary>Under the large picture: play/pause and the scrubber, or why there is no film; an undo badge on the picture.</summary>
    private static void BuildFilmControls(SceneObject large, SceneObject frame, AlbumScreen screen)
    {
        // The controls and the explanatory note share this height, because the note takes the
        // controls' place when there is no film.
        const float barWidth = 600, y = -240;
        // Play button and scrubber hang under one node so that the screen can show or hide them
        // together; the note is kept outside it.
        var controls = Ui.Node(large, "Film");
        var (play, _) = Ui.RoundButton(controls, "PlayBtn", 110, Color.Hex("#57c27e"));
        play.Transform.As<RectTransform>().AnchoredPosition = new Vector2(-350, y);
        screen.playIcon = Ui.IconImage(play.SceneObject, Icons.Play(), 64, Color.White);
        play.Click += screen.TogglePlay;
        screen.playButton = play;
        // Centred at x = 70 with a width of 600, the bar runs from -230 to 370, clear of the play
        // button at -350.
        var bar = Ui.Panel(controls, "Scrubber", new Vector2(barWidth, 22), Ui.Ink.WithAlpha(0.15f), 11);
        bar.Rect.AnchoredPosition = new Vector2(70, y);
        // A taller strip than it looks, so a finger finds it.
        var grip = Ui.Node(bar.SceneObject, "Grip").AddComponent<Image>();
        // Transparent, but still a raycast target. The fill, knob and ring have theirs turned off,
        // so a touch on them reaches this strip.
        grip.Color = Color.Clear;
        // Reaches 20 units past each end of the bar, so the first and last moments of the film can
        // be grabbed easily.
        grip.Rect.SizeDelta = new Vector2(barWidth + 40, 110);
        grip.SceneObject.AddComponent<FilmScrubber>().screen = screen;
        var fill = Ui.Panel(bar.SceneObject, "Played", new Vector2(barWidth, 22), Color.Hex("#57c27e"), 11);
        fill.RaycastTarget = false;
        var knob = Ui.Panel(bar.SceneObject, "Knob", new Vector2(52, 52), Color.White, 26);
        knob.RaycastTarget = false;
        // A child of the knob, so moving the knob's rect carries the coloured centre along.
        var ring = Ui.Panel(knob.SceneObject, "Ring", new Vector2(36, 36), Color.Hex("#57c27e"), 18);
        ring.RaycastTarget = false;
        screen.filmControls = controls;
        screen.scrubBar = bar.Rect;
        screen.scrubFill = fill;
        screen.scrubKnob = knob.Rect;

        var note = Ui.Label(large, "FilmNote", "", 36, Ui.Ink.WithAlpha(0.7f));
        note.Rect.SizeDelta = new Vector2(860, 60);
        note.Rect.AnchoredPosition = new Vector2(0, y);
        screen.filmNote = note;

        var badge = Ui.Panel(frame, "UndoBadge", new Vector2(200, 72), new Color(0.16f, 0.14f, 0.22f, 0.75f), 36);
        badge.RaycastTarget = false;
        // Measured from the frame's centre. With a half width of 100 and a half height of 36, the
        // badge ends up 30 units in from the picture's left edge and 24 below its top.
        badge.Rect.AnchoredPosition = new Vector2(-(AlbumScreen.LargeSide / 2f) + 130, AlbumScreen.LargeSide / 2f - 60);
        var undoIcon = Ui.IconImage(badge.SceneObject, Icons.Undo(), 44, Color.White);
        undoIcon.Rect.AnchoredPosition = new Vector2(-52, 0);
        var undoText = Ui.Label(badge.SceneObject, "Text", "撤销", 34, Color.White);
        undoText.Rect.SizeDelta = new Vector2(110, 60);
        undoText.Rect.AnchoredPosition = new Vector2(26, 0);
        badge.SceneObject.SetActive(false);
        // The screen receives the label, not the badge panel, so showing the badge means
        // activating the label's parent.
        screen.undoBadge = undoText;
    }
}
