/*
 * Shows the picture of the day, its streak and a calendar of recent days, and opens the picture
 * the player taps. Build creates the today tile and the hidden-or-shown calendar panel, which
 * refer to each other; taps on either end in DailySection.Open. Open goes straight to the picture
 * if its preparation has finished, and otherwise continues on a worker and posts the opening back
 * through the dispatcher. TodayTile.Refresh and CalendarPanel.Show read the day, the finished
 * state and the streak from DailyRecord.Current on each call. BuildBadge stands apart and makes
 * the streak badge for the completion card.
 */
using System.Globalization;
using System.Numerics;
using Hueline.Content;
using Hueline.Content.Generate;
using Hueline.Engine;
using Hueline.Game;
using Hueline.PlayerFiles;
using Hueline.Screens;
using Hueline.Sound;

namespace Hueline.Scenes;

/// <summary>
/// The gallery's top: the "today" tile with the day's picture and the streak, and the calendar panel of
/// the last 30 days. A day's picture is made on a worker; a tap opens it once it is ready, never
/// holding a frame for it.
/// </summary>
public static class DailySection
{
    /// <summary>Height of the part above the gallery's tiles, in content units.</summary>
    public const float Height = 560;
    /// <summary>
    /// The card is as wide as two gallery columns with their gap, so its edges line up with the
    /// tiles below.
    /// </summary>
    private const float CardW = GalleryPanel.CardWidth * 2 + GalleryPanel.ColumnGap, CardH = 480, Art = 400;
    private const int CalendarOrder = 12;

    private static readonly Color Gold = Color.Hex("#ffb627");
    private static readonly Color Done = Color.Hex("#3fb68b");
    private static readonly Color Missed = Color.Hex("#e3d9ca");

    /// <summary>
    /// The content node receives the card, while root receives the calendar, which is a modal of
    /// its own. The block object is only stored on the tile, for Open to switch on.
    /// </summary>
    public static TodayTile Build(SceneObject content, SceneObject root, SceneObject block)
    {
        // Made on a worker now, so the panel finds it ready.
        _ = DailyPictures.Prepare(DailyRecord.Current.PictureDay);
        var card = Ui.Panel(content, "Today", new Vector2(CardW, CardH), Color.White, 44);
        card.RaycastTarget = false;
        card.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        // Anchored to the top by its centre: -30 - 240 = -270 puts the top edge 30 units down and
        // the bottom at 510, leaving 50 of Height before the gallery's tiles.
        card.Rect.AnchoredPosition = new Vector2(0, -30 - CardH / 2);
        var rim = Ui.Node(card.SceneObject, "Rim").AddComponent<Image>();
        rim.Sprite = Shapes.RoundedRect(32, 12);
        rim.Type = ImageType.Sliced;
        rim.Color = Gold;
        rim.RaycastTarget = false;
        // Negative insets push the gold rim 6 units outside the card on each side.
        rim.Rect.Stretch(-6, -6, -6, -6);

        var artObj = Ui.Node(card.SceneObject, "TodayArt");
        var art = artObj.AddComponent<Image>();
        art.PreserveAspect = true;
        art.Color = Color.White;
        art.Rect.SizeDelta = new Vector2(Art, Art);
        // Half the art's width is added to a margin of 40, so its left edge lies 40 units inside
        // the card.
        art.Rect.AnchoredPosition = new Vector2(-CardW / 2 + 40 + Art / 2, 0);
        var open = artObj.AddComponent<Button>();
        open.TargetGraphic = art;
        // Until the day's picture is drawn (a worker renders it), its place shows the empty frame the
        // gallery's tiles show while theirs load, not a blank half of the card (over the art, which
        // draws white without a sprite).
        var waiting = Ui.Node(card.SceneObject, "TodayArtWaiting").AddComponent<Image>();
        waiting.Sprite = Shapes.RoundedRect(32, 6);
        waiting.Type = ImageType.Sliced;
        waiting.Color = Color.Hex("#e3d9ca");
        // Lets a tap pass through to the art's button underneath, so the day can be opened before
        // its thumbnail is drawn.
        waiting.RaycastTarget = false;
        // 20 units smaller than the art in each direction, so the frame sits 10 inside its
        // outline.
        waiting.Rect.SizeDelta = new Vector2(Art - 20, Art - 20);
        waiting.Rect.AnchoredPosition = new Vector2(-CardW / 2 + 40 + Art / 2, 0);

        // Centre line of the text half of the card; the labels and buttons on that side are placed
        // relative to it.
        const float right = 230;
        var title = Ui.Label(card.SceneObject, "Title", "今日之画", 68, Ui.Ink, shadow: true);
        title.Bold = true;
        title.Rect.SizeDelta = new Vector2(470, 100);
        title.Rect.AnchoredPosition = new Vector2(right, 160);
        var date = Ui.Label(card.SceneObject, "Date", "", 44, Ui.Ink.WithAlpha(0.6f));
        date.Rect.SizeDelta = new Vector2(470, 64);
        date.Rect.AnchoredPosition = new Vector2(right, 92);
        var flame = Ui.IconImage(card.SceneObject, Icons.Star(), 78, Gold);
        flame.Rect.AnchoredPosition = new Vector2(right - 150, 10);
        var streak = Ui.Label(card.SceneObject, "Streak", "", 54, GameplayScene.Accent);
        streak.Bold = true;
        streak.Alignment = TextAlign.Left;
        streak.Rect.SizeDelta = new Vector2(330, 80);
        streak.Rect.AnchoredPosition = new Vector2(right + 60, 10);

        var play = Ui.Panel(card.SceneObject, "PlayToday", new Vector2(300, 104), GameplayScene.Accent, 52);
        play.Rect.AnchoredPosition = new Vector2(right - 70, -120);
        var playLabel = Ui.Label(play.SceneObject, "Label", "开始", 52, Color.White, shadow: true);
        playLabel.Bold = true;
        playLabel.Rect.SizeDelta = new Vector2(280, 90);
        var playButton = play.SceneObject.AddComponent<Button>();
        playButton.TargetGraphic = play;

        var (calendarButton, _) = Ui.RoundButton(card.SceneObject, "CalendarBtn", 104, GameplayScene.Calm);
        calendarButton.Transform.As<RectTransform>().AnchoredPosition = new Vector2(right + 170, -120);
        Ui.IconImage(calendarButton.SceneObject, CalendarIcon(), 60, Color.White);

        var tile = card.SceneObject.AddComponent<TodayTile>();
        tile.art = art;
        tile.waiting = waiting.SceneObject;
        tile.date = date;
        tile.streak = streak;
        tile.playLabel = playLabel;
        tile.playFace = play;
        tile.block = block;
        // The art and the play button do the same thing, so either can be tapped.
        open.Click += tile.OpenToday;
        playButton.Click += tile.OpenToday;
        // The tile has to exist first, because the calendar keeps it and opens days through it.
        // ShowCalendar reads this field at click time.
        tile.calendar = BuildCalendar(root, tile);
        calendarButton.Click += tile.ShowCalendar;
        return tile;
    }

    /// <summary>
    /// Draws the icon from rectangles in a unit square: one bar on top and a grid of two rows by
    /// three columns.
    /// </summary>
    private static Sprite CalendarIcon()
    {
        // Lists the four corners in order around the rectangle, so the outline does not cross
        // itself.
        static Vector2[] Box(float x0, float y0, float x1, float y1) => new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) };
        // A page of days under its top bar.
        var parts = new List<Vector2[]> { Box(0.14f, 0.7f, 0.86f, 0.86f) };
        // Columns and rows step by 0.26. For r = 1 and c = 2 the box spans x 0.66 to 0.86 and y
        // 0.16 to 0.34, so the last column ends level with the top bar.
        for (var r = 0; r < 2; r++)
        for (var c = 0; c < 3; c++)
            parts.Add(Box(0.14f + c * 0.26f, 0.42f - r * 0.26f, 0.34f + c * 0.26f, 0.6f - r * 0.26f));
        return Shapes.Icon("calendar", 128, parts.ToArray());
    }

    /// <summary>
    /// Builds the card, the weekday headings and the day cells once. Dates, colours and visibility
    /// are filled in by CalendarPanel.Show.
    /// </summary>
    private static CalendarPanel BuildCalendar(SceneObject root, TodayTile tile)
    {
        // ModalCard wants its close callback before the panel component can be added. The lambda
        // captures this variable and reads it when called, and the null check covers a call before
        // it is set.
        CalendarPanel? shown = null;
        var (panel, card) = GalleryPanel.ModalCard(root, "CalendarCanvas", CalendarOrder, "DailyCalendar", new Vector2(900, 1120), () => shown?.Close());
        var calendar = shown = panel.AddComponent<CalendarPanel>();
        var title = Ui.Label(card.SceneObject, "Title", "最近 30 天", 76, Ui.Ink, shadow: true);
        title.Bold = true;
        title.Rect.SizeDelta = new Vector2(700, 110);
        title.Rect.AnchoredPosition = new Vector2(0, 460);
        var (close, _) = Ui.RoundButton(card.SceneObject, "CloseBtn", 110, GameplayScene.Accent);
        close.Transform.As<RectTransform>().AnchoredPosition = new Vector2(350, 470);
        Ui.IconImage(close.SceneObject, Icons.Close(), 60, Color.White);
        close.Click += calendar.Close;
        const float cell = 106, gap = 12;
        var names = new[] { "日", "一", "二", "三", "四", "五", "六" };
        // Column 3 is the centre: with a step of 106 + 12 = 118, the headings run from x = -354 to
        // 354. The cells below use the same formula, so both must change together.
        for (var c = 0; c < 7; c++)
        {
            var head = Ui.Label(card.SceneObject, "Weekday" + c, names[c], 40, Ui.Ink.WithAlpha(0.55f));
            head.Rect.SizeDelta = new Vector2(cell, 60);
            head.Rect.AnchoredPosition = new Vector2((c - 3) * (cell + gap), 360);
        }
        for (var k = 0; k < 35; k++)
        {
            var face = Ui.Panel(card.SceneObject, "Day" + k, new Vector2(cell, cell), Missed, 28);
            // The remainder gives the weekday column and the integer division the week. Cell 9 is
            // column 2 of row 1, at x = -118 and y = 280 - 118 = 162.
            face.Rect.AnchoredPosition = new Vector2((k % 7 - 3) * (cell + gap), 280 - k / 7 * (cell + gap));
            var number = Ui.Label(face.SceneObject, "Number", "", 44, Ui.Ink);
            number.Bold = true;
            number.Rect.SizeDelta = new Vector2(cell, 60);
            number.Rect.AnchoredPosition = new Vector2(0, 8);
            // Today's ring, over whatever colour the day has.
            var ring = Ui.Node(face.SceneObject, "Today").AddComponent<Image>();
            ring.Sprite = Shapes.RoundedRect(28, 8);
            ring.Type = ImageType.Sliced;
            ring.Color = GameplayScene.Accent;
            ring.RaycastTarget = false;
            ring.Rect.Stretch(-6, -6, -6, -6);
            var mark = Ui.IconImage(face.SceneObject, Icons.Check(), 34, Color.White);
            mark.Rect.AnchoredPosition = new Vector2(0, -32);
            var button = face.SceneObject.AddComponent<Button>();
            button.TargetGraphic = face;
            // A copy per pass, since the handlers would otherwise share the loop's single k and
            // all report its final value.
            var slot = k;
            button.Click += () => calendar.OpenSlot(slot);
            // Cells and rings are added in the same pass, so an index means the same slot in both
            // lists and in OpenSlot.
            calendar.cells.Add((face, number, mark, button));
            calendar.rings.Add(ring.SceneObject);
        }
        var legend = Ui.Label(card.SceneObject, "Legend", "绿色: 已完成 · 灰色: 错过", 40, Ui.Ink.WithAlpha(0.6f));
        legend.Rect.SizeDelta = new Vector2(800, 64);
        legend.Rect.AnchoredPosition = new Vector2(0, -400);
        var streak = Ui.Label(card.SceneObject, "Streak", "", 50, GameplayScene.Accent);
        streak.Bold = true;
        streak.Rect.SizeDelta = new Vector2(800, 70);
        streak.Rect.AnchoredPosition = new Vector2(0, -475);
        calendar.streak = streak;
        calendar.tile = tile;
        // The colours are handed over so that the cells match the constants used here; the legend
        // names them in words and must be kept in step.
        calendar.doneColour = Done;
        calendar.missedColour = Missed;
        return calendar;
    }

    /// <summary>The completion card's streak badge (top left, across from the save button), hidden until a day's picture is finished.</summary>
    public static DailyBadge BuildBadge(SceneObject face)
    {
        // Wide enough for the English at the Chinese size; it reaches past the card's corner as a badge
        // does, far enough left that neither it nor its celebration's swell meets "Done!" (above it is
        // the line a save shows).
        var pill = Ui.Panel(face, "DailyStreak", new Vector2(340, 90), Gold, 45);
        // The badge is for show and takes no taps.
        pill.RaycastTarget = false;
        pill.Rect.AnchoredPosition = new Vector2(-340, 600);
        var badge = pill.SceneObject.AddComponent<DailyBadge>();
        // The celebration stars are made before the icon and label so that those draw over them.
        // They alternate between two colours, start hidden, and are passed on as rects for the
        // badge to move.
        for (var i = 0; i < 10; i++)
        {
            var star = Ui.IconImage(pill.SceneObject, Icons.Star(), 56, i % 2 == 0 ? Gold : GameplayScene.Accent);
            star.SceneObject.SetActive(false);
            badge.stars.Add(star.Rect);
        }
        var icon = Ui.IconImage(pill.SceneObject, Icons.Star(), 62, Color.White);
        icon.Rect.AnchoredPosition = new Vector2(-130, 2);
        var label = Ui.Label(pill.SceneObject, "Label", "", 40, Color.White, shadow: true);
        label.Bold = true;
        label.Rect.SizeDelta = new Vector2(270, 76);
        label.Rect.AnchoredPosition = new Vector2(28, 0);
        badge.label = label;
        var pop = pill.SceneObject.AddComponent<EnterMotion>();
        pop.kind = EnterMotion.Kind.Pop;
        pop.duration = 0.35f;
        // Hidden only after its parts and the pop motion are set up, so whoever activates it finds
        // it complete.
        pill.SceneObject.SetActive(false);
        return badge;
    }

    /// <summary>"连续 N 天": the streak as the tile and the completion card show it.</summary>
    public static string StreakText(int days) => string.Format(CultureInfo.InvariantCulture, "连续 {0} 天", days);

    /// <summary>Opens a day's picture in the gallery's scene, as a gallery tile opens its own.</summary>
    internal static void Open(TodayTile tile, DateOnly day)
    {
        // Days out of range are dropped before the sound and before the block is switched on, so
        // such a tap has no effect at all.
        if (!DailyPictures.InRange(day)) return;
        SoundManager.instance.PlayButtonSound(1);
        // The block is optional. When present it goes on before any waiting starts, so it is
        // already active while the picture is being made.
        if (SceneObject.Exists(tile.block)) tile.block!.SetActive(true);
        // Prepare returns a task. Opening uses only the id, and the task serves to tell when the
        // picture can be opened.
        var made = DailyPictures.Prepare(day);
        var id = DailyPictures.IdOf(day);
        // Already prepared, as after the early call in Build: open within this same call, without
        // a trip through the dispatcher.
        if (made.IsCompleted)
        {
            GalleryHelper.OpenPicture(id, StoredKeys.GalleryFireBaseValue(id));
            return;
        }
        // Fetched here, on the calling thread, because the continuation runs on the thread pool
        // and should not reach through the tile's scene object. BeginWork is matched by EndWork in
        // the continuation.
        var dispatcher = tile.SceneObject.Runtime.Dispatcher;
        dispatcher.BeginWork();
        made.ContinueWith(_ =>
        {
            // The tile may have been destroyed during the wait, so it is checked when the posted
            // action runs. Without that check the game could jump to a picture after the player
            // has left the gallery. EndWork follows the post, so the work is not reported finished
            // before the opening is queued.
            dispatcher.Post(() => { if (tile.IsAlive) GalleryHelper.OpenPicture(id, StoredKeys.GalleryFireBaseValue(id)); });
            dispatcher.EndWork();
        }, TaskScheduler.Default);
    }
}

/// <summary>The today tile: the day's picture (line art until it is finished), the date and the streak.</summary>
public sealed class TodayTile : Component
{
    public Image? art;
    /// <summary>The empty frame shown while the picture is drawn.</summary>
    public SceneObject? waiting;
    public Text? date;
    public Text? streak;
    public Text? playLabel;
    public Image? playFace;
    public SceneObject? block;
    public CalendarPanel? calendar;

    /// <summary>
    /// The day and finished state last asked for, set before the rendering starts. Refresh compares
    /// against them to skip repeated work, and a result arriving late is compared with the day.
    /// </summary>
    private DateOnly _shown;
    private bool _shownDone;

    /// <summary>
    /// Looked up on each use and not cached, so a replaced Current is picked up.
    /// </summary>
    private static DailyRecord Record => DailyRecord.Current;

    /// <summary>
    /// Returning to the gallery re-enables the tile, which brings the date, streak and finished
    /// look up to date.
    /// </summary>
    protected override void OnEnable() => Refresh();

    /// <summary>
    /// Updates the texts at once and the picture later, from a worker. The fields are null-checked
    /// because Build adds the component before assigning them.
    /// </summary>
    public void Refresh()
    {
        var day = Record.PictureDay;
        var done = Record.Done(day);
        if (date != null) date.Value = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (streak != null) streak.Value = DailySection.StreakText(Record.Streak);
        if (playLabel != null) playLabel.Value = done ? "已完成" : "开始";
        if (playFace != null) playFace.Color = done ? Color.Hex("#3fb68b") : GameplayScene.Accent;
        // The empty frame shows only while there is no sprite. When an old sprite exists it stays
        // visible until the new one replaces it.
        waiting?.SetActive(art?.Sprite == null);
        // Nothing to redraw when day, state and sprite all match. If the sprite is missing, the
        // picture is asked for again even for the same day.
        if (art == null || (_shown == day && _shownDone == done && art.Sprite != null)) return;
        _shown = day;
        _shownDone = done;
        // Finishing the day's picture changes the look, which fails the comparison above and
        // causes one new rendering in colour.
        var look = done ? PictureLook.Coloured : PictureLook.LineArt;
        var dispatcher = SceneObject.Runtime.Dispatcher;
        dispatcher.BeginWork();
        DailyPictures.Prepare(day).ContinueWith(t =>
        {
            // Rendering happens here, off the main thread. A null picture gives a null sprite,
            // which keeps the empty frame up. The scale makes an image TileSize pixels wide
            // measure 3 units.
            var sprite = t.Result is { } p
                ? new Sprite(PictureRenderer.Render(p, PictureImages.TileSize, look, $"daily {day} {look}"), pixelsPerUnit: PictureImages.TileSize / 3f)
                : null;
            // Widgets are touched only in the posted action, not from the worker.
            dispatcher.Post(() =>
            {
                // Drops the result if the tile is gone or a newer Refresh has moved on to another
                // day, as can happen around a change of date.
                if (!IsAlive || art == null || _shown != day) return;
                art.Sprite = sprite;
                waiting?.SetActive(sprite == null);
            });
            dispatcher.EndWork();
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Asks the record for the day at the moment of the tap, which can be later than the day last
    /// drawn.
    /// </summary>
    public void OpenToday() => DailySection.Open(this, Record.PictureDay);

    public void ShowCalendar()
    {
        SoundManager.instance.PlayButtonSound(1);
        calendar?.Show();
    }
}

/// <summary>The last 30 days, in weeks: finished days green with a tick, missed ones grey, today ringed.</summary>
public sealed class CalendarPanel : Component
{
    /// <summary>
    /// Position k stands for the day k days after _first; the rings list follows the same order.
    /// </summary>
    public readonly List<(Image Face, Text Number, Image Mark, Button Button)> cells = new();
    public readonly List<SceneObject> rings = new();
    public Text? streak;
    public TodayTile? tile;
    public Color doneColour, missedColour;
    /// <summary>
    /// The date of slot 0, a Sunday. It is set by Show and read by OpenSlot, so Show has to run
    /// before a slot is opened.
    /// </summary>
    private DateOnly _first;

    /// <summary>
    /// Recomputes all cells each time, so days finished since the last visit appear without any
    /// notification.
    /// </summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        var record = DailyRecord.Current;
        var today = record.PictureDay;
        // Today counts as one of the days, hence the minus one: a span of 30 days starts 29 days
        // before today.
        var oldest = today.AddDays(-(DailyPictures.CalendarDays - 1));
        // Whole weeks from Sunday, so each day sits under its weekday.
        _first = oldest.AddDays(-(int)oldest.DayOfWeek);
        for (var k = 0; k < cells.Count; k++)
        {
            var day = _first.AddDays(k);
            var (face, number, mark, button) = cells[k];
            // Slots before the oldest day or after today stay hidden but keep their place in the
            // grid. If the oldest day is a Wednesday, slots 0 to 2 are blank and it appears in
            // slot 3.
            var shown = day >= oldest && day <= today && DailyPictures.InRange(day);
            face.SceneObject.SetActive(shown);
            if (!shown) continue;
            var done = record.Done(day);
            // Finished wins over today, so today turns green once done. Until then it is white and
            // not grey, because it has not been missed yet.
            face.Color = done ? doneColour : day == today ? Color.White : missedColour;
            number.Value = day.Day.ToString(CultureInfo.InvariantCulture);
            // White reads on the green face; on the others the ink colour is used, at full
            // strength for today and faded for missed days.
            number.Color = done ? Color.White : Ui.Ink.WithAlpha(day == today ? 1f : 0.55f);
            mark.SceneObject.SetActive(done);
            rings[k].SetActive(day == today);
            button.Interactable = true;
        }
        if (streak != null) streak.Value = DailySection.StreakText(record.Streak);
    }

    /// <summary>
    /// Turns the slot back into a date with the same offset Show used: slot 9 is _first plus 9
    /// days. The range check is left to DailySection.Open.
    /// </summary>
    public void OpenSlot(int slot)
    {
        if (tile == null) return;
        var day = _first.AddDays(slot);
        // The calendar is closed first, so it is not left over the gallery while the picture is
        // prepared.
        Close();
        DailySection.Open(tile, day);
    }

    public void Close()
    {
        // Hides the panel and keeps it for the next Show. The check covers a call that arrives
        // after the panel has been destroyed.
        if (IsAlive) SceneObject.SetActive(false);
    }
}
