/*
 * Assembles the whole screen in code under one root object and hands its pieces to a CanvasHelper,
 * which drives them afterwards. Build creates the root inactive, adds the canvas, pen area,
 * buttons and full-screen covers, fills the helper's and PenRewardJoy's fields, and activates the
 * root as its last step. Components under the root therefore start with their references already
 * set. The small private methods make the repeated pieces, and the ray sprite is kept in a static
 * field so later builds reuse it.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Screens;

namespace Hueline.Scenes;

/// <summary>
/// Builds "New Scene", the pen progress screen: the next pen filling up with the bar, its
/// percentage, Next while the bar is not full, and Get (rewarded video) or No thanks when it is.
/// </summary>
public static class NewPenScene
{
    public const string Name = SceneNames.NewPen;
    /// <summary>
    /// Applied to the pen holder only: 640 pixels of picture box become 960 units on the card,
    /// while the rays and burst keep their own sizes.
    /// </summary>
    private const float PenScale = 1.5f;

    private static readonly Color Paper = GameplayScene.Paper;
    private static readonly Color Accent = GameplayScene.Accent;
    private static readonly Color Dim = new(0.16f, 0.14f, 0.22f, 0.55f);
    private static readonly Color[] Confetti =
    {
        Color.Hex("#ff6b6b"), Color.Hex("#ffd166"), Color.Hex("#06d6a0"), Color.Hex("#4cc9f0"), Color.Hex("#b388eb"),
    };

    /// <summary>
    /// Nothing here decides between Next and Get or sets the progress; it leaves a starting state
    /// of 0%, an empty name, Next on and the Get panel off.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Stays inactive until the last line of Build, so adding a component below does not start
        // it before its fields are filled.
        var root = new SceneObject("NewScene", active: false);
        // First under the root: its enabling kills every tween, so it must run before the screen's own motions start.
        var helper = new SceneObject("CanvasHelper", root).AddComponent<CanvasHelper>();
        var camera = new SceneObject("Main Camera", root).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -1);
        camera.BackgroundColor = Paper;

        new SceneObject("KeyboardShortcuts", root).AddComponent<KeyboardShortcuts>();
        var canvas = Canvas.Create("NewPenCanvas");
        // The canvas is created on its own and then moved under the root, so the root's single
        // activation governs it too.
        canvas.SceneObject.SetParent(root, worldPositionStays: false);
        var ui = canvas.SceneObject;
        // Added before everything else on the canvas, which keeps the circles behind the title and
        // the card.
        Bubbles(ui);

        var title = Ui.Label(ui, "Title", "新画笔", 110, Ui.Ink, shadow: true);
        title.Bold = true;
        title.Rect.SizeDelta = new Vector2(800, 150);
        title.Rect.AnchoredPosition = new Vector2(0, 720);
        title.SceneObject.AddComponent<EnterMotion>().kind = EnterMotion.Kind.Pop;
        helper.title = title.SceneObject;

        var panel = Ui.Node(ui, "NewPenPanel");
        panel.Transform.As<RectTransform>().SizeDelta = new Vector2(940, 1300);
        panel.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, -60);
        var card = Ui.Panel(panel, "Card", new Vector2(940, 1300), Color.White, 80);
        card.RaycastTarget = false;
        panel.AddComponent<EnterMotion>().distance = 300;
        helper.NewPenPanel = panel;

        // The pen's place: its pictures, the rays behind them and the burst, scaled together by screen class.
        var place = Ui.Node(panel, "PlaceForColoredImage");
        place.Transform.As<RectTransform>().SizeDelta = new Vector2(PenArt.ProgressPixels, PenArt.ProgressPixels);
        place.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, 200);
        helper.placeForColoredImage = place;
        var stage = Ui.Node(place, "Stage").AddComponent<Image>();
        stage.Sprite = Shapes.Circle(256);
        stage.Color = Color.Hex("#fff4dc");
        stage.RaycastTarget = false;
        stage.Rect.SizeDelta = new Vector2(820, 820);
        // Hidden twice over, by the inactive object and by zero alpha: activating it alone shows
        // nothing, the alpha must be raised as well.
        var rays = Ui.Node(place, "Rays", active: false).AddComponent<Image>();
        rays.Sprite = Rays();
        rays.Color = Color.Hex("#ffd166").WithAlpha(0);
        rays.RaycastTarget = false;
        rays.Rect.SizeDelta = new Vector2(1100, 1100);
        var penHolder = Ui.Node(place, "Pen");
        penHolder.Transform.As<RectTransform>().SizeDelta = new Vector2(PenArt.ProgressPixels, PenArt.ProgressPixels);
        // The pictures keep their native size; the holder makes them large enough to enjoy.
        penHolder.Transform.LocalScale = new Vector3(PenScale, PenScale, 1);
        helper.penImage = PenPicture(penHolder, "PenImage");
        // Added after penImage with the same parent and size, so the coloured pen lies exactly
        // over the faded one. Its vertical fill starts at 0, which leaves just the faded pen
        // visible; at 0.5 half of the pen's height would be coloured.
        var fill = PenPicture(penHolder, "PenFillImage");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = 0;
        fill.FillAmount = 0;
        helper.penFillImage = fill;
        var burst = Ui.Node(place, "Burst", active: false);
        // Even pieces are stars of 90, odd ones circles of 50. Five colours against two shapes
        // means each colour gets both: pieces 0 and 5 share the first colour, one a star and the
        // other a circle. No positions are set here, so the pieces start stacked at the burst's
        // centre.
        for (var i = 0; i < 14; i++)
        {
            var piece = Ui.Node(burst, "Piece" + i).AddComponent<Image>();
            piece.Sprite = i % 2 == 0 ? Icons.Star() : Shapes.Circle(64);
            piece.Color = Confetti[i % Confetti.Length];
            piece.RaycastTarget = false;
            piece.Rect.SizeDelta = new Vector2(i % 2 == 0 ? 90 : 50, i % 2 == 0 ? 90 : 50);
        }

        var name = Ui.Label(panel, "PenName", "", 64, Ui.Ink.WithAlpha(0.8f));
        name.Rect.SizeDelta = new Vector2(700, 90);
        name.Rect.AnchoredPosition = new Vector2(0, -170);
        helper.penNameText = name;
        var percentage = Ui.Label(panel, "Percentage", "0%", 130, Accent, shadow: true);
        percentage.Bold = true;
        percentage.Rect.SizeDelta = new Vector2(500, 160);
        percentage.Rect.AnchoredPosition = new Vector2(0, -300);
        helper.penPercentageText = percentage;

        var next = GameplayControls.TextButton(panel, "NextBtn", "下一个", new Vector2(480, 150), Accent, Color.White);
        next.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, -500);
        next.SceneObject.AddComponent<EnterMotion>().kind = EnterMotion.Kind.Pop;
        // No thanks runs the same two calls in the same order; a change to how the screen is left
        // belongs in both handlers.
        next.Click += () => { helper.SetPrefebs(); helper.LoadNextCharacter(0); };
        helper.completePanelNextBtn = next.SceneObject;

        // Starts off because it shares its place with Next: Get spans about -515 to -365 in the
        // panel and Next -575 to -425, so the two would overlap if both were active.
        var getPanel = Ui.Node(panel, "GetPanel", active: false);
        getPanel.Transform.As<RectTransform>().SizeDelta = new Vector2(900, 320);
        getPanel.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, -480);
        var get = GameplayControls.TextButton(getPanel, "GetBtn", "领取画笔", new Vector2(520, 150), Color.Hex("#3fb68b"), Color.White);
        get.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, 40);
        var video = Ui.IconImage(get.SceneObject, Icons.Play(), 56, Color.White);
        video.Rect.AnchoredPosition = new Vector2(-200, 0);
        get.SceneObject.AddComponent<EnterMotion>().kind = EnterMotion.Kind.Pop;
        get.Click += helper.GetPen;
        var decline = GameplayControls.TextButton(getPanel, "NoThanksBtn", "不了, 谢谢", new Vector2(360, 90), Color.Hex("#efe6da"), Ui.Ink.WithAlpha(0.7f));
        decline.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, -100);
        decline.Click += () => { helper.SetPrefebs(); helper.LoadNextCharacter(0); };
        helper.completePanelGetPanel = getPanel;

        // The three arrays all follow BarOrder, so one index means the same pen in each of them;
        // reorder or filter them together. Size, look and trimming match what PenArt.Warm renders,
        // so warmed pictures still in the cache are reused. Fading leaves alpha alone, so the
        // faded and coloured pictures are trimmed to the same box and line up.
        helper.characterImgs = PenDesigns.BarOrder.Select(i => (Sprite?)PenArt.Picture(PenDesigns.All[i], PenArt.ProgressPixels, PenArt.Look.Faded, trimmed: true)).ToArray();
        helper.selectedImages = PenDesigns.BarOrder.Select(i => (Sprite?)PenArt.Picture(PenDesigns.All[i], PenArt.ProgressPixels, PenArt.Look.Colour, trimmed: true)).ToArray();
        helper.penNames = PenDesigns.BarOrder.Select(i => PenDesigns.All[i].Label).ToArray();

        // Sits on the helper's own object and takes the whole pen holder, so whatever it does to
        // that transform moves both pen pictures together.
        var joy = helper.SceneObject.AddComponent<PenRewardJoy>();
        joy.pen = penHolder.Transform.As<RectTransform>();
        joy.rays = rays;
        joy.burst = burst.Transform.As<RectTransform>();
        joy.percentage = percentage;
        helper.joy = joy;

        helper.LoadingForMrec = Cover(root, "LoadingForMrec", 40, Dim.WithAlpha(0.8f));
        // Its order of 60 is above the loading cover's 40, so white covers that one when both are
        // shown.
        helper.WhiteImage = Cover(root, "WhiteImage", 60, Color.White).GetComponent<Image>();
        AlphaFollower.LoadingLabel(helper.WhiteImage!);
        // Must stay last: this is where the helper's enabling kills running tweens and the
        // entrance motions begin, with the fields above already assigned.
        root.SetActive(true);
    }

    /// <summary>
    /// Both pen pictures come from here so that their boxes stay identical; differing sizes would
    /// shift the coloured fill against the faded pen.
    /// </summary>
    private static Image PenPicture(SceneObject parent, string name)
    {
        var img = Ui.Node(parent, name).AddComponent<Image>();
        img.RaycastTarget = false;
        img.Rect.SizeDelta = new Vector2(PenArt.ProgressPixels, PenArt.ProgressPixels);
        return img;
    }

    /// <summary>
    /// Gives the cover a canvas of its own, so its order is independent of the main one. The canvas
    /// stays active and just the inner stretched node starts off; that node is returned, so callers
    /// toggle it and not the canvas. Unlike the decorations, its image keeps the default
    /// RaycastTarget.
    /// </summary>
    private static SceneObject Cover(SceneObject root, string name, int order, Color color)
    {
        var canvas = Canvas.Create(name + "Canvas", order);
        canvas.SceneObject.SetParent(root, worldPositionStays: false);
        var cover = Ui.Node(canvas.SceneObject, name, active: false);
        cover.Transform.As<RectTransform>().Stretch();
        cover.AddComponent<Image>().Color = color;
        return cover;
    }

    private static void Bubbles(SceneObject canvas)
    {
        var bubbles = new (Vector2 Pos, float Size, string Color)[]
        {
            (new(-420, 820), 360, "#ffe3d3"), (new(430, 600), 260, "#dff0ff"), (new(-460, -700), 300, "#e7f7e4"),
            (new(420, -860), 420, "#fff1c9"), (new(80, 940), 180, "#efe6ff"),
        };
        foreach (var (pos, size, hex) in bubbles)
        {
            var b = Ui.Node(canvas, "Bubble").AddComponent<Image>();
            b.Sprite = Shapes.Circle(256);
            b.Color = Color.Hex(hex).WithAlpha(0.8f);
            b.RaycastTarget = false;
            b.Rect.SizeDelta = new Vector2(size, size);
            b.Rect.AnchoredPosition = pos;
        }
    }

    /// <summary>Soft sun rays: twelve wedges fading towards their tips.</summary>
    private static Sprite? _rays;

    /// <summary>
    /// Built on first use and then shared. MakeRays fades the pixels in place, so running it again
    /// over the same texture would fade the rays a second time.
    /// </summary>
    private static Sprite Rays() => _rays ??= MakeRays();

    private static Sprite MakeRays()
    {
        const int wedges = 12;
        var polys = new Vector2[wedges][];
        for (var i = 0; i < wedges; i++)
        {
            // Wedges are 30 degrees apart, and 0.11 radians to each side makes each about 12.6
            // degrees wide, leaving gaps of about 17.4. Points are in a unit square with its
            // centre at 0.5, so the outer corners lie on the circle touching its edges.
            var a = MathF.Tau * i / wedges;
            const float half = 0.11f;
            polys[i] = new[]
            {
                new Vector2(0.5f, 0.5f),
                new Vector2(0.5f + 0.5f * MathF.Cos(a - half), 0.5f + 0.5f * MathF.Sin(a - half)),
                new Vector2(0.5f + 0.5f * MathF.Cos(a + half), 0.5f + 0.5f * MathF.Sin(a + half)),
            };
        }
        var sprite = Shapes.Icon("pen-rays", 256, polys);
        // Fade the tips out so the rays melt into the card.
        var tex = sprite.Texture;
        for (var y = 0; y < tex.Height; y++)
        for (var x = 0; x < tex.Width; x++)
        {
            // Distance from the centre in half-widths, measured at pixel centres. Width serves for
            // both axes, so the texture has to be square. Alpha is kept in full up to 0.15, halved
            // at 0.65 and down to 0.15 of itself at the tips, where the distance is 1.
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(tex.Width / 2f)) / (tex.Width / 2f);
            var c = tex.GetPixel(x, y);
            // Scales the alpha already there, so the gaps between wedges stay empty and smoothed
            // edges stay smooth.
            tex.Pixels[y * tex.Width + x] = c.WithAlpha(c.A * Math.Clamp(1.15f - d, 0, 1)).ToRgba32();
        }
        // The loop writes to the pixel array directly, so the texture has to be told that its
        // contents changed.
        tex.MarkAllDirty();
        return sprite;
    }
}
