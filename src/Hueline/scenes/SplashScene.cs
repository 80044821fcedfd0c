using System.Numerics;
using Hueline.Ads;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Screens;
using Hueline.Devices;

namespace Hueline.Scenes;

/// <summary>
/// The first scene: a soft backdrop, the game's name popping in letter by letter in its own colours,
/// a pencil painting a rainbow brush stroke beneath it, then the launch app-open request and the game.
/// Ordinary phones, tablets and tall phones each get their own entrance of the letters.
/// </summary>
public static class SplashScene
{
    public const string Name = SceneNames.Splash;

    /// <summary>Played on tall phones, where the animator keeps its default state.</summary>
    public const string TallState = "SplashAnim0";

    public const string Title = "Hueline";

    public static readonly Color BackgroundTop = Color.Hex("#fff7ec");
    public static readonly Color BackgroundBottom = Color.Hex("#ffe2d6");

    /// <summary>One soft colour per letter, warm to cool, the same run the brush stroke paints.</summary>
    public static readonly Color[] LetterColors =
    {
        Color.Hex("#ff7f7a"), Color.Hex("#ffa55e"), Color.Hex("#ffcc4d"), Color.Hex("#7fcf7f"),
        Color.Hex("#4fc6b8"), Color.Hex("#6fa8f0"), Color.Hex("#a98bef"),
    };

    // Advance of each glyph as a share of the font size, so narrow letters sit close like set type.
    private static readonly float[] Advance = { 0.7f, 0.6f, 0.58f, 0.32f, 0.32f, 0.6f, 0.58f };

    private const float LetterSize = 255f;
    private const float TitleY = 150f;
    private const float StrokeY = -70f;
    private const float PencilAngle = 52f;
    private static readonly Vector2 StrokeSize = new(880, 176);
    // The brush stroke's centre line in the stroke image: from its left end to its right end (y up, from the image centre).
    private static readonly Vector2 StrokeFrom = new(-398, -14);
    private static readonly Vector2 StrokeTo = new(398, 22);

    /// <summary>How long the splash shows before it hands over to the game.</summary>
    public const float Length = 3.1f;

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -1);
        camera.BackgroundColor = BackgroundBottom;

        // The screen class has to be known before either handler starts.
        new SceneObject("ResCheck").AddComponent<ResCheck>();

        var canvas = Canvas.Create("SplashCanvas");
        var root = canvas.SceneObject;
        BuildBackdrop(root);
        var look = new Look();
        BuildTitle(root, look);
        BuildStroke(root, look);
        BuildSparkles(root, look);
        BuildTagline(root, look);
        BuildLoadingDots(root);

        var animObj = new SceneObject("SplashAnimation", active: false);
        var animator = animObj.AddComponent<SplashAnimator>();
        animator.Enabled = false;
        animator.AddState(TallState, () => Timeline(look, Entrance.Rise));
        animator.AddState(SplashHandler.PhoneState, () => Timeline(look, Entrance.Drop));
        animator.AddState(SplashHandler.TabletState, () => Timeline(look, Entrance.Pop));
        animator.AddRestore(look.Restore);
        var animation = animObj.AddComponent<SplashHandler>();
        animation.animator = animator;
        animObj.SetActive(true);

        var loaderObj = new SceneObject("SplashLoader");
        var loader = loaderObj.AddComponent<SplashHandler>();
        loader.isStartloading = true;
        animator.Finished.Add(loader.LoadAppOpen);
        animator.Finished.Add(loader.LoadGamePlay);

        // Later scenes report through these, so they outlive the splash.
        AnalyticsServices.Ensure();

        var adsObj = AdsObject.Build();

        // Built inactive so its fields are in place before it runs.
        var consentObj = new SceneObject("Consent", active: false);
        var consent = consentObj.AddComponent<UmpManager1>();
        consent.AdmobObject = adsObj;
        consent.animator = animator;
        consentObj.SetActive(true);
    }

    private enum Entrance { Drop, Rise, Pop }

    /// <summary>The animated elements of the splash and their rest poses.</summary>
    private sealed class Look
    {
        public readonly List<(RectTransform Rect, CanvasGroup Group, Vector2 Home, float Tilt)> Letters = new();
        public Image Stroke = null!;
        public RectTransform Pen = null!;
        public CanvasGroup PenGroup = null!;
        public readonly List<RectTransform> Sparkles = new();
        public Text Tagline = null!;

        /// <summary>Everything hidden, in place, ready for a state to bring it in.</summary>
        public void Restore()
        {
            foreach (var (rect, group, home, tilt) in Letters)
            {
                group.Alpha = 0;
                rect.AnchoredPosition = home;
                rect.LocalScale = Vector3.One;
                rect.LocalEulerAngles = new Vector3(0, 0, tilt);
            }
            Stroke.FillAmount = 0;
            PenGroup.Alpha = 0;
            Pen.LocalScale = Vector3.One;
            foreach (var s in Sparkles) s.LocalScale = Vector3.Zero;
            Tagline.Color = Tagline.Color.WithAlpha(0);
        }
    }

    private static Sequence Timeline(Look look, Entrance entrance)
    {
        var seq = Tweens.Sequence();
        var n = look.Letters.Count;
        // Pop grows from the middle letter outwards; the others run left to right.
        var order = entrance == Entrance.Pop
            ? Enumerable.Range(0, n).OrderBy(i => Math.Abs(i - (n - 1) / 2f)).ThenBy(i => i).ToArray()
            : Enumerable.Range(0, n).ToArray();
        for (var k = 0; k < order.Length; k++)
        {
            var (rect, group, rest, tilt) = look.Letters[order[k]];
            var at = 0.15f + k * (entrance == Entrance.Pop ? 0.11f : 0.09f);
            seq.Insert(at, group.TweenAlpha(1f, 0.18f).From(0f));
            switch (entrance)
            {
                case Entrance.Drop:
                    seq.Insert(at, rect.TweenAnchoredPosition(rest, 0.62f).From(rest + new Vector2(0, 420)).SetEase(Ease.OutBounce));
                    break;
                case Entrance.Rise:
                    seq.Insert(at, rect.TweenAnchoredPosition(rest, 0.55f).From(rest - new Vector2(0, 260)).SetEase(Ease.OutBack));
                    seq.Insert(at, rect.TweenScale(Vector3.One, 0.55f).From(new Vector3(0.6f, 1.3f, 1)).SetEase(Ease.OutBack));
                    break;
                case Entrance.Pop:
                    seq.Insert(at, rect.TweenScale(Vector3.One, 0.5f).From(Vector3.Zero).SetEase(Ease.OutBack));
                    var t = rect;
                    seq.Insert(at, Tweens.To(() => t.LocalEulerAngles, e => t.LocalEulerAngles = e, new Vector3(0, 0, tilt), 0.5f, t)
                        .From(new Vector3(0, 0, tilt - 40)).SetEase(Ease.OutBack));
                    break;
            }
        }

        // The pencil lands at the left end, paints the stroke, and lifts off.
        var paintAt = 0.95f;
        // It pops rather than fades: its overlapping parts would show through each other half-transparent.
        seq.Insert(paintAt - 0.3f, look.PenGroup.TweenAlpha(1f, 0f).From(0f));
        seq.Insert(paintAt - 0.3f, look.Pen.TweenScale(Vector3.One, 0.3f).From(Vector3.Zero).SetEase(Ease.OutBack));
        seq.Insert(paintAt, look.Stroke.TweenFill(1f, 0.75f).From(0f).SetEase(Ease.InOutSine));
        seq.Insert(paintAt + 0.8f, look.Pen.TweenScale(Vector3.Zero, 0.3f).SetEase(Ease.InBack));

        // A sprinkle of paint drops, then the tagline.
        for (var i = 0; i < look.Sparkles.Count; i++)
            seq.Insert(1.35f + i * 0.06f, look.Sparkles[i].TweenScale(Vector3.One, 0.35f).From(Vector3.Zero).SetEase(Ease.OutBack));
        var tag = look.Tagline;
        seq.Insert(1.75f, tag.TweenAlpha(1f, 0.4f).From(0f));
        seq.Insert(1.75f, tag.Rect.TweenAnchoredPositionY(tag.Rect.AnchoredPosition.Y, 0.4f).From(tag.Rect.AnchoredPosition.Y - 40));

        // Every letter gives one little hop together before the hand-over.
        foreach (var (rect, _, _, _) in look.Letters)
        {
            seq.Insert(2.3f, rect.TweenScale(new Vector3(1.08f, 0.94f, 1), 0.12f));
            seq.Insert(2.42f, rect.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack));
        }
        seq.AppendInterval(Math.Max(0f, Length - seq.Duration));
        return seq;
    }

    private static void BuildBackdrop(SceneObject root)
    {
        var bg = Ui.Node(root, "Backdrop");
        bg.Transform.As<RectTransform>().Stretch();
        var img = bg.AddComponent<Image>();
        img.Sprite = new Sprite(VerticalGradient(BackgroundTop, BackgroundBottom), name: "splash-gradient");
        img.RaycastTarget = false;

        // Big soft blobs of colour drifting slowly behind everything.
        var blobs = new (Vector2 Anchor, Vector2 Offset, float Size, Color Color, Vector2 Drift)[]
        {
            (new(0, 1), new(120, -260), 900, Color.Hex("#ffc2b8").WithAlpha(0.55f), new(40, -30)),
            (new(1, 1), new(-80, -620), 760, Color.Hex("#c8dcff").WithAlpha(0.55f), new(-30, 40)),
            (new(0, 0), new(160, 420), 820, Color.Hex("#c9f0d8").WithAlpha(0.6f), new(30, 30)),
            (new(1, 0), new(-140, 160), 880, Color.Hex("#e4d6ff").WithAlpha(0.6f), new(-40, -20)),
        };
        var i = 0;
        foreach (var (anchor, offset, size, color, drift) in blobs)
        {
            var o = Ui.Node(root, $"Blob{i}");
            var rt = o.Transform.As<RectTransform>();
            rt.Anchor(anchor);
            rt.SizeDelta = new Vector2(size);
            rt.AnchoredPosition = offset;
            var b = o.AddComponent<Image>();
            b.Sprite = Shapes.Glow(256);
            b.Color = color;
            b.RaycastTarget = false;
            var drifting = o.AddComponent<RectTweenerMain>();
            drifting.tweenType = TweenTypeMain.Position;
            drifting.initialVector = new Vector3(offset, 0);
            drifting.targetVector = new Vector3(offset + drift, 0);
            drifting.duration = 2.4f + i * 0.3f;
            drifting.easeType = Ease.InOutSine;
            drifting.loop = true;
            drifting.loopType = LoopType.Yoyo;
            i++;
        }
    }

    private static void BuildTitle(SceneObject root, Look look)
    {
        var width = Advance.Sum() * LetterSize;
        var x = -width / 2;
        for (var i = 0; i < Title.Length; i++)
        {
            var slot = Advance[i] * LetterSize;
            var color = LetterColors[i % LetterColors.Length];
            var node = Ui.Node(root, $"Letter{i}");
            var rt = node.Transform.As<RectTransform>();
            rt.SizeDelta = new Vector2(slot + 80, LetterSize * 1.4f);
            var group = node.AddComponent<CanvasGroup>();
            var glyph = Title[i].ToString();
            // A soft drop shadow, then a white sticker border, then the letter with a deeper tone of
            // its own colour underneath for a little candy thickness.
            Glyph(node, glyph, new Color(0.45f, 0.3f, 0.35f, 0.16f), new Vector2(0, -24));
            for (var k = 0; k < 12; k++)
            {
                var a = MathF.Tau * k / 12;
                Glyph(node, glyph, Color.White, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 13);
            }
            var face = Glyph(node, glyph, color, Vector2.Zero);
            face.ShadowColor = Darker(color, 0.8f);
            face.ShadowOffset = new Vector2(0, -9);
            // Letters bob a little off the line, like hand-placed stickers.
            var home = new Vector2(x + slot / 2, TitleY + (i % 2 == 0 ? 8 : -8));
            var tilt = i % 2 == 0 ? -5f : 5f;
            look.Letters.Add((rt, group, home, tilt));
            x += slot;
        }
    }

    private static Text Glyph(SceneObject letter, string glyph, Color color, Vector2 offset)
    {
        var text = Ui.Label(letter, "Glyph", glyph, LetterSize, color);
        text.Bold = true;
        text.ShrinkToFit = false;
        text.Rect.Stretch();
        text.Rect.AnchoredPosition = offset;
        return text;
    }

    private static void BuildStroke(SceneObject root, Look look)
    {
        var o = Ui.Node(root, "BrushStroke");
        var rt = o.Transform.As<RectTransform>();
        rt.SizeDelta = StrokeSize;
        rt.AnchoredPosition = new Vector2(0, StrokeY);
        var stroke = o.AddComponent<Image>();
        stroke.Sprite = BrushStrokeSprite();
        stroke.Type = ImageType.Filled;
        stroke.FillMethod = FillMethod.Horizontal;
        stroke.RaycastTarget = false;
        look.Stroke = stroke;

        var pen = BuildPencil(root);
        var follow = pen.SceneObject.AddComponent<MoveImageBasedOnFillAmount>();
        follow.sourceImage = stroke;
        follow.targetImage = pen;
        // The fill uncovers the image edge to edge, so the tip rides the centre line extended to both edges.
        follow.minPosition = new Vector2(0, StrokeY) + CentreLineAt(-StrokeSize.X / 2);
        follow.maxPosition = new Vector2(0, StrokeY) + CentreLineAt(StrokeSize.X / 2);
        pen.AnchoredPosition = follow.minPosition;
        var lean = pen.SceneObject.AddComponent<LeanWithFill>();
        lean.sourceImage = stroke;
        lean.targetImage = pen;
        lean.restAngle = PencilAngle;
        lean.endAngle = 84f; // upright enough that its body clears the right edge at the stroke's end
        look.Pen = pen;
        look.PenGroup = pen.SceneObject.AddComponent<CanvasGroup>();
    }

    /// <summary>A chunky coral pencil whose origin is its lead tip, leaning up and to the right.</summary>
    private static RectTransform BuildPencil(SceneObject root)
    {
        var pen = Ui.Node(root, "Pencil");
        var rt = pen.Transform.As<RectTransform>();
        rt.SizeDelta = Vector2.Zero;
        rt.LocalEulerAngles = new Vector3(0, 0, PencilAngle);
        const float w = 54;
        Part(pen, "Shadow", Shapes.RoundedRect(20), new Vector2(96, -10), new Vector2(210, w), new Color(0, 0, 0, 0.12f), sliced: true);
        Part(pen, "Wood", PencilTip(), new Vector2(0, 0), new Vector2(78, w), Color.Hex("#f6d3a2"));
        Part(pen, "Lead", PencilTip(), new Vector2(0, 0), new Vector2(28, w * 0.36f), Ui.Ink);
        Part(pen, "Body", Shapes.RoundedRect(10), new Vector2(74, 0), new Vector2(168, w), Color.Hex("#ff8a7a"), sliced: true);
        Part(pen, "Shine", Shapes.RoundedRect(6), new Vector2(80, 12), new Vector2(150, 12), Color.White.WithAlpha(0.45f), sliced: true);
        Part(pen, "Band", Shapes.RoundedRect(6), new Vector2(236, 0), new Vector2(28, w + 4), Color.Hex("#c9c2dc"), sliced: true);
        Part(pen, "Eraser", Shapes.RoundedRect(18), new Vector2(258, 0), new Vector2(44, w), Color.Hex("#ffb3c6"), sliced: true);
        return rt;
    }

    private static void Part(SceneObject pen, string name, Sprite sprite, Vector2 at, Vector2 size, Color color, bool sliced = false)
    {
        var o = Ui.Node(pen, name);
        var rt = o.Transform.As<RectTransform>();
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.RaycastTarget = false;
    }

    private static void BuildSparkles(SceneObject root, Look look)
    {
        var drops = new (Vector2 At, float Size, int Color, bool Ring)[]
        {
            (new(-430, 330), 44, 0, false), (new(-330, 390), 22, 4, false), (new(420, 340), 36, 6, true),
            (new(330, 400), 20, 2, false), (new(470, -10), 30, 3, false), (new(-470, -40), 34, 5, true),
            (new(-200, 380), 16, 1, false), (new(230, 395), 26, 5, false),
        };
        var i = 0;
        foreach (var (at, size, color, ring) in drops)
        {
            var o = Ui.Node(root, $"Drop{i++}");
            var rt = o.Transform.As<RectTransform>();
            rt.SizeDelta = new Vector2(size);
            rt.AnchoredPosition = at;
            var img = o.AddComponent<Image>();
            img.Sprite = ring ? Shapes.Ring(128, 26) : Shapes.Circle(128);
            img.Color = LetterColors[color];
            img.RaycastTarget = false;
            look.Sparkles.Add(rt);
        }
    }

    private static void BuildTagline(SceneObject root, Look look)
    {
        var tag = Ui.Label(root, "Tagline", "trace it · colour it", 58, Ui.Ink.WithAlpha(0.75f));
        tag.Rect.SizeDelta = new Vector2(900, 90);
        tag.Rect.AnchoredPosition = new Vector2(0, -250);
        look.Tagline = tag;
    }

    /// <summary>Three dots near the bottom breathing one after another while the game gets ready.</summary>
    private static void BuildLoadingDots(SceneObject root)
    {
        for (var i = 0; i < 3; i++)
        {
            var o = Ui.Node(root, $"LoadingDot{i}");
            var rt = o.Transform.As<RectTransform>();
            rt.Anchor(new Vector2(0.5f, 0));
            rt.SizeDelta = new Vector2(30);
            rt.AnchoredPosition = new Vector2((i - 1) * 56, 230);
            var img = o.AddComponent<Image>();
            img.Sprite = Shapes.Circle(64);
            img.Color = LetterColors[i * 3].WithAlpha(0.9f);
            img.RaycastTarget = false;
            var pulse = o.AddComponent<RectTweenerMain>();
            pulse.tweenType = TweenTypeMain.Scale;
            pulse.initialVector = new Vector3(0.55f, 0.55f, 1);
            pulse.targetVector = Vector3.One;
            pulse.duration = 0.45f;
            pulse.delay = i * 0.15f;
            pulse.easeType = Ease.InOutSine;
            pulse.loop = true;
            pulse.loopType = LoopType.Yoyo;
        }
    }

    // ---- drawn sprites ------------------------------------------------------------------------------

    private static Texture VerticalGradient(Color top, Color bottom)
    {
        const int h = 256;
        var tex = new Texture(4, h, "splash-gradient");
        for (var y = 0; y < h; y++)
        {
            var c = Color.Lerp(top, bottom, y / (h - 1f)).ToRgba32();
            for (var x = 0; x < 4; x++) tex[x, y] = c;
        }
        return tex;
    }

    private static Sprite? _pencilTip;

    /// <summary>A triangle pointing left with its tip at the middle of the left edge.</summary>
    private static Sprite PencilTip() => _pencilTip ??=
        Shapes.Icon("pencil-tip", 128, new[] { new Vector2(0, 0.5f), new Vector2(1, 0.02f), new Vector2(1, 0.98f) });

    private static Sprite? _brush;

    /// <summary>
    /// A dry-brush swoosh in the letters' colours: round where the brush lands, thinning to a tail,
    /// with faint bristle streaks. Its centre line runs straight so the pencil can ride it.
    /// </summary>
    private static Sprite BrushStrokeSprite()
    {
        if (_brush != null) return _brush;
        const int w = 1024, h = 204;
        var sx = w / StrokeSize.X;
        var sy = h / StrokeSize.Y;
        Vector2 ToPx(Vector2 local) => new(w / 2f + local.X * sx, h / 2f - local.Y * sy);
        var from = ToPx(StrokeFrom);
        var to = ToPx(StrokeTo);
        const int steps = 64;
        var upper = new List<Vector2>();
        var lower = new List<Vector2>();
        var dir = Vector2.Normalize(to - from);
        var normal = new Vector2(-dir.Y, dir.X);
        for (var i = 0; i <= steps; i++)
        {
            var u = i / (float)steps;
            var c = Vector2.Lerp(from, to, u);
            // Landing round and full, thinning towards the lift-off.
            var thick = Thickness(u);
            upper.Add(c + normal * thick);
            lower.Add(c - normal * thick);
        }
        // A round cap where the brush lands.
        var cap = new List<Vector2>();
        var r0 = Thickness(0);
        for (var i = 1; i < 24; i++)
        {
            var a = MathF.PI * i / 24;
            cap.Add(from - dir * MathF.Sin(a) * r0 - normal * MathF.Cos(a) * r0);
        }
        lower.Reverse();
        var outline = upper.Concat(lower).Concat(cap).ToArray();
        var cover = Shapes.Rasterize(w, h, new[] { outline }, p => p);
        var tex = new Texture(w, h, "brush-stroke");
        var along = to - from;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var a = cover[y * w + x];
            if (a <= 0) continue;
            var p = new Vector2(x + 0.5f, y + 0.5f) - from;
            var u = Math.Clamp(Vector2.Dot(p, along) / along.LengthSquared(), 0, 1);
            var across = Vector2.Dot(p, normal);
            // Streaks grow towards the tail, where a real brush runs dry.
            // A few broad grooves: finer ones would shimmer as the texture is drawn smaller.
            var streak = 1 - u * u * 0.5f * (0.5f + 0.5f * MathF.Sin(across * 0.16f + MathF.Sin(across * 0.05f) * 2));
            tex[x, y] = Palette(u).WithAlpha(a * streak).ToRgba32();
        }
        return _brush = new Sprite(tex, name: "brush-stroke");
    }

    private static Vector2 CentreLineAt(float x) =>
        new(x, StrokeFrom.Y + (x - StrokeFrom.X) * (StrokeTo.Y - StrokeFrom.Y) / (StrokeTo.X - StrokeFrom.X));

    private static float Thickness(float u) => 56f * (0.86f + 0.14f * MathF.Min(1, u / 0.12f)) * (1 - 0.78f * MathF.Pow(u, 1.6f));

    private static Color Palette(float u)
    {
        var f = u * (LetterColors.Length - 1);
        var i = Math.Min((int)f, LetterColors.Length - 2);
        return Color.Lerp(LetterColors[i], LetterColors[i + 1], f - i);
    }

    private static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1);
}
