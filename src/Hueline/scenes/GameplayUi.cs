using System.Numerics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;

namespace Hueline.Scenes;

/// <summary>
/// The drawing scenes' screens around colouring: the palette, the complete button, the completion
/// screen with its camera and accuracy, the medium-rectangle cover and the rating panel.
/// </summary>
public static class GameplayUi
{
    private static readonly Color Paper = GameplayScene.Paper;
    private static readonly Color Accent = GameplayScene.Accent;
    private static readonly Color Calm = GameplayScene.Calm;
    private static readonly Color Done = Color.Hex("#3fb68b");
    private static readonly Color Dim = new(0.16f, 0.14f, 0.22f, 0.55f);
    private static readonly Color Track = Color.Hex("#efe6da");
    private static readonly Color Gold = Color.Hex("#ffc23d");
    private static readonly Color StarRest = Color.Hex("#e6dccd");

    // Canvas order: the game's own canvas (0) lies under all of these.
    private const int CompletionBackOrder = 20, CompletionFrontOrder = 21, RatingOrder = 30, CoverOrder = 40;

    public static void Build(SceneObject canvas, LevelManager level, UIManager ui, bool gallery)
    {
        var root = canvas.Parent ?? canvas;
        // The completion camera draws the picture over the completion card, so the game's canvas
        // must be drawn before that camera rather than after every camera.
        if (canvas.GetComponent<Canvas>() is { } gameCanvas) gameCanvas.DrawAfter = level.particleCamera;

        ui.percentageCalculator = ui.SceneObject.AddComponent<ColorPercentage>();
        ui.paletteColor = ui.SceneObject.AddComponent<MeasuredColor>();
        // Until the first pick nothing should count as painted; an area's ground is never clear black.
        ui.paletteColor.Color = Color.Clear;

        BuildPalette(canvas, ui);
        BuildCompleteButton(canvas, ui);
        BuildCompletion(root, level, ui, gallery);
        ui.rateUs = BuildRating(root);
        ui.MrecLoading = BuildMrecCover(root);
    }

    // ---- palette --------------------------------------------------------------------------------

    private static void BuildPalette(SceneObject canvas, UIManager ui)
    {
        var pallet = Ui.Node(canvas, "ColorsPallet", active: false);
        var rt = pallet.Transform.As<RectTransform>();
        rt.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        rt.SizeDelta = new Vector2(660, 250);
        // Right of centre, so the undo button in the corner stays clear.
        rt.AnchoredPosition = new Vector2(70, 60);
        pallet.AddComponent<EnterMotion>().distance = 420;
        Shadowed(pallet, "Panel", new Vector2(660, 250), Color.White, 72, raycast: true);

        var buttons = new Button[3];
        var symbols = new Image[3];
        for (var i = 0; i < buttons.Length; i++)
        {
            var swatch = Swatch(pallet, "Color" + i, 176);
            swatch.Transform.As<RectTransform>().AnchoredPosition = new Vector2((i - 1) * 205, 0);
            var index = i;
            swatch.Click += () => ui.SelectColor(index);
            buttons[i] = swatch;
            // The colour-blind aid's symbol, shown only while the aid is on.
            symbols[i] = Ui.IconImage(swatch.SceneObject, ColourAid.Symbol(0), 70, Color.White);
            symbols[i].SceneObject.Name = "Symbol";
            symbols[i].SceneObject.SetActive(false);
        }
        var aid = pallet.AddComponent<SwatchSymbols>();
        aid.buttons = buttons;
        aid.symbols = symbols;
        ui.ColorsPallet = pallet;
        ui.ColorBtns = buttons;
    }

    /// <summary>A round paint swatch: soft shadow, the offered colour, a white rim, a ring while pressed.</summary>
    private static Button Swatch(SceneObject parent, string name, float diameter)
    {
        var (button, face) = Ui.RoundButton(parent, name, diameter, Color.White);
        var rim = Ui.Node(button.SceneObject, "Rim").AddComponent<Image>();
        rim.Sprite = Shapes.Ring(256, 20);
        rim.RaycastTarget = false;
        rim.Rect.Stretch();
        var ring = Ui.Node(button.SceneObject, "SelectionRing").AddComponent<Image>();
        ring.Sprite = Shapes.Ring(256, 12);
        ring.Color = Ui.Ink.WithAlpha(0);
        ring.RaycastTarget = false;
        ring.Rect.Stretch(-18, -18, -18, -18);
        var selection = button.SceneObject.AddComponent<SwatchRing>();
        selection.swatch = button;
        selection.ring = ring;
        // The face carries the offered colour; keep the press tint gentle so the colour reads true.
        button.PressedTint = new Color(0.92f, 0.92f, 0.92f);
        face.Color = Color.White;
        return button;
    }

    private static void BuildCompleteButton(SceneObject canvas, UIManager ui)
    {
        var (button, _) = Ui.RoundButton(canvas, "CompleteBtn", 240, Done);
        var o = button.SceneObject;
        o.SetActive(false);
        var rt = o.Transform.As<RectTransform>();
        rt.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f));
        rt.AnchoredPosition = new Vector2(70, 185);
        var glow = Ui.Node(o, "Glow").AddComponent<Image>();
        glow.Sprite = Shapes.Glow(128);
        glow.Color = Done.WithAlpha(0.45f);
        glow.RaycastTarget = false;
        glow.Rect.Stretch(-70, -70, -70, -70);
        glow.SceneObject.SetAsFirstSibling();
        Ui.IconImage(o, Icons.Check(), 140, Color.White);
        var pop = o.AddComponent<EnterMotion>();
        pop.kind = EnterMotion.Kind.Pop;
        pop.duration = 0.35f;
        button.Click += ui.CompletePaint;
        ui.CompleteBtn = button;
    }

    // ---- completion -----------------------------------------------------------------------------

    private static readonly Vector2 PictureSpotRest = new(-16.09f, 61.79001f);
    private const float PictureSpotScale = 1.5f;

    private static void BuildCompletion(SceneObject root, LevelManager level, UIManager ui, bool gallery)
    {
        var screen = new SceneObject("CompleteScreen", root, active: false);
        var panel = screen.AddComponent<CompletionPanel>();
        var fading = new List<Image>();
        var texts = new List<Text>();

        var back = Canvas.Create("CompleteBack", CompletionBackOrder);
        back.SceneObject.SetParent(screen, worldPositionStays: false);
        back.DrawAfter = level.particleCamera;
        var dimObj = Ui.Node(back.SceneObject, "Dim");
        dimObj.Transform.As<RectTransform>().Stretch();
        dimObj.AddComponent<Image>().Color = Dim;
        dimObj.AddComponent<CanvasGroup>();
        var dimFade = dimObj.AddComponent<EnterMotion>();
        dimFade.kind = EnterMotion.Kind.Fade;
        dimFade.duration = 0.5f;

        // Lowered a little so a clear gap stays under the caption and the preview card at every aspect.
        var cardSize = new Vector2(900, 1320);
        var cardAt = new Vector2(0, -30);
        var card = Shadowed(back.SceneObject, "Card", cardSize, Paper, 80, raycast: true, fading);
        card.Transform.As<RectTransform>().AnchoredPosition = cardAt;
        // The frame and the picture's spot share one holder, so the screen-class scale keeps them together.
        var place = Ui.Node(card, "PlaceForColoredImage");
        place.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, 150);
        ui.placeForColoredImage = place;
        Shadowed(place, "PictureFrame", new Vector2(760, 680), Color.White, 56, raycast: false, fading);
        // Where the finished picture is drawn: the completion panel moves it to its resting place and
        // scales it by 1.5, so its holder and size are chosen to land it on the frame.
        var spotHolder = Ui.Node(place, "PictureSpotHolder");
        spotHolder.Transform.As<RectTransform>().AnchoredPosition = -PictureSpotRest;
        var spot = Ui.Node(spotHolder, "PictureSpot").Transform.As<RectTransform>();
        spot.SizeDelta = new Vector2(760, 740) / PictureSpotScale;
        spot.AnchoredPosition = PictureSpotRest - new Vector2(0, 60);
        panel.rawImage = spot;

        // Texts and controls sit on a canvas drawn after the completion camera, in step with the card.
        var front = Canvas.Create("CompleteFront", CompletionFrontOrder);
        front.SceneObject.SetParent(screen, worldPositionStays: false);
        var face = Ui.Node(front.SceneObject, "Card");
        face.Transform.As<RectTransform>().SizeDelta = cardSize;
        face.Transform.As<RectTransform>().AnchoredPosition = cardAt;

        var title = Ui.Label(face, "Title", "完成!", 104, Ui.Ink, shadow: true);
        title.Bold = true;
        title.Rect.SizeDelta = new Vector2(700, 140);
        title.Rect.AnchoredPosition = new Vector2(0, 575);
        texts.Add(title);

        var accuracy = Ui.Node(face, "Accuracy", active: !gallery);
        ui.Card.accuracyPanel = accuracy;
        accuracy.Transform.As<RectTransform>().SizeDelta = new Vector2(760, 260);
        accuracy.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, -335);
        var caption = Ui.Label(accuracy, "Caption", "颜色准确度", 50, Ui.Ink.WithAlpha(0.7f));
        caption.Rect.SizeDelta = new Vector2(600, 70);
        caption.Rect.AnchoredPosition = new Vector2(0, 80);
        texts.Add(caption);
        var track = Ui.Panel(accuracy, "Track", new Vector2(640, 60), Track, 30);
        track.RaycastTarget = false;
        track.Rect.AnchoredPosition = new Vector2(0, 10);
        var fill = Ui.Node(track.SceneObject, "Fill").AddComponent<Image>();
        fill.Sprite = Pill(640, 60);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.Color = Calm;
        fill.RaycastTarget = false;
        fill.Rect.Stretch();
        fading.Add(track);
        fading.Add(fill);
        var percentage = Ui.Label(accuracy, "Percentage", "0%", 92, Accent, shadow: true);
        percentage.Bold = true;
        percentage.Rect.SizeDelta = new Vector2(400, 110);
        percentage.Rect.AnchoredPosition = new Vector2(0, -85);
        texts.Add(percentage);
        ui.fillBar = fill;
        ui.accuracyText = percentage;
        // How many areas got their natural colour, beside the percentage.
        var matched = Ui.Label(accuracy, "Matched", "", 50, Ui.Ink.WithAlpha(0.7f));
        matched.Rect.SizeDelta = new Vector2(220, 80);
        matched.Rect.AnchoredPosition = new Vector2(270, -85);
        texts.Add(matched);
        ui.matchedText = matched;
        // The whole accuracy block opens the explanation.
        var explain = accuracy.AddComponent<Image>();
        explain.Color = Color.Clear;
        accuracy.AddComponent<Button>().Click += ui.ShowAccuracyDetails;
        AlbumUi.BuildAccuracyDetails(root, ui);

        var next = PillButton(face, "NextBtn", "下一个", new Vector2(460, 140), Accent, fading, texts);
        next.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, -560);
        next.Click += ui.NewPenScreen;

        ui.Card.dailyBadge = DailySection.BuildBadge(face);

        var (save, saveFace) = Ui.RoundButton(face, "SaveBtn", 116, Calm);
        save.Transform.As<RectTransform>().AnchoredPosition = new Vector2(350, 605);
        fading.Add(saveFace);
        var saveIcon = Ui.IconImage(save.SceneObject, Icons.Arrow(), 62, Color.White);
        saveIcon.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        fading.Add(saveIcon);
        save.Click += ui.SaveFinishedPicture;
        var saver = ui.Card.saver = save.SceneObject.AddComponent<SaveButton>();
        saver.button = save;
        saver.icon = saveIcon;
        // White on a dark pill of its own: it sits over the dimmed screen, where grey text was lost.
        // A tap on it opens the folder the picture went to (the folder glyph says so).
        // Two lines: the folder, then the file (its name is long). Just above the card, near the save
        // button that was pressed and clear of the undo button in the corner below.
        var pill = Ui.Panel(face, "SavedPill", new Vector2(880, 124), Ui.Ink.WithAlpha(0), 48);
        pill.Rect.AnchoredPosition = new Vector2(0, 752);
        var saved = Ui.Label(pill.SceneObject, "Saved", "", 34, Color.White.WithAlpha(0));
        saved.Rect.SizeDelta = new Vector2(800, 112);
        saved.Rect.AnchoredPosition = new Vector2(-40, 0);
        var folder = Ui.IconImage(pill.SceneObject, Icons.Folder(), 54, Color.White.WithAlpha(0));
        folder.Rect.AnchoredPosition = new Vector2(392, 0);
        folder.RaycastTarget = false;
        var backing = pill.SceneObject.AddComponent<AlphaFollower>();
        (backing.Source, backing.Share) = (saved, 1f); // opaque: the dimmed top bar must not show through
        var follow = folder.SceneObject.AddComponent<AlphaFollower>();
        (follow.Source, follow.Share) = (saved, 1f);
        pill.SceneObject.AddComponent<Button>();
        var line = pill.SceneObject.AddComponent<SavedLine>();
        line.label = saved;
        line.twoLines = true;
        line.glyph = folder;
        ui.savedText = saved;
        ui.savedLine = line;
        saver.line = line;

        // Faded in by the completion panel, so everything starts see-through.
        foreach (var img in fading) img.Color = img.Color.WithAlpha(0);
        foreach (var t in texts) t.Color = t.Color.WithAlpha(0);
        panel.CompleteScreenObject = fading.ToArray();
        panel.text = texts.ToArray();
        ui.CompleteScreen = screen;

        var camObj = new SceneObject("CompleteCamera", root, active: false);
        camObj.Transform.Position = new Vector3(0, 0, -1);
        var cam = camObj.AddComponent<Camera>();
        cam.Clear = CameraClear.DepthOnly;
        cam.Depth = 5;
        if (level.mainCamera != null) cam.OrthographicSize = level.mainCamera.OrthographicSize;
        camObj.AddComponent<CompletionFraming>().frame = spot;
        ui.CompleteCamera = cam;
    }

    /// <summary>A wide rounded button with a label and an arrow.</summary>
    private static Button PillButton(SceneObject parent, string name, string label, Vector2 size, Color color, List<Image> fading, List<Text> texts)
    {
        var o = Ui.Node(parent, name);
        o.Transform.As<RectTransform>().SizeDelta = size;
        var body = Shadowed(o, "Body", size, color, (int)(size.Y / 2), raycast: true, fading);
        var text = Ui.Label(body, "Label", label, 64, Color.White);
        text.Bold = true;
        text.Rect.SizeDelta = new Vector2(size.X - 150, size.Y - 30);
        text.Rect.AnchoredPosition = new Vector2(-30, 0);
        texts.Add(text);
        var arrow = Ui.IconImage(body, Icons.Arrow(), 72, Color.White);
        arrow.Rect.AnchoredPosition = new Vector2(size.X / 2 - 80, 0);
        fading.Add(arrow);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = body.GetComponent<Image>();
        return button;
    }

    // ---- rating and ad cover --------------------------------------------------------------------

    private static SceneObject BuildRating(SceneObject root)
    {
        var (panel, card) = Overlay(root, "RateUs", RatingOrder, Dim, new Vector2(860, 520));
        var title = Ui.Label(card, "Title", "喜欢这幅画吗?", 72, Ui.Ink);
        title.Rect.SizeDelta = new Vector2(720, 110);
        title.Rect.AnchoredPosition = new Vector2(0, 150);
        var hint = Ui.Label(card, "Hint", "点亮星星, 给我们打个分吧", 44, Ui.Ink.WithAlpha(0.55f));
        hint.Rect.SizeDelta = new Vector2(720, 70);
        hint.Rect.AnchoredPosition = new Vector2(0, 65);
        var handler = panel.AddComponent<RateUs_Handler>();
        handler.myParent = panel;
        panel.AddComponent<Panel>().Escape = handler.Cross;
        var stars = new SceneObject[5];
        for (var i = 0; i < stars.Length; i++)
        {
            var slot = Ui.Node(card, "Star" + (i + 1));
            var srt = slot.Transform.As<RectTransform>();
            srt.SizeDelta = new Vector2(140, 140);
            srt.AnchoredPosition = new Vector2((i - 2) * 150, -85);
            // The unreached star: a muted shape that stays visible under the gold one.
            var empty = slot.AddComponent<Image>();
            empty.Sprite = Icons.Star();
            empty.Color = StarRest;
            var filled = Ui.IconImage(slot, Icons.Star(), 140, Gold);
            // Rest state of a star the player has not reached: hidden, ready to pop in from double size.
            filled.Transform.LocalScale = new Vector3(RateUs_Handler.RestScale, RateUs_Handler.RestScale, 1);
            filled.SceneObject.SetActive(false);
            stars[i] = filled.SceneObject;
            var value = i + 1;
            var button = slot.AddComponent<Button>();
            button.TargetGraphic = empty;
            button.Click += () => handler.RateStar(value);
        }
        handler.Star = stars;
        // A small corner button, so closing reads as "not now" rather than as the main choice.
        var (close, _) = Ui.RoundButton(card, "CloseBtn", 92, StarRest);
        close.Transform.As<RectTransform>().AnchoredPosition = new Vector2(352, 182);
        Ui.IconImage(close.SceneObject, Icons.Close(), 44, Ui.Ink.WithAlpha(0.7f));
        close.Click += handler.Cross;
        return panel;
    }

    /// <summary>Covers the game while a medium rectangle is up ahead of an interstitial.</summary>
    private static SceneObject BuildMrecCover(SceneObject root)
    {
        var (cover, card) = Overlay(root, "MrecLoading", CoverOrder, Dim.WithAlpha(0.8f), new Vector2(760, 760));
        var label = Ui.Label(card, "Label", "广告马上开始…", 60, Ui.Ink.WithAlpha(0.75f));
        label.Rect.SizeDelta = new Vector2(660, 100);
        label.Rect.AnchoredPosition = new Vector2(0, -300);
        return cover;
    }

    // ---- pieces ---------------------------------------------------------------------------------

    /// <summary>A hidden full-screen panel on its own canvas, dimming and blocking the game, with a card in the middle.</summary>
    /// <summary>A dimmed full-screen overlay on its own canvas with a shadowed paper card; both start hidden.</summary>
    internal static (SceneObject Panel, SceneObject Card) Overlay(SceneObject root, string name, int order, Color dim, Vector2 cardSize)
    {
        var canvas = Canvas.Create(name + "Canvas", order);
        canvas.SceneObject.SetParent(root, worldPositionStays: false);
        var panel = Ui.Node(canvas.SceneObject, name, active: false);
        panel.Transform.As<RectTransform>().Stretch();
        panel.AddComponent<Image>().Color = dim;
        return (panel, Shadowed(panel, "Card", cardSize, Paper, 64, raycast: true));
    }

    /// <summary>A rounded panel over a soft shadow; returns the panel's object.</summary>
    private static SceneObject Shadowed(SceneObject parent, string name, Vector2 size, Color color, int radius, bool raycast, List<Image>? fading = null)
    {
        var holder = Ui.Node(parent, name);
        holder.Transform.As<RectTransform>().SizeDelta = size;
        var shadow = Ui.Panel(holder, "Shadow", size + new Vector2(8, 8), new Color(0, 0, 0, 0.12f), radius + 4);
        shadow.RaycastTarget = false;
        shadow.Rect.AnchoredPosition = new Vector2(0, -12);
        var body = Ui.Panel(holder, "Body", size, color, radius);
        body.RaycastTarget = raycast;
        if (fading == null) return holder;
        fading.Add(body);
        // A fade to full opacity would blacken the shadow: it fades through its own group instead.
        shadow.SceneObject.AddComponent<CanvasGroup>();
        var fade = shadow.SceneObject.AddComponent<EnterMotion>();
        fade.kind = EnterMotion.Kind.Fade;
        fade.duration = 0.5f;
        return holder;
    }

    private static readonly SizedCache<(int, int), Sprite> Pills = CacheFigures.Sized(
        new SizedCache<(int, int), Sprite>("pills", 0, CacheFigures.Bytes), 0.02);

    /// <summary>A capsule of exactly this size, for filled bars whose ends must stay round.</summary>
    private static Sprite Pill(int width, int height)
    {
        if (Pills.TryGet((width, height), out var sprite)) return sprite;
        var r = height / 2f;
        var outline = new List<Vector2>();
        const int steps = 24;
        for (var i = 0; i <= steps; i++)
        {
            var a = MathF.PI / 2 + MathF.PI * i / steps;
            outline.Add(new Vector2(r + MathF.Cos(a) * r, r + MathF.Sin(a) * r));
        }
        for (var i = 0; i <= steps; i++)
        {
            var a = -MathF.PI / 2 + MathF.PI * i / steps;
            outline.Add(new Vector2(width - r + MathF.Cos(a) * r, r + MathF.Sin(a) * r));
        }
        var cover = Shapes.Rasterize(width, height, new[] { outline.ToArray() }, p => new Vector2(p.X, height - p.Y));
        var tex = new Texture(width, height, $"pill{width}x{height}");
        for (var i = 0; i < cover.Length; i++) tex.Pixels[i] = Color.White.WithAlpha(cover[i]).ToRgba32();
        return Pills.Set((width, height), new Sprite(tex));
    }
}

/// <summary>Keeps this object's graphic as see-through as another (a pill behind its text, a label on its cover), so the two fade together.</summary>
internal sealed class AlphaFollower : Component
{
    public Graphic? Source;
    public float Share = 0.85f;

    protected override void LateUpdate()
    {
        if (Source == null || SceneObject.GetComponent<Graphic>() is not { } own) return;
        var a = Source.Color.A * Share;
        if (own.Color.A != a) own.Color = own.Color.WithAlpha(a);
    }

    /// <summary>
    /// A "loading" line on a full-screen cover: a bare white screen for two seconds read
    /// as a hang.
    /// </summary>
    public static Text LoadingLabel(Image cover)
    {
        var label = Ui.Label(cover.SceneObject, "Loading", "加载中…", 64, Ui.Ink.WithAlpha(0.6f));
        label.Rect.SizeDelta = new Vector2(700, 110);
        // Below the middle, where a medium rectangle shown over the cover leaves it readable.
        label.Rect.AnchoredPosition = new Vector2(0, -470);
        var follow = label.SceneObject.AddComponent<AlphaFollower>();
        follow.Source = cover;
        follow.Share = 0.6f;
        return label;
    }
}
