using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Scenes;

namespace Hueline.Benchmarks;

/// <summary>
/// One colouring drag of ten seconds of game time, as the area stage plays it: a finger scribbles on
/// the swipe pad, the pen follows the smoothed drag inside one square area, the stroke painter paints
/// through the sphere brush, and the area's painted share is read each frame as the screen does.
/// </summary>
public sealed class ColourDrag : IDisposable
{
    public const int Frames = 1200; // 10 s at the headless step
    private const float PixelsPerUnit = 200f; // 1920 px over an orthographic height of 9.6
    private static readonly Vector2 Centre = new(540, 960);

    public static readonly DeviceProfile ThisMachine = DeviceProfile.ReadFromSystem(1080, 1920, 96);

    private readonly HeadlessHost _host;
    private readonly float _amplitude;
    private readonly ColorCounter _counter;
    private readonly MeasuredColor _colour;

    public CalculatorHit Painter { get; }
    public float Share { get; private set; }

    public ColourDrag(float size, DeviceProfile? device = null)
    {
        _host = new HeadlessHost(device ?? ThisMachine);
        _host.SetScreen(1080, 1920);
        _amplitude = 0.6f * size * PixelsPerUnit; // a little past the edges, so the pen is pushed against them

        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 4.8f;
        var canvas = Canvas.Create("Pad");
        var padObj = new SceneObject("SwipePad", canvas.SceneObject, ui: true);
        ((RectTransform)padObj.Transform).Stretch();
        padObj.AddComponent<Image>().Color = Color.Clear;
        padObj.AddComponent<SwipePad>().inputCamera = camera;

        var area = new SceneObject("Area");
        area.AddComponent<MeshRenderer>().Mesh = DemoScene.Quad(size, size);
        _counter = PaintKit.MakePaintable(area, 1024, 1024, Color.White).Counter;
        var paint = new Color(0.93f, 0.35f, 0.42f);
        _colour = new SceneObject("Picked").AddComponent<MeasuredColor>();
        _colour.Color = paint;

        var pen = new SceneObject("Pen");
        var brush = pen.AddComponent<SphereBrush>();
        brush.Color = paint;
        brush.BlendMode = PaintBlendMode.AlphaBlend(new Color(1, 1, 1, 0));
        Painter = pen.AddComponent<CalculatorHit>();
        pen.AddComponent<AreaDrag>().Bounds = (new Vector2(-size / 2, -size / 2), new Vector2(size / 2, size / 2));
        _host.Frame();
    }

    /// <summary>Plays the drag; with a buffer, each frame's cost in milliseconds lands in it.</summary>
    public void Play(Span<double> frameMs = default)
    {
        var down = false;
        for (var i = 0; i < Frames; i++)
        {
            var t = (i + 1) * HeadlessHost.Step;
            // Lifted for 0.2 s in every 2.5 s: each stroke starts afresh.
            var touching = t % 2.5f < 2.3f;
            var finger = Centre + _amplitude * new Vector2(MathF.Sin(MathF.Tau * 0.35f * t), MathF.Sin(MathF.Tau * 0.23f * t + 0.5f));
            if (touching && !down) _host.PointerDown(finger);
            else if (touching) _host.PointerMove(finger);
            else if (down) _host.PointerUp(finger);
            down = touching;

            var start = Stopwatch.GetTimestamp();
            _host.Frame();
            Share = _counter.GetRatio(_colour);
            if (!frameMs.IsEmpty) frameMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Median and 99th percentile of a frame over three fresh drags per area, after a warm-up drag.</summary>
    public static int Quick()
    {
        Log.ToConsole = false;
        var d = ThisMachine;
        foreach (var (name, size) in new[] { ("large", 2.5f), ("small", 0.25f) })
        {
            using (var warm = new ColourDrag(size)) warm.Play();
            var times = new double[3 * Frames];
            for (var run = 0; run < 3; run++)
            {
                using var drag = new ColourDrag(size);
                drag.Play(times.AsSpan(run * Frames, Frames));
                if (run == 0 && name == "large")
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"stroke tuning: {drag.Painter.Length} slots, spacing {drag.Painter.MinHitDistance:0.###}, life {CalculatorHit.timerOffset} s ({d.TotalMemoryMb} MB, {d.ProcessorFrequencyMhz} MHz x {d.ProcessorCount})"));
            }
            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"colour {name}: p50 {Percentile(times, 50):0.000} ms, p99 {Percentile(times, 99):0.000} ms"));
        }
        return 0;
    }

    // Nearest rank on sorted values.
    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>The area stage's rectangle mode: the pen follows the drag, kept inside the area's box.</summary>
    private sealed class AreaDrag : Component
    {
        public (Vector2 Min, Vector2 Max) Bounds;
        private CalculatorHit? _painter;

        protected internal override void Start() => _painter = GetComponent<CalculatorHit>();

        protected internal override void Update()
        {
            if (SwipePad.Pressed)
            {
                var p = Transform.Position;
                var x = Math.Clamp(p.X + SwipePad.Output.X, Bounds.Min.X, Bounds.Max.X);
                var y = Math.Clamp(p.Y + SwipePad.Output.Y, Bounds.Min.Y, Bounds.Max.Y);
                Transform.Position = new Vector3(x, y, p.Z);
            }
            _painter?.KeepPainting();
        }
    }
}
