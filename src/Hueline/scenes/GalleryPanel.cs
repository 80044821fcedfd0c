using System.Globalization;
using System.Numerics;
using Hueline.Content;
using Hueline.Content.Import;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;

namespace Hueline.Scenes;

/// <summary>One tile's scene values.</summary>
public readonly record struct GalleryTile(int Position, int PictureId, bool Locked, int UnlockedLevel);

/// <summary>
/// The gallery of "Gameplay": the button that opens it, the scrolling panel of tiles (one per gallery
/// picture), the blocker shown while a picture loads, and the screen controller's retry panel.
/// </summary>
public static class GalleryPanel
{
    // Above the game's canvas, below the completion screen: the panel is only open between pictures.
    private const int PanelOrder = 10, RetryOrder = 12, BlockOrder = 45;
    /// <summary>
    /// Layout shared by the grid, the heading and the tiles: columns repeat every 460 + 50 = 510
    /// units and rows every 560 + 44 = 604. The two columns with their gap are 970 wide.
    /// </summary>
    internal const float TileArt = 400, CardWidth = 460, CardHeight = 560, ColumnGap = 50, RowGap = 44, HeaderHeight = 260;

    private static readonly Color Paper = GameplayScene.Paper;
    private static readonly Color Accent = GameplayScene.Accent;
    private static readonly Color Calm = GameplayScene.Calm;
    private static readonly Color Done = Color.Hex("#3fb68b");
    private static readonly Color Gold = Color.Hex("#ffb627");
    private static readonly Color Track = Color.Hex("#efe6da");
    private static readonly Color FrameGrey = Color.Hex("#e3d9ca");

    /// <summary>Places (counted from 1) of the tiles earned with a rewarded video, whatever the level.</summary>
    private static readonly int[] AdPlaces = { 3, 6, 10, 14, 18 };

    /// <summary>
    /// The tiles for the given picture ids, in order: a new tile opens every three levels (the first at
    /// level 1), and every few places one is earned with a rewarded video instead.
    /// </summary>
    public static List<GalleryTile> Tiles(IReadOnlyList<int> pictureIds)
    {
        var tiles = new List<GalleryTile>();
        // Counts the tiles opened by level alone, so a video tile does not use up a level step.
        // Places 1, 2, 4, 5 and 7 get the thresholds 0, 2, 5, 8 and 11, while 3 and 6 are video
        // tiles.
        var levelTiles = 0;
        for (var i = 0; i < pictureIds.Count; i++)
        {
            var place = i + 1;
            // The listed places come first; after the last of them, 18, each fourth place follows:
            // 22, 26, 30 and so on. The list must stay in ascending order, as its last entry
            // starts that pattern.
            var ad = Array.IndexOf(AdPlaces, place) >= 0 || (place > AdPlaces[^1] && (place - AdPlaces[^1]) % 4 == 0);
            if (ad)
            {
                // A video tile is marked by Locked; its threshold of 0 plays no part in the level
                // steps.
                tiles.Add(new GalleryTile(place, pictureIds[i], true, 0));
                continue;
            }
            // Reached once the level is greater than the threshold: levels 1, 3, 6, 9, 12 …
            tiles.Add(new GalleryTile(place, pictureIds[i], false, levelTiles == 0 ? 0 : 3 * levelTiles - 1));
            levelTiles++;
        }
        return tiles;
    }

    /// <summary>The gallery button for the top bar.</summary>
    public static Button BuildButton(SceneObject canvas, LevelManager level)
    {
        var (open, _) = Ui.RoundButton(canvas, "GalleryBtn", 130, Done);
        // Pinned to the top left corner, 110 to the right and 590 down.
        open.Pin(new Vector2(0, 1), new Vector2(110, -590));
        Ui.IconImage(open.SceneObject, Icons.Picture(), 84, Color.White);
        open.Click += level.OpenGallerySelectionPanel;
        return open;
    }

    public static void Build(SceneObject root, LevelManager level, UIManager ui, string? content)
    {
        var ids = content != null ? GameResources.PictureIds(content, "gallery") : new List<int>();
        var tiles = Tiles(ids);
        var own = root.Runtime.GetSystem<OwnPictures>();

        var canvas = Canvas.Create("GalleryCanvas", PanelOrder);
        canvas.SceneObject.SetParent(root, worldPositionStays: false);
        // Above a banner strip, so the last row scrolls clear of it.
        canvas.AvoidBottomInset = true;
        root.Runtime.Ui.PlaceRoot(canvas);
        var panel = Ui.Node(canvas.SceneObject, "GallerySelectionPanel", active: false);
        panel.Transform.As<RectTransform>().Stretch();
        panel.AddComponent<Image>().Color = Paper;
        panel.AddComponent<PanelOpenCloseHandler>();
        panel.AddComponent<Panel>().Escape = level.CloseGallerySelectionPanel;
        BuildHeader(panel, level, tiles);

        var viewport = Ui.Node(panel, "Viewport");
        viewport.Transform.As<RectTransform>().Stretch(top: HeaderHeight);
        // Clear but a raycast target, so a drag between tiles scrolls too.
        viewport.AddComponent<Image>().Color = Color.Clear;
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent<ScrollView>();
        var contentObj = Ui.Node(viewport, "Content");
        var crt = contentObj.Transform.As<RectTransform>();
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        // The day's picture and its calendar come first, above the shipped tiles.
        const float todayTop = DailySection.Height;
        var shippedHeight = todayTop + GridHeight(tiles.Count);
        crt.SizeDelta = new Vector2(0, shippedHeight + 60);
        crt.AnchoredPosition = Vector2.Zero;
        scroll.Content = crt;

        var block = BuildClickBlock(root);
        var helpers = new List<GalleryHelper>();
        foreach (var t in tiles) helpers.Add(BuildTile(contentObj, t, block, ui, t.Position - 1, todayTop));
        if (own.DataDir != null)
        {
            var section = contentObj.AddComponent<OwnPicturesSection>();
            section.own = own;
            section.content = crt;
            section.top = shippedHeight;
            section.heading = BuildOwnHeading(contentObj, shippedHeight);
            var places = tiles.Count;
            GalleryHelper Own(int id)
            {
                var helper = BuildTile(contentObj, new GalleryTile(++places, id, false, -1), block, ui, 0, shippedHeight + OwnHeadingHeight);
                helpers.Add(helper);
                section.Add(helper.SceneObject.Parent!, id, own.Title(id));
                return helper;
            }
            foreach (var id in own.Ids) Own(id);
            // A picture dropped in and imported while the game runs joins the section when it is ready.
            section.arrived = id =>
            {
                // Built with the content inactive, so the tile's enabling reads its own id, not the default.
                var shown = contentObj.ActiveSelf;
                contentObj.SetActive(false);
                var helper = Own(id);
                contentObj.SetActive(shown);
                AttachOwn(level, helper, own.DataDir);
            };
            section.BuildProgress();
            section.Layout();
        }

        // Last among the content's children, so the tiles keep their places in it.
        DailySection.Build(contentObj, root, block);

        level.gallerySelectionPanel = panel;
        level.galleryContent = crt;
        level.borders = new Sprite?[] { Frame(FrameGrey, 6), Frame(Gold, 14) };
        BuildRetry(root, ui);
        // The tiles' pictures are asked for when the panel first shows, not when it is built (at the
        // run's start): rendering them then held every core in the first seconds.
        if (content != null)
            panel.AddComponent<GalleryArtwork>().attach = () =>
                AttachSprites(level, helpers, content, OwnPictureImages.Render(own.DataDir, own.Ids, PictureImages.TileSize, PictureImages.LargeSize));
    }

    public const float OwnHeadingHeight = 170;

    /// <summary>Height of a grid of <paramref name="count"/> tiles with its top margin.</summary>
    public static float GridHeight(int count) => 30 + (count + 1) / 2 * (CardHeight + RowGap);

    /// <summary>Where a tile's card sits: its slot in a two-column grid that starts <paramref name="top"/> below the content's top.</summary>
    public static Vector2 CardPosition(int slot, float top) =>
        new((slot % 2 - 0.5f) * (CardWidth + ColumnGap), -top - 30 - CardHeight / 2 - slot / 2 * (CardHeight + RowGap));

    /// <summary>
    /// Places the title and a dividing rule between the two grids. Top is the height of the grid
    /// above, measured from the content's top edge.
    /// </summary>
    private static SceneObject BuildOwnHeading(SceneObject content, float top)
    {
        var heading = Ui.Node(content, "OwnPicturesHeading");
        var rt = heading.Transform.As<RectTransform>();
        rt.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        rt.SizeDelta = new Vector2(CardWidth * 2 + ColumnGap, OwnHeadingHeight);
        // The anchor is the heading's centre, so half its height is added to top, plus 10 units of
        // air. For top = 6070 the centre lies at -6165.
        rt.AnchoredPosition = new Vector2(0, -top - OwnHeadingHeight / 2 - 10);
        var title = Ui.Label(heading, "Title", "我的画", 72, Ui.Ink, shadow: true);
        title.Bold = true;
        title.Rect.SizeDelta = new Vector2(CardWidth * 2, 110);
        var rule = Ui.Panel(heading, "Rule", new Vector2(CardWidth * 2 + ColumnGap, 6), FrameGrey, 3);
        rule.RaycastTarget = false;
        // Moves the rule from the centre to the heading's upper edge, where it separates the two
        // grids.
        rule.Rect.AnchoredPosition = new Vector2(0, OwnHeadingHeight / 2 - 6);
        return heading;
    }

    private static void BuildHeader(SceneObject panel, LevelManager level, List<GalleryTile> tiles)
    {
        var header = Ui.Node(panel, "Header");
        var hrt = header.Transform.As<RectTransform>();
        hrt.AnchorMin = new Vector2(0, 1);
        hrt.AnchorMax = new Vector2(1, 1);
        hrt.Pivot = new Vector2(0.5f, 1);
        hrt.SizeDelta = new Vector2(0, HeaderHeight);
        var title = Ui.Label(header, "Title", "画廊", 96, Ui.Ink, shadow: true);
        title.Bold = true;
        title.Rect.SizeDelta = new Vector2(600, 130);
        title.Rect.AnchoredPosition = new Vector2(0, 40);
        var count = Ui.Label(header, "Count", "", 46, Ui.Ink.WithAlpha(0.6f));
        count.Rect.SizeDelta = new Vector2(600, 70);
        count.Rect.AnchoredPosition = new Vector2(0, -60);
        // Both fields must be set before the panel is first opened, as the count is taken on
        // enabling.
        var counter = header.AddComponent<GalleryCount>();
        counter.label = count;
        counter.pictureIds = tiles.Select(t => t.PictureId).ToArray();

        var (close, _) = Ui.RoundButton(header, "CloseBtn", 130, Accent);
        close.Pin(new Vector2(1, 1), new Vector2(-110, -110));
        Ui.IconImage(close.SceneObject, Icons.Close(), 70, Color.White);
        close.Click += level.CloseGallerySelectionPanel;
    }

    /// <summary>
    /// A card holding the tile: the tile's own image is the picture, and its children in order are the
    /// frame, the tick, the get button, the lock cover, then the progress widget.
    /// </summary>
    private static GalleryHelper BuildTile(SceneObject content, GalleryTile t, SceneObject block, UIManager ui, int slot, float top)
    {
        var card = Ui.Panel(content, "Card" + t.Position, new Vector2(CardWidth, CardHeight), Color.White, 44);
        card.RaycastTarget = false;
        var cardRt = card.Rect;
        cardRt.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        // Slot 0 with top 0 sits at (-255, -310): half a column pitch to the left, then the margin
        // of 30 and half a card down. Slot 3 is one column right and one row lower, at (255,
        // -914).
        cardRt.AnchoredPosition = CardPosition(slot, top);
        var shadow = Ui.Panel(card.SceneObject, "Shadow", new Vector2(CardWidth + 8, CardHeight + 8), new Color(0, 0, 0, 0.1f), 48);
        shadow.RaycastTarget = false;
        shadow.Rect.AnchoredPosition = new Vector2(0, -10);
        // Siblings draw in order, so being first puts the shadow behind the face and the tile.
        shadow.SceneObject.SetAsFirstSibling();
        // The shadow is a child, so it would draw over the card: give the card's face its own child.
        card.Color = Color.Clear;
        var face = Ui.Panel(card.SceneObject, "Face", new Vector2(CardWidth, CardHeight), Color.White, 44);
        face.RaycastTarget = false;

        // The children below are created in the order of their numbers, 0 to 4. A node inserted
        // between them would shift the index of those that follow.
        var tileObj = Ui.Node(card.SceneObject, t.Position.ToString(CultureInfo.InvariantCulture));
        var art = tileObj.AddComponent<Image>();
        art.PreserveAspect = true;
        art.Rect.SizeDelta = new Vector2(TileArt, TileArt);
        // Puts the picture 30 below the card's top edge: 280 - 30 - 200 = 50. That leaves 130
        // units under it for the row shared by the caption, the get button and the progress bar.
        art.Rect.AnchoredPosition = new Vector2(0, CardHeight / 2 - 30 - TileArt / 2);
        var button = tileObj.AddComponent<Button>();
        button.TargetGraphic = art;
        // Only the lock cover shows a waiting tile; the artwork stays readable under it.
        button.DisabledTint = Color.White;

        // 0: frame
        var frame = Ui.Node(tileObj, "Border").AddComponent<Image>();
        frame.Type = ImageType.Sliced;
        frame.RaycastTarget = false;
        // Negative insets let the frame reach 8 units beyond the picture on each side.
        frame.Rect.Stretch(-8, -8, -8, -8);
        // 1: tick
        var tick = Ui.Node(tileObj, "Tick", active: false);
        var trt = tick.Transform.As<RectTransform>();
        trt.SizeDelta = new Vector2(104, 104);
        // Near the upper right corner, at (170, 170) from the picture's centre.
        trt.AnchoredPosition = new Vector2(TileArt / 2 - 30, TileArt / 2 - 30);
        var disc = tick.AddComponent<Image>();
        disc.Sprite = Shapes.Circle(128);
        disc.Color = Done;
        disc.RaycastTarget = false;
        var rim = Ui.Node(tick, "Rim").AddComponent<Image>();
        rim.Sprite = Shapes.Ring(128, 10);
        rim.RaycastTarget = false;
        rim.Rect.Stretch();
        Ui.IconImage(tick, Icons.Check(), 70, Color.White);
        // Shown with the tick, in the row a started picture gives its progress.
        var doneLabel = Ui.Label(tick, "Caption", "已完成 · 点我再画", 42, Done);
        doneLabel.Bold = true;
        doneLabel.Rect.SizeDelta = new Vector2(TileArt, 60);
        // The caption is a child of the tick, so the tick's own offset has to be undone: x is 170
        // - 170 = 0 and y is 170 - 418 = -248, the height of the progress row. Moving the tick
        // means adjusting this too.
        doneLabel.Rect.AnchoredPosition = new Vector2(-(TileArt / 2 - 30), -(TileArt - 30) - 48);
        // 2: get button
        var get = Ui.Panel(tileObj, "GetButton", new Vector2(300, 96), Gold, 48);
        // Starts hidden, like the lock cover, the tick and the progress row; the tile's state
        // decides later what is shown.
        get.SceneObject.SetActive(false);
        get.Rect.AnchoredPosition = new Vector2(0, -TileArt / 2 - 48);
        var play = Ui.IconImage(get.SceneObject, Icons.Play(), 58, Color.White);
        play.Rect.AnchoredPosition = new Vector2(-78, 0);
        var getLabel = Ui.Label(get.SceneObject, "Label", "获取", 52, Color.White, shadow: true);
        getLabel.Bold = true;
        getLabel.Rect.SizeDelta = new Vector2(170, 80);
        getLabel.Rect.AnchoredPosition = new Vector2(26, 0);
        var getButton = get.SceneObject.AddComponent<Button>();
        getButton.TargetGraphic = get;
        // 3: lock cover
        var cover = Ui.Panel(tileObj, "Lock", new Vector2(TileArt, TileArt), Paper.WithAlpha(0.82f), 28);
        cover.SceneObject.SetActive(false);
        // Presses are not caught by the cover, so they still reach the tile's button underneath.
        cover.RaycastTarget = false;
        cover.Rect.Stretch();
        var lockIcon = Ui.IconImage(cover.SceneObject, Icons.Lock(), 150, Ui.Ink.WithAlpha(0.55f));
        lockIcon.Rect.AnchoredPosition = new Vector2(0, 45);
        // A tile opens once the level is greater than its threshold, so the level to display is
        // one higher: threshold 2 reads as level 3.
        var need = Ui.Label(cover.SceneObject, "Level", "关卡 " + (t.UnlockedLevel + 1).ToString(CultureInfo.InvariantCulture), 52, Ui.Ink.WithAlpha(0.75f));
        need.Bold = true;
        need.Rect.SizeDelta = new Vector2(320, 70);
        need.Rect.AnchoredPosition = new Vector2(0, -95);
        // 4: progress widget (bar and percentage)
        var progress = Ui.Node(tileObj, "Progress", active: false);
        var prt = progress.Transform.As<RectTransform>();
        prt.SizeDelta = new Vector2(TileArt, 60);
        prt.AnchoredPosition = new Vector2(0, -TileArt / 2 - 48);
        var track = Ui.Panel(progress, "Track", new Vector2(270, 30), Track, 15);
        track.RaycastTarget = false;
        track.Rect.AnchoredPosition = new Vector2(-55, 0);
        var fill = Ui.Panel(progress, "Fill", new Vector2(270, 30), Calm, 15);
        fill.RaycastTarget = false;
        // Same size and place as the track; the fill amount cuts it off horizontally, so progress
        // is shown without resizing the bar.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.Rect.AnchoredPosition = new Vector2(-55, 0);
        var percent = Ui.Label(progress, "Percentage", "0%", 46, Accent);
        percent.Bold = true;
        percent.Alignment = TextAlign.Right;
        percent.Rect.SizeDelta = new Vector2(120, 60);
        // The bar ends at -55 + 135 = 80, and this label runs from 80 to 200, the picture's right
        // edge. Right alignment keeps its last character at that edge whatever the number of
        // digits.
        percent.Rect.AnchoredPosition = new Vector2(140, 0);

        var helper = tileObj.AddComponent<GalleryHelper>();
        helper.x = t.PictureId;
        helper.FireBaseValue = StoredKeys.GalleryFireBaseValue(t.PictureId);
        helper.locked = t.Locked;
        helper.unLockedLevel = t.UnlockedLevel;
        helper.ClickBlock = block;
        helper.FilledImage = fill;
        helper.percentage = percent;
        helper.myImageHolder = art;
        // A press on the picture and one on the get button lead to the same method, so the helper
        // itself has to tell a locked tile from an open one.
        button.Click += helper.LoadGalleryCharacter;
        getButton.Click += helper.LoadGalleryCharacter;
        return helper;
    }

    /// <summary>Catches every click while the chosen picture loads.</summary>
    private static SceneObject BuildClickBlock(SceneObject root)
    {
        // Order 45 lies above the gallery's 10 and the retry panel's 12. The faintly tinted image
        // covers the whole canvas and takes the presses while the node is active.
        var canvas = Canvas.Create("ClickBlockCanvas", BlockOrder);
        canvas.SceneObject.SetParent(root, worldPositionStays: false);
        var block = Ui.Node(canvas.SceneObject, "ClickBlock", active: false);
        block.Transform.As<RectTransform>().Stretch();
        block.AddComponent<Image>().Color = new Color(0.16f, 0.14f, 0.22f, 0.25f);
        return block;
    }

    /// <summary>A panel over the gallery on its own canvas: the dimmed screen, closed by Esc, and its card popping in.</summary>
    internal static (SceneObject Panel, Image Card) ModalCard(SceneObject root, string canvasName, int order, string name, Vector2 size, Action escape)
    {
        var canvas = Canvas.Create(canvasName, order);
        canvas.SceneObject.SetParent(root, worldPositionStays: false);
        var panel = Ui.Node(canvas.SceneObject, name, active: false);
        panel.Transform.As<RectTransform>().Stretch();
        panel.AddComponent<Image>().Color = new Color(0.16f, 0.14f, 0.22f, 0.6f);
        panel.AddComponent<PanelOpenCloseHandler>();
        panel.AddComponent<Panel>().Escape = escape;
        var card = Ui.Panel(panel, "Card", size, Paper, 64);
        var pop = card.SceneObject.AddComponent<EnterMotion>();
        pop.kind = EnterMotion.Kind.Pop;
        pop.duration = 0.3f;
        return (panel, card);
    }

    private static void BuildRetry(SceneObject root, UIManager ui)
    {
        var (panel, card) = ModalCard(root, "RetryCanvas", RetryOrder, "RetryGalleryCharacter", new Vector2(880, 1240), ui.GalleryDontRetry);
        var title = Ui.Label(card.SceneObject, "Title", "再画一次?", 84, Ui.Ink, shadow: true);
        title.Bold = true;
        title.Rect.SizeDelta = new Vector2(760, 120);
        title.Rect.AnchoredPosition = new Vector2(0, 520);
        var frame = Ui.Panel(card.SceneObject, "Frame", new Vector2(700, 700), Color.White, 48);
        frame.RaycastTarget = false;
        frame.Rect.AnchoredPosition = new Vector2(0, 90);
        var image = Ui.Node(frame.SceneObject, "Preview").AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Rect.SizeDelta = new Vector2(640, 640);
        var hint = Ui.Label(card.SceneObject, "Hint", "重新上色会清空这幅画", 44, Ui.Ink.WithAlpha(0.6f));
        hint.Rect.SizeDelta = new Vector2(760, 70);
        hint.Rect.AnchoredPosition = new Vector2(0, -320);
        var yes = Pill(card.SceneObject, "RetryGalleryBtn", "重新上色", Accent);
        yes.Transform.As<RectTransform>().AnchoredPosition = new Vector2(185, -470);
        yes.Click += ui.RetryGalleryCharacter;
        var no = Pill(card.SceneObject, "DontRetryGalleryBtn", "不用了", Calm);
        no.Transform.As<RectTransform>().AnchoredPosition = new Vector2(-185, -470);
        no.Click += ui.GalleryDontRetry;
        ui.retryGalleryCharacter = panel;
        ui.coloredGalleryImage = image;
    }

    /// <summary>
    /// The corner radius of 65 is half the height of 130, which makes the ends fully round. Click
    /// is left for the caller to connect.
    /// </summary>
    private static Button Pill(SceneObject parent, string name, string label, Color color)
    {
        var body = Ui.Panel(parent, name, new Vector2(340, 130), color, 65);
        var text = Ui.Label(body.SceneObject, "Label", label, 56, Color.White, shadow: true);
        text.Bold = true;
        text.Rect.SizeDelta = new Vector2(300, 100);
        var button = body.SceneObject.AddComponent<Button>();
        button.TargetGraphic = body;
        return button;
    }

    /// <summary>A sliced rounded frame in one colour.</summary>
    private static Sprite Frame(Color color, int thickness)
    {
        // Serves as the mould: its alpha gives the shape and its border the slicing, while the
        // colour comes from the argument.
        var white = Shapes.RoundedRect(32, thickness);
        var src = white.Texture;
        var tex = new Texture(src.Width, src.Height, $"gallery frame {color} {thickness}");
        for (var i = 0; i < src.Pixels.Length; i++)
        {
            // Multiplying the alphas keeps the smooth edge: a pixel with alpha 0.5 in the white
            // shape stays at 0.5 with an opaque colour.
            var a = Color.FromRgba32(src.Pixels[i]).A;
            tex.Pixels[i] = color.WithAlpha(color.A * a).ToRgba32();
        }
        return new Sprite(tex, border: white.Border, name: tex.Name);
    }

    /// <summary>
    /// The tiles' pictures are rendered on the background workers and kept while recent; a panel
    /// opened before they are ready fills in as they arrive, the line art first.
    /// </summary>
    private static void AttachSprites(LevelManager level, List<GalleryHelper> tiles, string content, Task<OwnPictureImages.Set> own)
    {
        var (lineArt, coloured, large) = PictureImages.Gallery(content);
        var all = Task.WhenAll(lineArt, coloured, large, own);
        var dispatcher = level.SceneObject.Runtime.Dispatcher;
        // Unfinished tiles show their line art: that comes in before the rest is done.
        void ApplyLineArt()
        {
            if (!lineArt.IsCompletedSuccessfully || all.IsCompleted) return;
            foreach (var t in tiles)
            {
                if (ImportedPictures.IsImported(t.x) || t.x < 0 || t.x >= lineArt.Result.Length) continue;
                t.SetArtwork(lineArt.Result[t.x]);
                if (t.IsAlive && t.SceneObject.ActiveInHierarchy) t.Refresh();
            }
        }
        if (!all.IsCompleted)
            lineArt.ContinueWith(_ => dispatcher.Post(() => { if (level.IsAlive) ApplyLineArt(); }), TaskScheduler.Default);
        void Apply()
        {
            if (!all.IsCompletedSuccessfully)
            {
                Log.Warning("gallery pictures could not be rendered");
                return;
            }
            Sprite? At(Sprite[] table, Dictionary<int, Sprite> ownTable, int id) =>
                ImportedPictures.IsImported(id) ? ownTable.GetValueOrDefault(id) : id >= 0 && id < table.Length ? table[id] : null;
            // A tile added since these were asked for has its images already, or on their way.
            Sprite? Kept(Sprite?[] table, int i) => i < table.Length ? table[i] : null;
            level.coloredGalleryImages = tiles.Select((t, i) => At(coloured.Result, own.Result.Coloured, t.x) ?? Kept(level.coloredGalleryImages, i)).ToArray();
            level.completeGalleryImages = tiles.Select((t, i) => At(large.Result, own.Result.Large, t.x) ?? Kept(level.completeGalleryImages, i)).ToArray();
            foreach (var t in tiles)
            {
                var art = At(lineArt.Result, own.Result.LineArt, t.x);
                if (art == null && ImportedPictures.IsImported(t.x)) continue;
                t.SetArtwork(art);
                if (t.IsAlive && t.SceneObject.ActiveInHierarchy) t.Refresh();
            }
        }
        if (all.IsCompleted)
        {
            Apply();
            return;
        }
        all.ContinueWith(_ => dispatcher.Post(() => { if (level.IsAlive) Apply(); }), TaskScheduler.Default);
    }

    /// <summary>The images of an own picture's tile added while the panel lives, rendered on the workers.</summary>
    private static void AttachOwn(LevelManager level, GalleryHelper tile, string? dataDir)
    {
        var images = OwnPictureImages.Render(dataDir, new[] { tile.x }, PictureImages.TileSize, PictureImages.LargeSize);
        var dispatcher = level.SceneObject.Runtime.Dispatcher;
        images.ContinueWith(_ => dispatcher.Post(() =>
        {
            if (!level.IsAlive || !tile.IsAlive || !images.IsCompletedSuccessfully) return;
            var set = images.Result;
            var i = tile.Position - 1;
            Sprite?[] Put(Sprite?[] table, Sprite? sprite)
            {
                if (table.Length <= i) Array.Resize(ref table, i + 1);
                table[i] = sprite;
                return table;
            }
            level.coloredGalleryImages = Put(level.coloredGalleryImages, set.Coloured.GetValueOrDefault(tile.x));
            level.completeGalleryImages = Put(level.completeGalleryImages, set.Large.GetValueOrDefault(tile.x));
            tile.SetArtwork(set.LineArt.GetValueOrDefault(tile.x));
            if (tile.SceneObject.ActiveInHierarchy) tile.Refresh();
        }), TaskScheduler.Default);
    }
}

/// <summary>Asks for the tiles' pictures the first time the panel is shown.</summary>
public sealed class GalleryArtwork : Component
{
    public Action? attach;

    protected override void OnEnable()
    {
        var a = attach;
        attach = null;
        a?.Invoke();
    }
}

/// <summary>The panel's "completed n / total" line, counted each time the panel opens.</summary>
public sealed class GalleryCount : Component
{
    public Text? label;
    /// <summary>
    /// Empty by default, so an unfilled counter reads 0 / 0.
    /// </summary>
    public int[] pictureIds = Array.Empty<int>();

    protected override void OnEnable()
    {
        // A picture counts when its stored flag is exactly 1. Reading the flags on each enable
        // picks up pictures finished since the last opening.
        var done = pictureIds.Count(id => PrefsStore.GetInt(StoredKeys.GalleryCharacterCompleted(id)) == 1);
        if (label != null) label.Value = $"已完成 {done} / {pictureIds.Length}";
    }
}
