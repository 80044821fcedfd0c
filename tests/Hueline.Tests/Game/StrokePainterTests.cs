/*
 * Tests the painter that turns pen movement into queued paint samples held in a ring, then paints
 * each of them with a growing radius until its life ends. A Rig builds a white paintable area and
 * a pen with brush, painter and Stage; Stage calls the painter once per frame, and MoveTo places
 * the pen and runs that frame. The tests set the static SwipePad.Pressed themselves, with no pad
 * or pointer involved. CalculatorHit.timerOffset is static too and depends on the device, so it is
 * read after the Rig is built.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Scenes;

namespace Hueline.Tests.Game;

public sealed class StrokePainterTests
{
    // f = 0.5 exactly: 55 slots, spacing 0.035, a life of one second.
    private static readonly DeviceProfile Middle = DeviceProfile.Default with { TotalMemoryMb = 8704, ProcessorFrequencyMhz = 2000, ProcessorCount = 8 };
    // f = 0: 10 slots, spacing 0.05, half a second.
    private static readonly DeviceProfile Weakest = DeviceProfile.Default with { TotalMemoryMb = 1024, ProcessorFrequencyMhz = 1000, ProcessorCount = 2 };

    /// <summary>Calls the painter once per frame, as the area stage does.</summary>
    private sealed class Stage : Component
    {
        public CalculatorHit? Painter;
        public bool ScriptedMove;

        /// <summary>
        /// In a scripted move the painter only takes over the pen's position; otherwise it may
        /// queue samples and goes on painting the queued ones.
        /// </summary>
        protected override void Update()
        {
            if (ScriptedMove) Painter!.ResetHitPoint();
            else Painter!.KeepPainting();
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly CalculatorHit Painter;
        public readonly SphereBrush Brush;
        public readonly Stage Stage;
        public readonly Texture Canvas;

        /// <summary>
        /// The host gets the device before the painter exists, because the painter takes its ring
        /// length, spacing and life from it. The closing frame lets the components start before a
        /// test moves the pen.
        /// </summary>
        public Rig(DeviceProfile device)
        {
            Host = new HeadlessHost(device);
            var area = new SceneObject("Area");
            area.AddComponent<MeshRenderer>().Mesh = DemoScene.Quad(2.5f, 2.5f);
            Canvas = PaintKit.MakePaintable(area, 256, 256, Color.White).Texture.Texture;
            var pen = new SceneObject("Pen");
            Brush = pen.AddComponent<SphereBrush>();
            Brush.Color = new Color(1, 0, 0);
            Painter = pen.AddComponent<CalculatorHit>();
            Stage = pen.AddComponent<Stage>();
            Stage.Painter = Painter;
            Host.Frame();
        }

        public Vector3 Pen { get => Painter.Transform.Position; set => Painter.Transform.Position = value; }

        public void MoveTo(float x, float y) { Pen = new Vector3(x, y, 0); Host.Frame(); }

        /// <summary>
        /// The canvas starts all white, so a texel with another value has been painted.
        /// </summary>
        public int PaintedTexels => Canvas.Pixels.Count(p => p != Color.White.ToRgba32());

        /// <summary>
        /// The slots up to the ring's highest use; those beyond have not held a sample yet.
        /// </summary>
        public PaintPoint[] InUse => Painter.Points[..Painter.dynamicLength];

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0, 0, 0, 10, 0.05, 0.5)]            // no readings: the weakest device
    [InlineData(1024, 1000, 2, 10, 0.05, 0.5)]
    [InlineData(4864, 1500, 6, 20, 0.055, 0.5)]
    [InlineData(8704, 1996, 8, 29, 0.06, 0.5)]      // just below the jump
    [InlineData(8704, 2000, 8, 55, 0.035, 1)]       // at the jump
    [InlineData(12544, 2875, 8, 77, 0.0275, 1)]
    [InlineData(16384, 3000, 10, 100, 0.02, 1)]
    [InlineData(65536, 4000, 64, 100, 0.02, 1)]
    public void Device_tuning_sets_ring_spacing_and_life(long ram, int mhz, int cores, int length, double spacing, double life)
    {
        // The expected values follow two lines with a jump at f = 0.5. Below it the length grows
        // from 10 towards 30 and the spacing from 0.05 towards 0.06; from there on the length runs
        // from 55 to 100 and the spacing shrinks from 0.035 to 0.02. For example, 4864 MB is a
        // quarter of the way from 1024 to 16384, which gives 10 + 40 × 0.25 = 20 slots. Readings
        // past either end are clamped.
        using var rig = new Rig(DeviceProfile.Default with { TotalMemoryMb = ram, ProcessorFrequencyMhz = mhz, ProcessorCount = cores });
        var p = rig.Painter;
        Assert.Equal(length, p.Length);
        Assert.Equal(length, p.Points.Length);
        Assert.Equal(spacing, p.MinHitDistance, 1e-4);
        Assert.Equal(life, CalculatorHit.timerOffset);
        Assert.Equal(new Vector2(0.04f, 0.085f), p.MinMaxRadius);
        Assert.Same(rig.Brush, p.PaintSphere);
        Assert.Contains(rig.Host.Log.Lines, l => l.Contains($"Assigned Length: {length}, MinHitDistance: {p.MinHitDistance}"));
        Assert.Contains(rig.Host.Log.Lines, l => l.Contains($"Total Processor Power: {(long)mhz * cores}"));
    }

    [Theory]
    [InlineData(0.1f, 0f, 3)]   // fractions 0, 1/3, 2/3
    [InlineData(0.03f, 0.04f, 2)]
    [InlineData(0.2f, -0.1f, 7)]
    public void A_jump_is_filled_with_evenly_spaced_samples_that_stop_short_of_the_pen(float dx, float dy, int count)
    {
        using var rig = new Rig(Middle);
        var p = rig.Painter;
        var start = new Vector3(0.3f, 0.2f, 0);
        rig.MoveTo(start.X, start.Y); // released: just follows
        SwipePad.Pressed = true;
        var end = start + new Vector3(dx, dy, 0);
        rig.MoveTo(end.X, end.Y);

        // The count is the distance divided by the spacing, rounded up: 0.1 / 0.035 is 2.86, so 3
        // samples lie 0.033 apart.
        Assert.Equal(count, p.index);
        Assert.Equal(count, p.dynamicLength);
        for (var k = 0; k < count; k++)
            Assert.True(Vector3.Distance(start + (end - start) * k / count, p.Points[k].Hit) < 1e-5f, $"sample {k} at {p.Points[k].Hit}");
        Assert.True(Vector3.Distance(start, end) / count <= p.MinHitDistance);
        Assert.Equal(end, p.OldHit);

        rig.Host.Frame(); // the pen rests: nothing new
        Assert.Equal(count, p.index);
        rig.MoveTo(end.X + 0.01f, end.Y);
        Assert.Equal(end, p.Points[count].Hit); // the end of a jump opens the next one
    }

    [Theory]
    [InlineData(0.23f, 5, 8, 8)]    // fits
    [InlineData(0.43f, 9, 2, 10)]   // wraps
    [InlineData(1.23f, 25, 8, 10)]  // longer than the ring: only the last ten survive
    public void The_ring_wraps_overwriting_the_oldest_and_keeps_its_highest_use(float jump, int count, int index, int inUse)
    {
        using var rig = new Rig(Weakest);
        var p = rig.Painter;
        SwipePad.Pressed = true;
        // The spacing is 0.05 here, and 0.12 / 0.05 is 2.4, rounded up to 3.
        rig.MoveTo(0.12f, 0); // 3 samples first
        Assert.Equal(3, p.dynamicLength);
        var start = rig.Pen;
        rig.MoveTo(start.X + jump, 0);

        Assert.Equal(index, p.index);
        Assert.Equal(inUse, p.dynamicLength);
        // Sample j of the jump goes to slot (3 + j) % 10, after the three already queued. With 25
        // samples, 0 to 14 have been overwritten, so checking starts at 15, in slot 8, and index
        // ends at 28 % 10 = 8.
        for (var j = Math.Max(0, count - 10); j < count; j++)
            Assert.Equal(start.X + jump * j / count, p.Points[(3 + j) % 10].Hit.X, 4);

        rig.MoveTo(rig.Pen.X + 0.01f, 0);
        Assert.Equal(Math.Max(inUse, index + 1), p.dynamicLength); // grows with the index, never shrinks on a wrap
    }

    [Fact]
    public void Queued_samples_are_painted_once_a_frame_growing_until_their_life_ends()
    {
        using var rig = new Rig(Middle);
        SwipePad.Pressed = true;
        rig.MoveTo(0.1f, 0);
        // A sample's timer is a fraction of its life, so each frame adds the frame's duration
        // divided by the life in seconds.
        var step = HeadlessHost.Step / CalculatorHit.timerOffset;
        var before = rig.InUse.Select(s => s.timer).ToArray();
        var early = rig.PaintedTexels;
        Assert.True(early > 0);
        for (var frame = 0; frame < 40; frame++)
        {
            rig.Host.Frame();
            var now = rig.InUse.Select(s => s.timer).ToArray();
            for (var k = 0; k < now.Length; k++) Assert.Equal(before[k] + step, now[k], 5);
            before = now;
        }
        // One more second is a full life on this device, so even the newest sample has ended by
        // then.
        rig.Host.RunSeconds(1f);
        Assert.All(rig.InUse, s => Assert.True(s.timer >= 1f));
        Assert.True(rig.PaintedTexels > early * 2, "the radius follows the life curve up to the largest");

        // Spent samples are left alone: a new colour paints nothing.
        var done = (uint[])rig.Canvas.Pixels.Clone();
        rig.Brush.Color = new Color(0, 0, 1);
        rig.Host.RunFrames(30);
        Assert.Equal(done, rig.Canvas.Pixels);
    }

    [Fact]
    public void Released_pad_and_scripted_moves_queue_nothing_while_queued_samples_finish()
    {
        using var rig = new Rig(Middle);
        var p = rig.Painter;
        SwipePad.Pressed = true;
        rig.MoveTo(0.1f, 0);
        SwipePad.Pressed = false;
        var timers = rig.InUse.Select(s => s.timer).ToArray();
        foreach (var x in new[] { 0.2f, 0.4f, 0.6f, 0.8f }) rig.MoveTo(x, 0);
        // The first stroke queued 3 samples. The four released moves add none, but the painter
        // still has to run in those frames for the timers to advance.
        Assert.Equal(3, p.index);
        Assert.All(Enumerable.Range(0, 3), k => Assert.True(p.Points[k].timer > timers[k]));

        SwipePad.Pressed = true;
        rig.MoveTo(0.85f, 0);
        Assert.Equal(new Vector3(0.8f, 0, 0), p.Points[3].Hit); // no stroke across the released stretch

        rig.Stage.ScriptedMove = true;
        rig.MoveTo(-0.5f, 0.5f);
        rig.MoveTo(-0.6f, 0.6f);
        rig.Stage.ScriptedMove = false;
        var queued = p.index;
        // Pressed stayed true through the scripted move, so only ResetHitPoint kept that stretch
        // from being filled. This move of 0.05 gives 2 samples, the first where the scripted move
        // ended.
        rig.MoveTo(-0.65f, 0.6f);
        Assert.Equal(queued + 2, p.index);
        Assert.Equal(new Vector3(-0.6f, 0.6f, 0), p.Points[queued].Hit);
    }

    [Fact]
    public void InstantPaint_ends_every_queued_sample_before_a_colour_change()
    {
        using var rig = new Rig(Middle);
        SwipePad.Pressed = true;
        rig.MoveTo(0.3f, 0.1f);
        SwipePad.Pressed = false;
        // Queued samples are painted with the brush's current colour, so they have to be finished
        // before it changes. InstantPaint brings each timer to 1 at once, and the blue set below
        // then leaves the canvas as it was.
        rig.Painter.InstantPaint();
        Assert.All(rig.InUse, s => Assert.Equal(1f, s.timer));

        var before = (uint[])rig.Canvas.Pixels.Clone();
        rig.Brush.Color = new Color(0, 0, 1);
        rig.Host.RunFrames(10);
        Assert.Equal(before, rig.Canvas.Pixels);
    }
}
