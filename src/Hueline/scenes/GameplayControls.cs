/*
 * Builds the buttons and panels around a level once the top bar and settings panel exist, while
 * the scene root is still inactive. Build is the entry point: it creates each control under the
 * given canvas or a canvas of its own, hooks clicks to the level and UI managers, and stores the
 * created objects in those managers' fields, through which they reach them later. In the gallery
 * it stops after the white cover and the back button's keep-off area. The small components at the
 * end of each section run per frame and poll state, so nothing has to notify them. Pens are
 * matched by their index in PenDesigns.All throughout.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;

namespace Hueline.Scenes;

/// <summary>
/// The main line's ways around a level: the skip button with its cool-down count, retry, the pen
/// button with its hint and the pen selection panel, restart and privacy under the settings, and
/// the white cover shown before a scene change.
/// </summary>
public static class GameplayControls
{
    private static readonly Color Paper = GameplayScene.Paper;
    private static readonly Color Accent = GameplayScene.Accent;
    private static readonly Color Dim = new(0.16f, 0.14f, 0.22f, 0.55f);
    private static readonly Color Skip = Color.Hex("#ffb43d");
    private static readonly Color Retry = Color.Hex("#3fb68b");
    private static readonly Color PenGold = Color.Hex("#ffc23d");
    private static readonly Color Chosen = Color.Hex("#3fb68b");

    /// <summary>
    /// PanelOrder stays below WhiteOrder so that the white cover also lies over an open pen panel.
    /// </summary>
    private const int PanelOrder = 25, WhiteOrder = 60;
    public const int SlotSize = 250;

    /// <summary>
    /// Needs a pen whose object already carries PenLean, and must run after the top bar and
    /// settings are built: the back button is looked up by path and the extras hang on
    /// level.settingPanel. The rectangles returned by BuildSkip and BuildRetry exist only to feed
    /// the keep-off list.
    /// </summary>
    public static void Build(SceneObject root, SceneObject canvas, LevelManager level, UIManager ui, PenControl pen, bool gallery)
    {
        ui.WhiteImage = BuildWhiteCover(root);
        // The pencil rests leaning up and right: colouring near the top right would lay it over these.
        var keepOff = pen.GetComponent<PenLean>()!.KeepOff;
        // The top bar has a BackBtn only in the gallery, so on the main line this adds nothing.
        // Renaming either node there would silently drop the button from the list.
        if (canvas.Find("TopBar/BackBtn")?.Transform is RectTransform back) keepOff.Add(back);
        if (gallery) return;
        keepOff.Add(BuildSkip(canvas, ui));
        keepOff.Add(BuildRetry(canvas, ui));
        BuildPenButton(canvas, level);
        ui.penManager = BuildPenPanel(root, level, pen);
        // Cloned so that a write to the UI manager's array cannot reorder the shared BarOrder. The
        // pictures on the next line follow the same order: entry k of both arrays belongs to the
        // same pen.
        ui.penIndexes = (int[])PenDesigns.BarOrder.Clone();
        ui.characterImgs = PenDesigns.BarOrder.Select(i => (Sprite?)PenArt.Picture(PenDesigns.All[i], PenArt.ButtonPixels, PenArt.Look.Colour)).ToArray();
        if (level.settingPanel != null) BuildSettingsExtras(level.settingPanel, ui);
    }

    /// <summary>
    /// The cover has a canvas of its own, and only the image node starts inactive; the canvas above
    /// it stays on, so activating that node is enough to show the white.
    /// </summary>
    private static Image BuildWhiteCover(SceneObject root)
    {
        var canvas = Canvas.Create("WhiteCanvas", WhiteOrder);
        canvas.SceneObject.SetParent(root, worldPositionStays: false);
        var white = Ui.Node(canvas.SceneObject, "WhiteImage", active: false);
        white.Transform.As<RectTransform>().Stretch();
        var image = white.AddComponent<Image>();
        image.Color = Color.White;
        AlphaFollower.LoadingLabel(image);
        return image;
    }

    // ---- skip and retry -------------------------------------------------------------------------

    private static RectTransform BuildSkip(SceneObject canvas, UIManager ui)
    {
        var (button, _) = Ui.RoundButton(canvas, "SkipBtn", 130, Skip);
        var rt = button.Pin(new Vector2(1, 1), new Vector2(-135, -335));
        var icon = Ui.IconImage(button.SceneObject, FastForward(), 80, Color.White);
        var badge = Ui.RoundButton(button.SceneObject, "VideoBadge", 54, Accent).Button;
        // The badge is a round button used purely as decoration. It is neither interactable nor a
        // raycast target, so a tap on it lands on the skip button beneath.
        badge.Interactable = false;
        badge.GetComponent<Image>()!.RaycastTarget = false;
        badge.Transform.As<RectTransform>().AnchoredPosition = new Vector2(46, 46);
        Ui.IconImage(badge.SceneObject, Icons.Play(), 30, Color.White);
        var count = Ui.Label(button.SceneObject, "TimerText", "60", 60, Color.White, shadow: true);
        count.Bold = true;
        count.Rect.SizeDelta = new Vector2(120, 90);
        // Hidden at first, which SkipLockLook reads as "not counting": the icon starts at full
        // strength, and the "60" is not seen before the count is shown.
        count.SceneObject.SetActive(false);
        button.SceneObject.AddComponent<SkipLockLook>().Set(icon, count);
        button.Click += ui.ForwardPressed;
        ui.myButton = button;
        ui.timerText = count;
        return rt;
    }

    private static RectTransform BuildRetry(SceneObject canvas, UIManager ui)
    {
        var (button, _) = Ui.RoundButton(canvas, "RetryBtn", 130, Retry);
        // Same corner and x as the skip button, 160 lower: two buttons of 130 leave a gap of 30.
        // Move both together.
        var rt = button.Pin(new Vector2(1, 1), new Vector2(-135, -495));
        Ui.IconImage(button.SceneObject, RetryIcon(), 80, Color.White);
        button.Click += () => ui.ReloadScene("Retry");
        // Unlocked a second after the scene starts, so a stray double tap cannot reload at once.
        button.Enabled = false;
        ui.retryButton = button.SceneObject;
        return rt;
    }

    /// <summary>Fades the skip icon out while the count shows over it.</summary>
    private sealed class SkipLockLook : Component
    {
        private Image? _icon;
        private Text? _count;

        public void Set(Image icon, Text count) { _icon = icon; _count = count; }

        /// <summary>
        /// Reads the count's own active flag every frame, so whoever shows or hides the count need
        /// not call this. It writes the whole colour, so any other tint given to the icon lasts
        /// only until the next pass.
        /// </summary>
        protected override void LateUpdate()
        {
            if (_icon == null || _count == null) return;
            _icon.Color = Color.White.WithAlpha(_count.SceneObject.ActiveSelf ? 0.25f : 1f);
        }
    }

    // ---- settings extras ------------------------------------------------------------------------

    /// <summary>Restart and the privacy page sit on a strip under the settings card.</summary>
    private static void BuildSettingsExtras(SceneObject settingPanel, UIManager ui)
    {
        var strip = Ui.Panel(settingPanel, "MoreStrip", new Vector2(820, 170), Paper, 60);
        // Just under the settings card, however tall its rows have made it.
        var card = settingPanel.Children.FirstOrDefault(c => c.Name == "Card")?.Transform as RectTransform;
        // Lower edge of the card, taking its position as its centre. A card 1250 tall at y 0 gives
        // -625; the next line then subtracts a gap of 40 and half the strip's height, 85, putting
        // the strip at -750. Without a child named "Card" the edge falls back to -450.
        var bottom = card != null ? card.AnchoredPosition.Y - card.SizeDelta.Y / 2 : -450f;
        strip.Rect.AnchoredPosition = new Vector2(0, bottom - 40 - 85);
        var restart = TextButton(strip.SceneObject, "RestartBtn", "重新开始", new Vector2(360, 110), Retry, Color.White);
        // Half of 360 is 180, so centres at -195 and 195 leave 30 between the two buttons and 35
        // to each end of the 820 strip.
        restart.Transform.As<RectTransform>().AnchoredPosition = new Vector2(-195, 0);
        restart.Click += () => ui.ReloadScene("Restart");
        var privacy = TextButton(strip.SceneObject, "PrivacyBtn", "隐私政策", new Vector2(360, 110), Color.Hex("#efe6da"), Ui.Ink);
        privacy.Transform.As<RectTransform>().AnchoredPosition = new Vector2(195, 0);
        privacy.Click += ui.OpenPrivacyPanel;
        // Over the strip it answers, for the moments it shows (below the strip a banner may lie, above it
        // the card): what failed, then the address to type in, each on a line of its own.
        var pill = Ui.Panel(strip.SceneObject, "PrivacyNoticePill", new Vector2(820, 170), Ui.Ink.WithAlpha(0), 60);
        // The pill stays active and covers the whole strip even while transparent; as a raycast
        // target it would swallow taps meant for restart and privacy.
        pill.RaycastTarget = false;
        var notice = Ui.Label(pill.SceneObject, "PrivacyNotice", "", 40, Color.White.WithAlpha(0));
        notice.Rect.SizeDelta = new Vector2(780, 150);
        notice.SceneObject.SetActive(false);
        // Opaque: the strip's buttons must not show through the words.
        var follow = pill.SceneObject.AddComponent<AlphaFollower>();
        (follow.Source, follow.Share) = (notice, 1f);
        // Here Retry is a member of the UI manager, not this class's colour of the same name.
        ui.Retry.privacyNotice = notice;
    }

    /// <summary>
    /// Everything scales from the height: at 360 by 110 the corner radius is 55, which rounds the
    /// ends fully, the text size is 49.5 and the text box is 320 by 90. The caller still has to
    /// place the button and attach its click.
    /// </summary>
    public static Button TextButton(SceneObject parent, string name, string label, Vector2 size, Color color, Color textColor)
    {
        var face = Ui.Panel(parent, name, size, color, (int)(size.Y / 2));
        var text = Ui.Label(face.SceneObject, "Label", label, size.Y * 0.45f, textColor);
        text.Bold = true;
        text.Rect.SizeDelta = size - new Vector2(40, 20);
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        return button;
    }

    // ---- pens -----------------------------------------------------------------------------------

    private static void BuildPenButton(SceneObject canvas, LevelManager level)
    {
        var (button, _) = Ui.RoundButton(canvas, "PenBtn", 130, PenGold);
        button.Pin(new Vector2(0, 1), new Vector2(110, -270));
        // The first design is only a starting picture; PenButtonIcon replaces it with the stored
        // choice.
        var icon = Ui.IconImage(button.SceneObject, PenArt.Picture(PenDesigns.All[0], PenArt.ButtonPixels, PenArt.Look.Colour), 120, Color.White);
        icon.Rect.AnchoredPosition = new Vector2(4, -2);
        icon.SceneObject.AddComponent<PenButtonIcon>();
        button.Click += level.OpenPenSelectionPanel;

        // The hint: a glowing ring and a "new" dot; the level manager shows it while a new pen waits.
        var hint = Ui.Node(button.SceneObject, "PenIndication", active: false);
        hint.Transform.As<RectTransform>().Stretch(-26, -26, -26, -26);
        Deco(hint, Shapes.Ring(256, 22), Accent);
        Corner(hint, "NewDot", Shapes.Circle(64), Accent, new Vector2(1, 1), 46, new Vector2(-22, -22));
        hint.AddComponent<PenSelectionIndication>();
        level.penIndication = hint;
    }

    /// <summary>
    /// Returns the manager so that Build can hand it to the UI manager; the panel itself goes to
    /// the level manager, which opens and closes it. The panel node starts inactive under an active
    /// canvas.
    /// </summary>
    private static PenManager BuildPenPanel(SceneObject root, LevelManager level, PenControl pen)
    {
        var canvas = Canvas.Create("PenPanelCanvas", PanelOrder);
        canvas.SceneObject.SetParent(root, worldPositionStays: false);
        var panel = Ui.Node(canvas.SceneObject, "PenSelectionPanel", active: false);
        panel.Transform.As<RectTransform>().Stretch();
        panel.AddComponent<Image>().Color = Dim;
        panel.AddComponent<PanelOpenCloseHandler>();
        // Escape and the close button below share one handler, so both ways out do the same work.
        panel.AddComponent<Panel>().Escape = level.ClosePenSelectionPanel;
        // Created before the slots because their click handlers capture it.
        var manager = panel.AddComponent<PenManager>();

        var card = Ui.Panel(panel, "Card", new Vector2(960, 1320), Paper, 70);
        card.SceneObject.AddComponent<EnterMotion>().kind = EnterMotion.Kind.Pop;
        var title = Ui.Label(card.SceneObject, "Title", "选择画笔", 84, Ui.Ink, shadow: true);
        title.Bold = true;
        title.Rect.SizeDelta = new Vector2(700, 120);
        title.Rect.AnchoredPosition = new Vector2(0, 560);

        for (var i = 0; i < PenDesigns.All.Length; i++)
        {
            var col = i % 3;
            var row = i / 3;
            // Three columns at -300, 0 and 300. Pen 4, for example, is column 1 of row 1 and lands
            // at (0, 0).
            var x = (col - 1) * 300f;
            // The last row is centred under the others.
            if (row == 2) x = (col - 0.5f) * 300f;
            var penButton = PenSlot(card.SceneObject, PenDesigns.All[i], new Vector2(x, 330 - row * 330));
            // A for loop has one variable for all its passes, so capturing i itself would make
            // every button report the final value, the number of designs.
            var index = i;
            penButton.GetComponent<Button>()!.Click += () => manager.OnClick(index);
            manager.pens.Add(penButton);
        }
        // BuildPen fills pen.Pens by walking PenDesigns.All as well, so slot i and model i are the
        // same pen. Keep both loops in that order.
        manager.penObjects = pen.Pens;

        var (close, _) = Ui.RoundButton(card.SceneObject, "CloseBtn", 130, Accent);
        close.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, -575);
        Ui.IconImage(close.SceneObject, Icons.Close(), 62, Color.White);
        close.Click += level.ClosePenSelectionPanel;
        level.penSelectionPanel = panel;
        return manager;
    }

    /// <summary>A pen's button: its picture on a card, then the selection marker, the ad badge and the lock cover, in that child order.</summary>
    private static Pen PenSlot(SceneObject parent, PenDesign design, Vector2 at)
    {
        var slot = Ui.Panel(parent, "Slot-" + design.Id, new Vector2(SlotSize, SlotSize), Color.White, 50);
        slot.RaycastTarget = false;
        slot.Rect.AnchoredPosition = at;
        var name = Ui.Label(slot.SceneObject, "Name", design.Label, 40, Ui.Ink.WithAlpha(0.75f));
        name.Rect.SizeDelta = new Vector2(SlotSize + 40, 60);
        // The name hangs below the card: its centre is at -161 and its lower edge at -191. With
        // rows 330 apart the next card starts at -205, so only 14 units are spare.
        name.Rect.AnchoredPosition = new Vector2(0, -SlotSize / 2f - 36);

        // The button, the Pen component and all overlays share this inner node, which is why the
        // panel can fetch the Button from the returned Pen. The name stays outside it, clear of
        // the lock cover.
        var o = Ui.Node(slot.SceneObject, "Pen-" + design.Id);
        var rt = o.Transform.As<RectTransform>();
        rt.SizeDelta = new Vector2(SlotSize - 20, SlotSize - 20);
        var picture = o.AddComponent<Image>();
        picture.Sprite = PenArt.Picture(design, PenArt.ButtonPixels, PenArt.Look.Colour);
        picture.PreserveAspect = true;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = picture;
        var pen = o.AddComponent<Pen>();
        pen.playAd = design.PlayAd;

        var marker = Ui.Node(o, "Selected", active: false);
        marker.Transform.As<RectTransform>().Stretch(-22, -22, -22, -22);
        // Sliced keeps the corners and line width of the outline undistorted when the sprite is
        // stretched to the marker's size.
        Deco(marker, Shapes.RoundedRect(56, 12), Chosen).Type = ImageType.Sliced;
        var tick = Corner(marker, "Tick", Shapes.Circle(128), Chosen, new Vector2(0, 1), 70, new Vector2(18, -18));
        Ui.IconImage(tick.SceneObject, Icons.Check(), 48, Color.White);

        // Starts hidden even for designs with PlayAd set; the design decides only playAd and the
        // lock status here.
        var badge = Ui.Node(o, "AdBadge", active: false);
        var brt = badge.Transform.As<RectTransform>();
        brt.Anchor(new Vector2(1, 1), new Vector2(0.5f, 0.5f));
        brt.SizeDelta = new Vector2(110, 64);
        brt.AnchoredPosition = new Vector2(-30, -18);
        Deco(badge, Shapes.RoundedRect(32), Accent).Type = ImageType.Sliced;
        Ui.IconImage(badge, Icons.Play(), 44, Color.White);
        badge.AddComponent<BadgeBob>();

        // The lock cover starts on for every pen but the first: the panel lifts it once a pen is available.
        var cover = Ui.Node(o, "Lock", active: design != PenDesigns.All[0]);
        cover.AddComponent<PenLockingPanel>().lockStatus = design.PlayAd ? LockStatus.ads : LockStatus.locked;
        // Ten units past each edge of the 230 picture make 250, so the cover matches the white
        // card exactly, with the same corner radius of 50.
        cover.Transform.As<RectTransform>().Stretch(-10, -10, -10, -10);
        Deco(cover, Shapes.RoundedRect(50), Color.Hex("#e9e2d6").WithAlpha(0.9f)).Type = ImageType.Sliced;
        var padlock = Ui.IconImage(cover, Padlock(), 110, Ui.Ink.WithAlpha(0.55f));
        padlock.Rect.AnchoredPosition = new Vector2(0, 6);
        // The cover lets the pointer through, so this flag is what blocks a tap on a locked pen.
        // It is set for the first pen too, although that one has no visible cover.
        button.Interactable = false;
        return pen;
    }

    /// <summary>A picture on <paramref name="o"/> that lets the pointer through.</summary>
    private static Image Deco(SceneObject o, Sprite sprite, Color color)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A small round mark pinned to a corner of <paramref name="parent"/>.</summary>
    private static Image Corner(SceneObject parent, string name, Sprite sprite, Color color, Vector2 corner, float size, Vector2 at)
    {
        var image = Deco(Ui.Node(parent, name), sprite, color);
        // Corner uses 0 to 1 on each axis, so (0, 1) is top left. The pivot is the mark's middle,
        // which makes the offset run from the corner to its centre: the tick at (18, -18) sits 18
        // in and 18 down.
        image.Rect.Anchor(corner, new Vector2(0.5f, 0.5f));
        image.Rect.SizeDelta = new Vector2(size, size);
        image.Rect.AnchoredPosition = at;
        return image;
    }

    /// <summary>Shows the pen in use on the pen button.</summary>
    private sealed class PenButtonIcon : Component
    {
        /// <summary>
        /// No valid index is -1, so the first valid stored value always counts as a change.
        /// </summary>
        private int _shown = -1;

        protected override void LateUpdate()
        {
            var n = PrefsStore.GetInt(StoredKeys.SelectedPenIndex);
            // Redraws only on a change. An index outside the designs keeps the last picture, and a
            // missing Image leaves _shown untouched, so the next frame tries again.
            if (n == _shown || n < 0 || n >= PenDesigns.All.Length || GetComponent<Image>() is not { } image) return;
            _shown = n;
            image.Sprite = PenArt.Picture(PenDesigns.All[n], PenArt.ButtonPixels, PenArt.Look.Colour);
        }
    }

    /// <summary>Keeps the ad badge gently bobbing so an available pen invites a tap.</summary>
    private sealed class BadgeBob : Component
    {
        private float _t;

        protected override void Update()
        {
            // Unscaled time keeps the badge moving even when the game's time scale is zero.
            _t += Time.UnscaledDeltaTime;
            // Scale swings between 0.94 and 1.06, one full bob taking 2π / 5, about 1.26 seconds.
            var k = 1 + 0.06f * MathF.Sin(_t * 5f);
            Transform.LocalScale = new Vector3(k, k, 1);
        }
    }

    // ---- icons ----------------------------------------------------------------------------------

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Points are fractions of the icon's square. The second triangle starts at 0.48, just before
    /// the first one's tip at 0.5, so the two join without a gap.
    /// </summary>
    private static Sprite FastForward() => Shapes.Icon("fast-forward", 128,
        new[] { V(0.12f, 0.22f), V(0.5f, 0.5f), V(0.12f, 0.78f) },
        new[] { V(0.48f, 0.22f), V(0.86f, 0.5f), V(0.48f, 0.78f) });

    /// <summary>
    /// The arc sweeps 290 degrees, from 120 past the full turn to 410, which is 50, leaving the
    /// opening at the top. The triangle sits on the 120 degree end as the arrowhead.
    /// </summary>
    private static Sprite RetryIcon() => Shapes.Icon("retry", 128,
        Icons.Arc(V(0.5f, 0.48f), 0.33f, 0.12f, 120, 410),
        new[] { V(0.14f, 0.82f), V(0.44f, 0.86f), V(0.26f, 0.56f) });

    /// <summary>
    /// The two small quads carry the shackle's ends down from 0.56 to 0.5. The body's top edge is
    /// at 0.52, so they overlap it and no seam shows.
    /// </summary>
    private static Sprite Padlock() => Shapes.Icon("padlock", 128,
        Icons.Arc(V(0.5f, 0.56f), 0.22f, 0.08f, 0, 180),
        new[] { V(0.28f, 0.56f), V(0.36f, 0.56f), V(0.36f, 0.5f), V(0.28f, 0.5f) },
        new[] { V(0.64f, 0.56f), V(0.72f, 0.56f), V(0.72f, 0.5f), V(0.64f, 0.5f) },
        new[] { V(0.2f, 0.52f), V(0.8f, 0.52f), V(0.8f, 0.1f), V(0.2f, 0.1f) });
}
