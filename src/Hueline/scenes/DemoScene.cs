/*
 * Fills a scene with independent moving, paintable and clickable pieces, so one run shows
 * rendering, input, routines and sound together. Build makes everything once: the camera first,
 * because the paint card turns pointer positions into world points through it, then the canvas
 * that the labels and buttons hang from. After that the private components carry the motion:
 * PlasmaTexture and PaintUnderPointer work in Update, and Bouncer runs a routine begun in Start.
 * The button handlers keep their state in captured locals and in the colour of a button's face.
 */
using System.Collections;
using System.Numerics;
using Hueline.Engine;
using Hueline.Screens;
using Hueline.Sound;

namespace Hueline.Scenes;

/// <summary>
/// A small scene that exercises every engine piece: an animated texture on a mesh, a sprite moved
/// by a routine, CJK texts and a button that plays a generated tone.
/// </summary>
public static class DemoScene
{
    public const string Name = SceneNames.Demo;

    public static readonly Color Background = Color.Hex("#fdf3e1");
    public static readonly Color ButtonIdle = Color.Hex("#ff7a59");
    /// <summary>
    /// Set by the first click on the tone button; later clicks set it again, and nothing here goes
    /// back to ButtonIdle.
    /// </summary>
    public static readonly Color ButtonDone = Color.Hex("#3fb68b");

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 0, -1);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.BackgroundColor = Background;

        var meshObj = new SceneObject("Plasma");
        meshObj.Transform.Position = new Vector3(-1.2f, 1.6f, 0);
        var mr = meshObj.AddComponent<MeshRenderer>();
        mr.Mesh = Quad(1.9f, 1.9f);
        mr.Material = new Material("plasma", Color.White, new Texture(64, 64, "plasma"));
        // PlasmaTexture looks up the MeshRenderer on its own object and writes into that
        // material's texture, so the renderer, material and texture must all be there before its
        // first Update.
        meshObj.AddComponent<PlasmaTexture>();

        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, -1.4f, 0);
        var sr = ball.AddComponent<SpriteRenderer>();
        sr.Sprite = Shapes.Circle(128);
        sr.Color = Color.Hex("#4a90e2");
        ball.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
        ball.AddComponent<Bouncer>();

        var canvas = Canvas.Create("Canvas");
        var title = Ui.Label(canvas.SceneObject, "Level", "关卡 7", 96, Color.Hex("#3d3a4b"));
        title.Rect.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        title.Rect.SizeDelta = new Vector2(900, 140);
        title.Rect.AnchoredPosition = new Vector2(0, -90);
        var caption = Ui.Label(canvas.SceneObject, "Caption", "画Apple", 72, Color.Hex("#e4572e"));
        caption.Rect.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        caption.Rect.SizeDelta = new Vector2(900, 110);
        // Title and caption hang by their top edges: the title covers 90 to 230 pixels below the
        // top (90 + its height of 140), so the caption starts at 230. A taller title needs this
        // offset moved too.
        caption.Rect.AnchoredPosition = new Vector2(0, -230);

        var (button, face) = Ui.RoundButton(canvas.SceneObject, "ToneButton", 260, ButtonIdle);
        // Centre of the button at (540, 1620) in reference pixels from the top: the desktop test clicks there.
        button.Transform.As<RectTransform>().Anchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f));
        button.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, 300);
        Ui.IconImage(button.SceneObject, Icons.Play(), 120, Color.White);
        var status = Ui.Label(canvas.SceneObject, "Status", "点一下", 56, Color.Hex("#3d3a4b"));
        status.Rect.Anchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        status.Rect.SizeDelta = new Vector2(800, 90);
        status.Rect.AnchoredPosition = new Vector2(0, 60);

        BuildPenTrail();
        var share = Ui.Label(canvas.SceneObject, "Share", "已涂 0%", 44, Color.Hex("#6b5fb5"));
        share.Rect.Anchor(new Vector2(0.5f, 0.5f));
        share.Rect.SizeDelta = new Vector2(400, 70);
        // Keeps the label under the paint card: with 1920 reference pixels over a view 10 units
        // high, a unit is 192 pixels, so the card's x of 1.2 becomes 230. Moving the card means
        // moving this as well.
        share.Rect.AnchoredPosition = new Vector2(230, 92);
        BuildPaintCard(cam, share);

        // Music and effects go through the game's sound manager, so a demo run also shows the mix.
        var sounds = SoundManager.instance;
        sounds.PlayBGMusic();
        // Effects switch in the top-right corner, centred at (970, 110) in reference pixels.
        var (sfx, sfxFace) = Ui.RoundButton(canvas.SceneObject, "SfxButton", 140, Color.Hex("#8d7bd6"));
        var sfxRt = sfx.Transform.As<RectTransform>();
        sfxRt.Anchor(new Vector2(1, 1), new Vector2(0.5f, 0.5f));
        sfxRt.AnchoredPosition = new Vector2(-110, -110);
        Ui.IconImage(sfx.SceneObject, Icons.Gear(), 80, Color.White);
        sfx.Click += () =>
        {
            sounds.SetSFX();
            // The face's alpha doubles as the switch's state: a full face is not below 0.9, so a
            // click dims it to 0.45, and the next click finds 0.45 and restores it. Any new dimmed
            // alpha must stay under 0.9.
            sfxFace.Color = sfxFace.Color.A < 0.9f ? Color.Hex("#8d7bd6") : Color.Hex("#8d7bd6").WithAlpha(0.45f);
            Log.Write("demo effects switched");
        };

        var taps = 0;
        button.Click += () =>
        {
            taps++;
            sounds.PlayButtonSound(1);
            sounds.PlayLineAndColorComplete(3);
            face.Color = ButtonDone;
            status.Value = $"叮 ×{taps}";
            Log.Write($"demo button clicked ({taps})");
        };
    }

    /// <summary>A white card the pointer paints on; the label shows the painted share.</summary>
    private static void BuildPaintCard(Camera cam, Text share)
    {
        var card = new SceneObject("PaintCard");
        card.Transform.Position = new Vector3(1.2f, 1.6f, 0);
        card.AddComponent<MeshRenderer>().Mesh = Quad(1.9f, 1.9f);
        var paintable = PaintKit.MakePaintable(card, 256, 256, Color.White);
        var brush = card.AddComponent<SphereBrush>();
        brush.Color = Color.Hex("#6b5fb5");
        brush.Radius = 0.12f;
        var measured = card.AddComponent<MeasuredColor>();
        // Must equal the brush's colour, since the share on the label is the ratio the counter
        // gives for this colour.
        measured.Color = brush.Color;
        var painter = card.AddComponent<PaintUnderPointer>();
        painter.Camera = cam;
        painter.Brush = brush;
        painter.Counter = paintable.Counter;
        painter.Measured = measured;
        painter.Share = share;
    }

    /// <summary>
    /// BuildPaintCard fills the fields after adding the component. Without a camera or brush Update
    /// does nothing; without a counter, measured colour or label it still paints but shows no
    /// share.
    /// </summary>
    private sealed class PaintUnderPointer : Component
    {
        public Camera? Camera;
        public SphereBrush? Brush;
        public ColorCounter? Counter;
        public MeasuredColor? Measured;
        public Text? Share;
        /// <summary>
        /// World point painted last frame, or null when the pointer is up or the press began over
        /// UI. Clearing it keeps a new stroke from being joined to the end of the previous one.
        /// </summary>
        private Vector3? _last;

        protected override void Update()
        {
            if (Camera == null || Brush == null) return;
            if (Input.PointerHeld && !Input.PressOverUi)
            {
                // Fill the jump since the last frame so a fast drag leaves a line, not dots.
                var p = Camera.ScreenToWorldPoint(Input.PointerPosition);
                var from = _last ?? p;
                // Spaces the dabs at most 0.4 of a radius apart so they overlap: with radius 0.12
                // that is 0.048, and a jump of 0.5 gives 10.4, rounded up to 11 steps. A still
                // pointer has distance 0, and Max keeps one dab.
                var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, p) / (Brush.Radius * 0.4f)));
                // Starts at 1 because the previous frame already painted the start point; the last
                // step lands exactly on p.
                for (var i = 1; i <= steps; i++) Brush.Paint(Vector3.Lerp(from, p, (float)i / steps));
                _last = p;
            }
            else _last = null;
            if (Counter != null && Measured != null && Share != null)
                Share.Value = $"已涂 {MathF.Round(Counter.GetRatio(Measured) * 100)}%";
        }
    }

    /// <summary>A pen runs along a curved path, revealing its stroke, with dots ahead and a marker popping in at the end.</summary>
    private static void BuildPenTrail()
    {
        var points = new[]
        {
            new Vector3(-2.2f, -0.4f, 0), new Vector3(-1.2f, 0.05f, 0), new Vector3(0f, -0.45f, 0),
            new Vector3(1.1f, 0f, 0), new Vector3(2.2f, -0.35f, 0),
        };
        // The dots, the stroke and the pen's follower all take this one path, so they stay on the
        // same curve.
        var path = Spline.Smooth(points);
        var dots = DottedGuide.Create("Dots", path, spacing: 0.22f, dotRadius: 0.045f, Color.Hex("#b9b2c9"));
        var stroke = SplineStroke.Create("Stroke", path, width: 0.14f, Color.Hex("#2b2b2b"));
        var pen = new SceneObject("Pen");
        pen.Transform.Position = points[0];
        var body = pen.AddComponent<SpriteRenderer>();
        body.Sprite = Shapes.Circle(96);
        body.Color = Color.Hex("#ffb400");
        body.SortingOrder = 5;
        pen.Transform.LocalScale = new Vector3(0.45f, 0.45f, 1);
        var follower = pen.AddComponent<SplineFollower>();
        follower.Spline = path;
        follower.Speed = 1.6f;
        follower.Follow = true;
        // Stroke and dots both follow the pen's follower rather than a clock of their own, so a
        // change of Speed keeps them in step with it.
        stroke.Track(follower);
        dots.Track(follower, ahead: true);

        var marker = new SceneObject("EndMarker");
        marker.Transform.Position = points[^1];
        var ring = marker.AddComponent<SpriteRenderer>();
        ring.Sprite = Shapes.Ring(128, 18);
        ring.Color = Color.Hex("#3fb68b");
        ring.SortingOrder = 4;
        marker.Transform.LocalScale = Vector3.Zero;
        // Counted from the build, not from the pen's arrival: hidden at scale zero for 0.4 s, then
        // growing for 0.5 s. OutBack overshoots 0.55 before settling on it.
        marker.Transform.TweenScale(0.55f, 0.5f).SetEase(Ease.OutBack).SetDelay(0.4f);
    }

    /// <summary>
    /// A flat rectangle centred on its object's origin, so 1.9 by 1.9 has corners at ±0.95.
    /// Vertices and Uvs share one order, counter-clockwise from the bottom left, and the two
    /// triangles share the diagonal 0 to 2; reorder one array and the others must follow.
    /// </summary>
    public static Mesh Quad(float w, float h)
    {
        var m = new Mesh
        {
            Uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.Vertices = new[] { new Vector3(-w / 2, -h / 2, 0), new Vector3(w / 2, -h / 2, 0), new Vector3(w / 2, h / 2, 0), new Vector3(-w / 2, h / 2, 0) };
        return m;
    }

    /// <summary>Rewrites its texture every frame so partial uploads are exercised continuously.</summary>
    private sealed class PlasmaTexture : Component
    {
        protected override void Update()
        {
            var tex = SceneObject.GetComponent<MeshRenderer>()!.Material.Texture!;
            var t = Time.TimeSinceStart;
            for (var y = 0; y < tex.Height; y++)
            for (var x = 0; x < tex.Width; x++)
            {
                var v = MathF.Sin(x * 0.2f + t * 2f) + MathF.Sin(y * 0.17f - t * 1.3f) + MathF.Sin((x + y) * 0.11f + t);
                // Three sines sum to between -3 and 3, which this maps to 0 to 1. A sum of 0 gives
                // k = 0.5, hence green 0.525 and blue 0.425; green rises with k while blue falls.
                var k = (v + 3f) / 6f;
                // Warm palette: stays within oranges and pinks so the test can recognise it.
                tex[x, y] = new Color(0.95f, 0.35f + 0.35f * k, 0.3f + 0.25f * (1 - k)).ToRgba32();
            }
            tex.MarkAllDirty();
        }
    }

    private sealed class Bouncer : Component
    {
        protected override void Start() => StartRoutine(Bounce());

        private IEnumerator Bounce()
        {
            var dir = 1f;
            while (true)
            {
                // Read afresh on each trip: the first runs from the middle, 1.2 units, and later
                // ones cross 2.4 units in the same time, so they move faster. Y is kept from here.
                var start = Transform.Position;
                var end = new Vector3(1.2f * dir, start.Y, 0);
                // Adds each frame's share of 1.2 seconds, so a trip lasts about that long at any
                // frame rate.
                for (var t = 0f; t < 1f; t += Time.DeltaTime / 1.2f)
                {
                    Transform.Position = Vector3.Lerp(start, end, MathUtil.SmoothStep(0, 1, t));
                    yield return null;
                }
                // The loop ends once t reaches 1 without drawing that point, so the ball is put
                // exactly on its end before the pause.
                Transform.Position = end;
                dir = -dir;
                yield return Wait.Seconds(0.3f);
            }
        }
    }
}
