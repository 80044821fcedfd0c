using System.Numerics;
using Hueline.Content;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;
using Hueline.Sound;

namespace Hueline.Scenes;

/// <summary>
/// Builds "Gameplay" (and, with the gallery flag, "GalleryCharacters"): three cameras, the pen, the
/// outline markers, the swipe pad, the level label, caption and preview, undo and the settings panel.
/// </summary>
public static class GameplayScene
{
    public const string Name = SceneNames.Gameplay;
    public const string GalleryName = SceneNames.Gallery;
    /// <summary>
    /// A layer number, used as a bit position in the camera masks. An object meant for the pen
    /// camera must carry it; a child left on another layer would be drawn by a different camera.
    /// </summary>
    public const int PenLayer = 8;
    public const int ParticleLayer = 9;
    /// <summary>
    /// One size for every preview request in this class, so a picture prepared ahead is asked for
    /// again at the same size.
    /// </summary>
    public const int PreviewSide = 150;
    /// <summary>Side of a pen model's square drawing, in world units.</summary>
    public const float PenSize = 1.3f;

    public static readonly Color Paper = Color.Hex("#fdf6ec");
    public static readonly Color Accent = Color.Hex("#ff7a59");
    public static readonly Color Calm = Color.Hex("#6c9ef8");

    public static void Build(Scene scene) => BuildScene(gallery: false);
    public static void BuildGallery(Scene scene) => BuildScene(gallery: true);

    private static void BuildScene(bool gallery)
    {
        // Built inactive so every component sees its wired fields when it wakes.
        var root = new SceneObject("Gameplay", active: false);

        var (main, pen, particles) = BuildCameras(root);
        Backdrop(root);
        var level = new SceneObject("LevelManager", root).AddComponent<LevelManager>();
        level.mainCamera = main;
        level.penCamera = pen;
        level.particleCamera = particles;
        new SceneObject("ObjectGrouping", root).AddComponent<ObjectGroupingManager>();

        var penControl = BuildPen(root, pen);
        level.PenController = penControl;
        // Either sound may be missing: null entries are dropped, so the array holds zero, one or
        // two sources and its positions do not tell which sound is which. It needs the pen built
        // first.
        level.otherSource = new[] { penControl.LineSfx, penControl.ColorSfx }
            .Select(o => o?.GetComponent<AudioSource>()).OfType<AudioSource>().ToArray();
        level.Cross = Marker(root, "Cross", Color.Hex("#3fb68b"), start: true);
        level.Circle = Marker(root, "Circle", Color.Hex("#ff7a59"), start: false);

        var canvas = Canvas.Create("Canvas");
        // The controls sit above whatever banner strip is up.
        canvas.AvoidBottomInset = true;
        canvas.SceneObject.SetParent(root, worldPositionStays: false);
        // Built as the canvas's first child so that the buttons added later lie above it and get
        // their taps first. The transparent image gives the pad a full-screen area for the pointer
        // to hit.
        var pad = Ui.Node(canvas.SceneObject, "SwipePad");
        pad.Transform.As<RectTransform>().Stretch();
        var padImage = pad.AddComponent<Image>();
        padImage.Color = Color.Clear;
        pad.AddComponent<SwipePad>().inputCamera = main;

        BuildTopBar(canvas.SceneObject, level, gallery);
        var content = GameResources.FindContent();
        // Without a content folder the level gets no preview renderer, and the rest of the scene
        // is still built.
        if (content != null) AttachPreviews(level, content, gallery);
        // Created before undo and settings because their buttons attach to its methods as they are
        // built.
        var ui = new SceneObject("UIManager", root).AddComponent<UIManager>();
        var undo = BuildUndo(canvas.SceneObject, ui);
        ui.UndoBtn = undo;
        PlayHint.Create(canvas.SceneObject);
        new SceneObject("KeyboardShortcuts", root).AddComponent<KeyboardShortcuts>();
        GameplayUi.Build(canvas.SceneObject, level, ui, gallery);
        BuildSettings(canvas.SceneObject, level, ui);
        GameplayControls.Build(root, canvas.SceneObject, level, ui, penControl, gallery);
        if (!gallery)
        {
            GalleryPanel.BuildButton(canvas.SceneObject, level);
            // A card per gallery picture, hidden until asked for: built a frame after the level shows
            // (or when first needed), not in the frame that builds the scene. It wakes as a whole, as
            // the scene does, once its fields are wired.
            level.galleryBuild = () =>
            {
                // The root is active by the time this runs, so a child of it would wake at once.
                // The holder therefore starts inactive itself.
                var later = new SceneObject("Gallery", root, active: false);
                GalleryPanel.Build(later, level, ui, content);
                later.SetActive(true);
            };
        }
        if (!gallery) AlbumUi.BuildAlbum(root, canvas.SceneObject, new Vector2(110, -430));
        // The settings panel dims the whole screen: the buttons built after it (pens, skip, retry, album,
        // gallery) must stay beneath it.
        level.settingPanel?.SetAsLastSibling();

        var camController = new SceneObject("CameraController", root).AddComponent<CameraController>();
        // Main, pen and particles go in together because the child cameras follow the main one's
        // position but not its view size.
        camController.cameras = new[] { main, pen, particles };
        camController.undo = undo.SceneObject;
        camController._zoomValue = 3.7f;
        camController.speed = 0.4f;
        // Must stay last: waking the root earlier would run components whose fields are still
        // empty. Objects created inactive in their own right, such as the pen, markers and panels,
        // stay off after this.
        root.SetActive(true);
    }

    /// <summary>
    /// Previews render on a worker when asked for: this level's picture and the next one, so the next
    /// level finds its preview ready. Only a preview still rendering when its level shows (the first
    /// level of a run that skips the splash) is waited for.
    /// </summary>
    private static void AttachPreviews(LevelManager level, string content, bool gallery)
    {
        var current = PrefsStore.GetInt(StoredKeys.CHARACTER_ID);
        if (!gallery)
        {
            // Only starts the work; the tasks are discarded here and the pictures are asked for
            // again through the render callback. The gallery skips this, since its preview card is
            // hidden.
            _ = PictureImages.Preview(content, "main", current, PreviewSide);
            _ = PictureImages.Preview(content, "main", LevelManager.NextCharacterId(current), PreviewSide);
        }
        // Supplies previews by callback. A call with id asks for that picture and also starts the
        // one NextCharacterId gives, so the work stays one level ahead.
        level.characterImgs.Add(new CharacterImg
        {
            render = id =>
            {
                var task = PictureImages.Preview(content, "main", id, PreviewSide);
                _ = PictureImages.Preview(content, "main", LevelManager.NextCharacterId(id), PreviewSide);
                try
                {
                    // Blocks the calling thread until the picture is ready. GetResult rethrows the
                    // original exception rather than an AggregateException, so the warning shows
                    // the real message; the caller then gets null instead of a failure.
                    return task.GetAwaiter().GetResult();
                }
                catch (Exception e)
                {
                    Log.Warning($"picture preview {id} could not be rendered: {e.Message}");
                    return null;
                }
            },
        });
    }

    private static (Camera Main, Camera Pen, Camera Particles) BuildCameras(SceneObject root)
    {
        var mainObj = new SceneObject("Main Camera", root);
        // Slightly above the picture's centre: the top bar is taller than the bottom row of buttons.
        mainObj.Transform.Position = new Vector3(0, 0.12f, -1);
        var main = mainObj.AddComponent<Camera>();
        main.OrthographicSize = 2.9f;
        main.BackgroundColor = Paper;
        // Takes every layer except 8 and 9. Each of those belongs to one child camera, so nothing
        // is drawn twice.
        main.CullingMask = ~((1 << PenLayer) | (1 << ParticleLayer));
        // The pen and particle cameras ride on the main one, so moving it frames all three.
        Camera Child(string name, int layer, float depth)
        {
            var o = new SceneObject(name, mainObj);
            var c = o.AddComponent<Camera>();
            // Parenting carries position but not view size, so the size is copied once here. It
            // must be set on the main camera first.
            c.OrthographicSize = main.OrthographicSize;
            c.CullingMask = 1 << layer;
            // Clearing depth alone keeps the colours already drawn, so the pen, and then the
            // particles, appear over the picture. A full clear would wipe it.
            c.Clear = CameraClear.DepthOnly;
            c.Depth = depth;
            return c;
        }
        return (main, Child("Pen Camera", PenLayer, 1), Child("Particle Camera", ParticleLayer, 2));
    }

    /// <summary>Soft paper with a few faint bubbles behind the picture.</summary>
    private static void Backdrop(SceneObject root)
    {
        var bubbles = new (Vector2 Pos, float Size, string Color)[]
        {
            (new(-1.9f, 2.6f), 1.6f, "#ffe3d3"), (new(2.0f, 1.9f), 1.1f, "#dff0ff"), (new(-2.1f, -2.3f), 1.3f, "#e7f7e4"),
            (new(1.8f, -2.9f), 1.8f, "#fff1c9"), (new(0.3f, 3.4f), 0.7f, "#efe6ff"),
        };
        foreach (var (pos, size, hex) in bubbles)
        {
            var o = new SceneObject("Bubble", root);
            // The camera is at z -1 and looks towards positive z, so 5 places the bubbles well
            // behind the picture. The low sorting order keeps them at the back as well.
            o.Transform.Position = new Vector3(pos, 5);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = Shapes.Circle(256);
            // Divides the wanted diameter by the sprite's own width, so the listed sizes are world
            // units whatever the sprite's resolution.
            var k = size / sr.Sprite.WorldSize.X;
            o.Transform.LocalScale = new Vector3(k, k, 1);
            sr.Color = Color.Hex(hex).WithAlpha(0.7f);
            sr.SortingOrder = -100;
        }
    }

    private static PenControl BuildPen(SceneObject root, Camera view)
    {
        // Inactive in its own right, so waking the scene root does not show the pen or wake its
        // components; they start when the pen object is switched on.
        var penObj = new SceneObject("Pen", root, active: false) { Layer = PenLayer };
        var control = penObj.AddComponent<PenControl>();
        var anim = penObj.AddComponent<PenAnimation>();
        var follower = penObj.AddComponent<SplineFollower>();
        follower.Speed = 2.1f;
        var brush = penObj.AddComponent<SphereBrush>();
        brush.Radius = 0.085f;
        // The control keeps references to the brush, hit calculator and animation on its own
        // object, so these must be added before it wakes.
        control.PaintSphere = brush;
        control.SmoothPaint = penObj.AddComponent<CalculatorHit>();
        control.Animations = anim;

        // Nested nodes keep the motions apart: the animation holds Translation and RotationPivot,
        // while PenLean holds the node between them. On a single node, each would overwrite the
        // other's transform.
        var translation = new SceneObject("Translation", penObj) { Layer = PenLayer };
        var leanObj = new SceneObject("Lean", translation) { Layer = PenLayer };
        var pivot = new SceneObject("RotationPivot", leanObj) { Layer = PenLayer };
        // A child of the pen object and not of Translation, so the resting place does not move
        // along with the part that travels to it.
        var hide = new SceneObject("HidePos", penObj) { Layer = PenLayer };
        hide.Transform.LocalPosition = new Vector3(2.6f, -3.2f, 0);
        anim.Translation = translation.Transform;
        anim.RotationPivot = pivot.Transform;
        anim.HidePos = hide.Transform;
        anim.LocalOffset = new Vector3(0.16f, 0.22f, 0);
        // Runs from 0 to 1 with flat slopes at both ends, so movement starts and stops gently.
        anim.animCurve = new Curve(new CurveKey(0, 0, 0, 0), new CurveKey(1, 1, 0, 0));

        foreach (var design in PenDesigns.All)
        {
            var model = PenArt.Model(pivot, design, PenSize, PenLayer);
            // Models and their tinted parts are added together, in design order, so the same index
            // finds both. The pen panel's buttons rely on that order too.
            control.Pens.Add(model.Root);
            control.penBodyColors.Add(new PenBodyColor { penBodyParts = model.Tinted });
        }

        var lean = penObj.AddComponent<PenLean>();
        lean.View = view;
        lean.Lean = leanObj.Transform;
        lean.Control = control;
        lean.Animation = anim;
        // Starts with the first pen's sprites, so it must follow the loop and needs at least one
        // design.
        lean.Parts.AddRange(control.Pens[0].GetComponentsInChildren<SpriteRenderer>());
        // The pens share one drawing box: tip to far end along the diagonal, and the widest body.
        lean.Reach = 0.88f * PenSize;
        lean.HalfWidth = 0.15f;
        var spot = new SceneObject("BrushSpot", penObj) { Layer = PenLayer };
        lean.Spot = spot.AddComponent<SpriteRenderer>();
        lean.Spot.Sprite = Shapes.Ring(128, 14);
        // Opacity 0: the ring exists from the start but cannot be seen until its alpha is raised.
        lean.Spot.Color = new Color(0.17f, 0.17f, 0.2f, 0f);
        lean.Spot.SortingOrder = 120;
        // Makes the ring as wide as the paint stroke: twice the radius of 0.085 is 0.17 world
        // units. The radius is read here once, so a later change to the brush would not resize the
        // ring.
        var spotScale = 2 * brush.Radius / lean.Spot.Sprite.WorldSize.X;
        spot.Transform.LocalScale = new Vector3(spotScale, spotScale, 1);

        control.LineSfx = GameSounds.CreateDrawingLoop("LineSfx", GameSounds.Clips.LineSfx, penObj);
        control.ColorSfx = GameSounds.CreateDrawingLoop("ColorSfx", GameSounds.Clips.ColorSfx, penObj);
        return control;
    }

    /// <summary>A white disc with a coloured heart: green where an outline starts, orange where it ends.</summary>
    private static SpriteFadeAndScale Marker(SceneObject root, string name, Color color, bool start)
    {
        // Inactive in its own right, so no marker shows when the scene wakes. It sits on the pen
        // layer and is therefore drawn over the picture.
        var o = new SceneObject(name, root, active: false) { Layer = PenLayer };
        var shadow = new SceneObject("Shadow", o) { Layer = PenLayer };
        var sh = shadow.AddComponent<SpriteRenderer>();
        sh.Sprite = Shapes.Circle(128);
        sh.Color = new Color(0, 0, 0, 0.14f);
        // Shadow 49, disc 50, heart 51: the three circles overlap, and these numbers alone keep
        // them stacked in that order.
        sh.SortingOrder = 49;
        shadow.Transform.LocalPosition = new Vector3(0.02f, -0.03f, 0);
        shadow.Transform.LocalScale = new Vector3(1.08f, 1.08f, 1);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = Shapes.Circle(128);
        sr.SortingOrder = 50;
        var inner = new SceneObject("Heart", o) { Layer = PenLayer };
        var dot = inner.AddComponent<SpriteRenderer>();
        // The start has a filled dot and the end a ring, so the two differ by shape as well as by
        // colour.
        dot.Sprite = start ? Shapes.Circle(128) : Shapes.Ring(128, 30);
        dot.Color = color;
        dot.SortingOrder = 51;
        inner.Transform.LocalScale = new Vector3(0.62f, 0.62f, 1);
        var fade = o.AddComponent<SpriteFadeAndScale>();
        fade.Renderer = sr;
        fade.duration = 0.45f;
        fade.defaultScale = new Vector3(0.26f, 0.26f, 1);
        // A small overshoot makes the marker pop.
        fade.Anim = new Curve(new CurveKey(0, 0, 0, 3f), new CurveKey(0.7f, 1.15f, 0, 0), new CurveKey(1, 1, 0, 0));
        fade.transparent = Color.White.WithAlpha(0);
        sr.Color = Color.White;
        return fade;
    }

    private static void BuildTopBar(SceneObject canvas, LevelManager level, bool gallery)
    {
        var bar = Ui.Node(canvas, "TopBar");
        var rt = bar.Transform.As<RectTransform>();
        // Anchored to both top corners with a width delta of 0, the bar is as wide as the canvas;
        // the pivot at its top edge makes its 300 units hang downwards.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 300);
        rt.AnchoredPosition = Vector2.Zero;

        var label = Ui.Label(bar, "LevelLabel", "关卡 1", 84, Ui.Ink, shadow: true);
        label.Bold = true;
        var lrt = label.Rect;
        lrt.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        lrt.SizeDelta = new Vector2(560, 120);
        lrt.AnchoredPosition = new Vector2(0, -60);
        // The gallery leaves out LevelNumber and blanks the label, as its pictures are not
        // numbered levels.
        if (!gallery) label.SceneObject.AddComponent<LevelNumber>().levelText = label;
        else label.Value = "";

        var caption = Ui.Label(bar, "Caption", "", 58, Accent);
        caption.Rect.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        caption.Rect.SizeDelta = new Vector2(560, 90);
        caption.Rect.AnchoredPosition = new Vector2(0, -180);
        level.aboutTextComponent = caption;

        var card = Ui.Panel(bar, "PreviewCard", new Vector2(190, 190), Color.White, 40);
        card.RaycastTarget = false;
        card.Rect.Anchor(new Vector2(1, 1), new Vector2(1, 1));
        card.Rect.AnchoredPosition = new Vector2(-40, -50);
        var preview = Ui.Node(card.SceneObject, "Preview").AddComponent<Image>();
        preview.RaycastTarget = false;
        preview.PreserveAspect = true;
        preview.Color = Color.White;
        preview.Rect.SizeDelta = new Vector2(160, 160);
        // Set in the gallery too, where the card is merely hidden, so the level manager has an
        // image to write to in both modes.
        level.selectedCharacterImg = preview;
        card.SceneObject.SetActive(!gallery);
        if (gallery)
        {
            // The gallery picture's way home: its progress is stored and the main line reopens.
            var (back, _) = Ui.RoundButton(bar, "BackBtn", 130, Calm);
            // Takes the top right corner, which is free because the preview card is hidden in the
            // gallery.
            back.Pin(new Vector2(1, 1), new Vector2(-110, -110));
            var icon = Ui.IconImage(back.SceneObject, Icons.Arrow(), 78, Color.White);
            // Half a turn makes the shared arrow icon point the opposite way, as a back arrow.
            icon.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
            back.Click += level.BackToGamePlay;
        }
    }

    private static Button BuildUndo(SceneObject canvas, UIManager ui)
    {
        var (button, _) = Ui.RoundButton(canvas, "UndoBtn", 150, Calm);
        button.Pin(new Vector2(0, 0), new Vector2(120, 150));
        Ui.IconImage(button.SceneObject, Icons.Undo(), 90, Color.White);
        button.Click += ui.Undo;
        // Locked until the opening zoom is over.
        button.Enabled = false;
        return button;
    }

    private static void BuildSettings(SceneObject canvas, LevelManager level, UIManager ui)
    {
        var (open, _) = Ui.RoundButton(canvas, "SettingsBtn", 130, Color.Hex("#8d7bd6"));
        open.Pin(new Vector2(0, 1), new Vector2(110, -110));
        Ui.IconImage(open.SceneObject, Icons.Gear(), 78, Color.White);

        var panel = Ui.Node(canvas, "SettingPanel", active: false);
        panel.Transform.As<RectTransform>().Stretch();
        panel.AddComponent<PanelOpenCloseHandler>();
        panel.AddComponent<Panel>().Escape = level.CloseSettingPanel;
        var dim = panel.AddComponent<Image>();
        dim.Color = new Color(0.16f, 0.14f, 0.22f, 0.55f);
        var card = Ui.Panel(panel, "Card", new Vector2(820, 1250), Paper, 64);
        var title = Ui.Label(card.SceneObject, "Title", "设置", 80, Ui.Ink);
        // A box of its own size: the default one shrank "Settings" to a third of its Chinese title.
        title.Rect.SizeDelta = new Vector2(700, 130);
        title.Rect.AnchoredPosition = new Vector2(0, 515);
        var rows = new (string Label, Action Press, Action<Image> Bind)[]
        {
            ("音乐", ui.BGMPressed, i => ui.bgmImage = i),
            ("音效", ui.SFXPressed, i => ui.sfxImage = i),
            ("振动", ui.VibrationPressed, i => ui.vibrationImage = i),
            ("色盲辅助", ui.ColourAidPressed, i => ui.colourAidImage = i),
        };
        for (var r = 0; r < rows.Length; r++)
        {
            var y = 350 - r * 165;
            var text = Ui.Label(card.SceneObject, rows[r].Label, rows[r].Label, 62, Ui.Ink);
            text.Alignment = TextAlign.Left;
            // Wide enough for "Colour-blind aid" at the size of "色盲辅助".
            text.Rect.SizeDelta = new Vector2(480, 100);
            text.Rect.AnchoredPosition = new Vector2(-140, y);
            var track = Ui.Panel(card.SceneObject, rows[r].Label + "Switch", new Vector2(220, 110), SwitchKnob.OnColour, 55);
            track.Rect.AnchoredPosition = new Vector2(240, y);
            var off = Ui.Panel(track.SceneObject, "Off", new Vector2(220, 110), SwitchKnob.OffColour, 55);
            off.RaycastTarget = false;
            off.Type = ImageType.Filled;
            off.FillMethod = FillMethod.Horizontal;
            off.FillOrigin = 1;
            off.FillAmount = 0; // shown on; the switches cover it for settings that are off
            var knob = Ui.Node(track.SceneObject, "Knob").AddComponent<Image>();
            knob.Sprite = Shapes.Circle(128);
            knob.RaycastTarget = false;
            knob.Rect.SizeDelta = new Vector2(90, 90);
            var switchKnob = knob.SceneObject.AddComponent<SwitchKnob>();
            switchKnob.Fill = off;
            switchKnob.Track = track;
            rows[r].Bind(off);
            track.SceneObject.AddComponent<Button>().Click += rows[r].Press;
        }
        var (close, _) = Ui.RoundButton(card.SceneObject, "CloseBtn", 150, Accent);
        close.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, -495);
        // The language: a pill that names the language shown and switches to the other.
        var language = Ui.Panel(card.SceneObject, "LanguageBtn", new Vector2(520, 110), Color.Hex("#6c9ef8"), 55);
        language.Rect.AnchoredPosition = new Vector2(0, -320);
        var languageText = Ui.Label(language.SceneObject, "Label", "语言: 中文", 52, Color.White);
        languageText.Rect.SizeDelta = new Vector2(480, 90);
        language.SceneObject.AddComponent<Button>().Click += ui.LanguagePressed;
        Ui.IconImage(close.SceneObject, Icons.Close(), 70, Color.White);

        level.settingPanel = panel;
        open.Click += level.OpenSettingPanel;
        close.Click += level.CloseSettingPanel;
    }

    /// <summary>
    /// Keeps a switch's knob on the side its fill shows (left when off, right when on) and turns the
    /// track itself grey with the fill: the grey cover alone left a green rim round an off switch.
    /// </summary>
    internal sealed class SwitchKnob : Component
    {
        public static readonly Color OnColour = Color.Hex("#3fb68b"), OffColour = Color.Hex("#c9c3d6");
        public Image? Fill;
        public Image? Track;

        protected override void LateUpdate()
        {
            if (Fill == null) return;
            var x = MathUtil.LerpUnclamped(55, -55, Fill.FillAmount);
            ((RectTransform)Transform).AnchoredPosition = new Vector2(x, 0);
            if (Track != null) Track.Color = Fill.FillAmount >= 0.999f ? OffColour : OnColour;
        }
    }
}
