/*
 * Checks the colouring stage: how the pen moves and looks, how paint is counted, how undo steps
 * back, and the arithmetic behind accuracy and texture size. Tests that need a live level start
 * from one shared helper, which jumps past tracing and hands back the host with the stage. They
 * then send pointer events and run frames, since movement, fading and counting advance with the
 * frames. The scoring and geometry tests call the stage directly with hand-made values.
 * UIManager.Instance is shared state, so its palette colour and percentage counter are set before
 * painting starts.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;
using Hueline.Devices;

namespace Hueline.Tests.Game;

public class ColouringTests
{
    /// <summary>Skips tracing: the colouring stage becomes current on its first area.</summary>
    private static (GameHost G, PaintColors Stage) Colouring(int areas = 2)
    {
        // The caller owns the host returned here and has to dispose it, which is why each test
        // follows the call with a using.
        var g = new GameHost(TestPicture.Make(areaCount: areas));
        var stage = g.Level.paintColors!;
        // An index one past the last outline reads as all outlines traced.
        g.Outline.index = g.Outline.Outlines.Length;
        g.Level.currentCharacter!.StartPainting();
        var measured = new SceneObject("palette colour").AddComponent<MeasuredColor>();
        measured.Color = Color.Hex("#e53935");
        UIManager.Instance!.paletteColor = measured;
        // The tests read the painted share from this counter, so it has to exist before the first
        // stroke.
        UIManager.Instance.percentageCalculator = new SceneObject("pc").AddComponent<ColorPercentage>();
        g.Level.PenController!.SwitchToPainting();
        g.Level.PenController.SetColor(measured.Color);
        g.Host.RunSeconds(1.2f); // reveal and move to the area's middle
        return (g, stage);
    }

    [Fact]
    public void First_pick_presents_area_0_and_the_pen_stays_on_the_area()
    {
        var (g, stage) = Colouring();
        using var _ = g;
        Assert.Equal(0, stage.index);
        Assert.Same(stage, g.Level.PenController!.CurrentDrawing);
        var pen = g.Level.PenController.Transform;
        Assert.Equal(-0.75f, pen.Position.X, 3);
        // Push far to the left: the pen slides to the area's edge and no further.
        g.Host.PointerDown(g.Centre);
        g.Host.Frame();
        // The finger travels 300 pixels left in steps of 5, far more than the area is wide, so the
        // pen's final place is set by the edge and not by the finger.
        for (var i = 0; i < 60; i++)
        {
            g.Host.PointerMove(g.Centre - new Vector2(5 * (i + 1), 0));
            g.Host.Frame();
        }
        // The area's middle is at -0.75 and its half-width is 0.7, hence -1.45.
        Assert.Equal(-1.45f, pen.Position.X, 2);
        g.Host.PointerUp(g.Centre);
        g.Host.Frame();
    }

    [Fact]
    public void Scrubbing_an_area_allocates_nothing_in_its_steady_frames()
    {
        var (g, _) = Colouring();
        using var _ = g;
        g.Host.PointerDown(g.Centre);
        var allocating = new List<long>();
        const int warmUp = 30, frames = 150;
        for (var i = 0; i < frames; i++)
        {
            // Back and forth across the area; the first frames warm the stroke ring and the counts up.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // A triangle wave of 40 frames: the offset climbs from 0 to 76 in steps of 4, then
            // falls from 80 back to 4, so the pen keeps moving without a jump.
            g.Host.PointerMove(g.Centre + new Vector2(i % 40 < 20 ? 4 * (i % 20) : 80 - 4 * (i % 20), 0));
            g.Host.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The list may allocate when it grows, but only after both readings, so that never
            // counts against the frame.
            if (i >= warmUp && bytes > 0) allocating.Add(bytes);
        }
        // A few stray allocations are tolerated: 120 measured frames divided by 20 allows 6.
        Assert.True(allocating.Count <= (frames - warmUp) / 20, $"{allocating.Count} frames allocated: {string.Join(", ", allocating)}");
        // Guards against an empty pass, as a scrub that painted nothing could also allocate
        // nothing.
        Assert.True(UIManager.Instance!.percentageCalculator!.Ratio > 0, "the scrub painted");
    }

    [Fact]
    public void While_the_finger_colours_the_pencil_turns_see_through_and_a_ring_marks_the_brush()
    {
        var (g, _) = Colouring();
        using var _g = g;
        var control = g.Level.PenController!;
        var shown = control.Pens.Single(p => p.ActiveSelf);
        // The ring is looked up under the pen controller, the other parts under the one active
        // pencil. Single makes a missing or doubled part fail the test.
        SpriteRenderer Part(string name) => (name == "BrushSpot" ? control.SceneObject : shown)
            .GetComponentsInChildren<SpriteRenderer>().Single(r => r.SceneObject.Name == name);
        Assert.Equal(1f, Part("Body").Color.A, 2);
        Assert.True(Part("BrushSpot").Color.A < 0.01f);
        g.Host.PointerDown(g.Centre);
        g.Host.RunSeconds(0.5f);
        Assert.True(Part("Body").Color.A < 0.5f, $"body alpha while colouring: {Part("Body").Color.A}");
        Assert.True(Part("Tint").Color.A < 0.5f);
        Assert.True(Part("BrushSpot").Color.A > 0.5f);
        g.Host.PointerUp(g.Centre);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(1f, Part("Body").Color.A, 2);
        Assert.True(Part("BrushSpot").Color.A < 0.01f);
    }

    /// <summary>
    /// Offsets are from the area's own position, and the edge lies between 0.69 and 0.71. The
    /// second case is near a corner, so both axes must be within range at once.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, true)]
    [InlineData(0.69f, -0.69f, true)]
    [InlineData(0.71f, 0f, false)]
    [InlineData(0f, -0.8f, false)]
    public void Point_in_area_uses_the_area_transform(float x, float y, bool inside)
    {
        var (g, stage) = Colouring();
        using var _ = g;
        var area = stage.SelectedArea!;
        var mesh = area.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(inside, stage.IsPointInsideMesh(mesh, area.Transform.Position + new Vector3(x, y, 0)));
    }

    [Theory]
    [InlineData(2f, 0.5f, 1f, 0f)]       // past corner b
    [InlineData(-1f, -1f, 0f, 0f)]       // behind corner a
    [InlineData(0.8f, 0.8f, 0.5f, 0.5f)] // beyond the edge b–c: onto it
    [InlineData(0.5f, -1f, 0.5f, 0f)]    // below the edge a–b
    [InlineData(0.25f, 0.25f, 0.25f, 0.25f)] // inside: itself
    public void Closest_point_on_triangle(float px, float py, float ex, float ey)
    {
        // The triangle is a (0,0), b (1,0), c (0,1). For (0.8, 0.8) the nearest point on the edge
        // x + y = 1 takes 0.3 off each axis, giving (0.5, 0.5).
        var r = PaintColors.ClosestPointOnTriangle(new Vector3(px, py, 0), Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        Assert.Equal(ex, r.X, 4);
        Assert.Equal(ey, r.Y, 4);
    }

    /// <summary>
    /// Each wrong area costs 100 / areas, rounded down. With 7 areas that is 14, so 7 wrong leave
    /// 100 - 98 = 2 and not 0; with 3 areas one mistake costs 33 and leaves 67.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 67)]
    [InlineData(7, 7, 2)]
    [InlineData(4, 0, 100)]
    public void Accuracy_uses_whole_number_division(int areas, int wrong, int expected)
    {
        using var host = new HeadlessHost();
        var stage = new SceneObject("s").AddComponent<PaintColors>();
        stage.correctColors = Enumerable.Repeat(Color.Black, areas).ToList();
        // The first picks are the wrong ones: white against an expected black.
        stage.selectedColors = Enumerable.Range(0, areas).Select(i => i < wrong ? Color.White : Color.Black).ToList();
        stage.checkColors();
        Assert.Equal(wrong, stage.wrongColors);
        Assert.Equal(expected, stage.GetAccuracy());
    }

    [Fact]
    public void Extra_picks_after_an_undo_skip_the_comparison()
    {
        using var host = new HeadlessHost();
        var stage = new SceneObject("s").AddComponent<PaintColors>();
        stage.correctColors = new List<Color> { Color.Black, Color.Black };
        // Three picks for two areas. The first is white where black is expected, yet accuracy
        // stays at 100 because the counts differ.
        stage.selectedColors = new List<Color> { Color.White, Color.Black, Color.Black };
        stage.checkColors();
        Assert.Equal(100, stage.GetAccuracy());
    }

    [Fact]
    public void Undo_on_an_unpainted_first_area_returns_to_the_outlines_with_two_areas()
    {
        var (g, stage) = Colouring();
        using var _ = g;
        // False means the undo left the colouring stage: it is hidden and the pen goes back to the
        // outlines.
        Assert.False(stage.LoadArea1());
        Assert.Equal(-1, stage.index);
        Assert.False(stage.SceneObject.ActiveSelf);
        Assert.Same(g.Outline, g.Level.PenController!.CurrentDrawing);
    }

    [Fact]
    public void Undo_on_a_single_area_reopens_the_palette_there()
    {
        var (g, stage) = Colouring(areas: 1);
        using var _ = g;
        // The count is taken first because the setup may already have opened the palette; only the
        // one further opening matters.
        var opens = UIManager.Instance!.PalletOpenCount;
        Assert.True(stage.LoadArea1());
        // The index is -1 here as well, so the return value and the active stage are what tell
        // this case from the return to the outlines.
        Assert.Equal(-1, stage.index);
        Assert.Equal(opens + 1, UIManager.Instance.PalletOpenCount);
        Assert.True(stage.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Undo_with_paint_erases_the_current_area_only()
    {
        var (g, stage) = Colouring();
        using var _ = g;
        UIManager.Instance!.selectedColor = Color.Hex("#e53935");
        stage.FillColor();
        // The ratio is read after a frame has run, both here and after the undo.
        g.Host.Frame();
        Assert.Equal(1f, UIManager.Instance.percentageCalculator!.Ratio, 3);
        Assert.True(stage.LoadArea1());
        Assert.Equal(-1, stage.index);
        g.Host.Frame();
        Assert.Equal(0f, UIManager.Instance.percentageCalculator.Ratio, 3);
    }

    /// <summary>
    /// The class and the frequency both count: MediaTek at 2500 gives 256 with no minimum. At 1800
    /// with a minimum of 200 the side is exactly 200, so callers cannot rely on a power of two.
    /// </summary>
    [Theory]
    [InlineData(ProcessorType.MediaTek, 2500, 0, 256)]
    [InlineData(ProcessorType.SnapdragonLow, 2000, 0, 128)]
    [InlineData(ProcessorType.MediaTek, 1800, 200, 200)]
    [InlineData(ProcessorType.Unknown, 2600, 0, 1024)]
    [InlineData(ProcessorType.Exynos, 2400, 0, 512)]
    public void Texture_side_follows_processor_class_and_frequency(ProcessorType type, int mhz, int minSize, int side) =>
        Assert.Equal(side, PaintArea.TextureSideFor(type, mhz, minSize));
}
