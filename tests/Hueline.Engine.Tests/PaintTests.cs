/*
 * Checks painting from brush hit to texel count, on a headless host made anew for each test. Area
 * builds a paintable quad, Hit stamps the shared brush on whatever enabled paintables it reaches,
 * and the counter reports how many texels match the palette's colour. Expected values come from
 * geometry, from a texel-by-texel reference, or from a second counter or area that takes the slow
 * path. The quad is one world unit wide and centred at the origin, so world positions run from
 * -0.5 to 0.5 and scale directly to texels.
 */
using System.Numerics;

namespace Hueline.Engine.Tests;

public sealed class PaintTests : IDisposable
{
    private static readonly Color Clear = Color.White;
    private static readonly Color Red = new(0.9f, 0.1f, 0.2f);
    private static readonly Color Blue = new(0.1f, 0.3f, 0.9f);
    /// <summary>
    /// Used as a channel mask, not as a paint: the zero in alpha means that channel is left alone.
    /// </summary>
    private static readonly Color RgbOnly = new(1, 1, 1, 0);

    /// <summary>
    /// Field initializers run before the constructor body, so the host's runtime exists by the time
    /// the brush and palette objects are made.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SphereBrush _brush;
    /// <summary>
    /// The colour being counted. Hit does not touch it, so a test can paint blue and still count
    /// red.
    /// </summary>
    private readonly MeasuredColor _palette;

    public PaintTests()
    {
        _brush = new SceneObject("brush").AddComponent<SphereBrush>();
        _palette = new SceneObject("palette").AddComponent<MeasuredColor>();
        _palette.Color = Red;
        _brush.Color = Red;
    }

    public void Dispose() => _host.Dispose();

    // A unit quad centred at the origin, or its lower-left half, UVs from the unit square.
    private static Mesh Quad(bool half = false) => new()
    {
        Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
        Uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        Triangles = half ? new[] { 0, 1, 3 } : new[] { 0, 1, 2, 0, 2, 3 },
    };

    /// <summary>
    /// Without a mesh the area gets the full quad, and without a clear colour it starts white. The
    /// scale is set before the object is made paintable.
    /// </summary>
    private static PaintKit.Paintable Area(int w, int h, Mesh? mesh = null, Vector3? scale = null, Color? clear = null, string name = "area")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshRenderer>().Mesh = mesh ?? Quad();
        if (scale is { } s) obj.Transform.LocalScale = s;
        return PaintKit.MakePaintable(obj, w, h, clear ?? Clear);
    }

    /// <summary>
    /// Sets colour and radius on each call, but leaves BlendMode as the last caller set it. The hit
    /// is aimed at a point in the world, not at an area, so overlapping paintables are painted
    /// together.
    /// </summary>
    private void Hit(Vector3 at, float radius, Color color)
    {
        _brush.Color = color;
        _brush.Radius = radius;
        _brush.HitPoint(at, Quaternion.Identity, false, 0, 1f, 0);
    }

    [Fact]
    public async Task A_runtime_for_work_paints_on_its_own_thread_apart_from_the_game()
    {
        var area = Area(64, 64);
        var (painted, current) = await Task.Run(() =>
        {
            // Becomes the current runtime on this thread until the lambda ends, so the objects
            // made below belong to it and the texel must be read before returning.
            using var work = Runtime.ForWork();
            // The brush and the area on the worker's runtime never meet the host's.
            var own = Area(64, 64, name: "work area");
            var brush = new SceneObject("work brush").AddComponent<SphereBrush>();
            brush.Color = Blue;
            brush.Radius = 0.3f;
            brush.Paint(Vector3.Zero);
            return (own.Texture.Texture[32, 32], Runtime.Current == work);
        });
        Assert.True(current);
        Assert.Equal(Blue.ToRgba32(), painted);
        // Both areas lie at the origin, so a brush that leaked between runtimes would have turned
        // this texel blue.
        Assert.Equal(Clear.ToRgba32(), area.Texture.Texture[32, 32]);
        Assert.Same(_host.Runtime, Runtime.Current);
        Assert.Null(_host.Runtime.FindObject("work area"));
        Hit(Vector3.Zero, 0.1f, Red);
        Assert.Equal(Red.ToRgba32(), area.Texture.Texture[32, 32]);
    }

    [Theory]
    [InlineData(512, 512, 0.1f, 1f)]
    [InlineData(512, 256, 0.2f, 1f)]  // texels not square: the disc is an ellipse in texel space
    [InlineData(300, 300, 0.03f, 1f)] // a small disc, where the rim matters most
    [InlineData(400, 400, 0.3f, 2f)]  // a scaled object: radius stays in world units
    public void A_disc_counts_its_analytic_area(int w, int h, float radius, float scale)
    {
        var area = Area(w, h, scale: new Vector3(scale, scale, 1));
        Hit(new Vector3(0.05f, -0.02f, 0), radius, Red);

        // The scaled quad covers scale * scale square units. For 400 x 400 at scale 2 that is
        // 160000 / 4 = 40000 texels a unit, so radius 0.3 should count about 11310.
        var texelsPerWorldUnit2 = (double)w * h / (scale * scale);
        var expected = Math.PI * radius * radius * texelsPerWorldUnit2;
        var counted = area.Counter.GetCount(_palette);
        // The slack of 2% is for the rim, where texels are only partly covered and a count of
        // whole texels cannot match the circle exactly.
        Assert.InRange(counted, expected * 0.98, expected * 1.02);
        Assert.Equal(w * h, area.Counter.Total);
    }

    [Fact]
    public void A_sphere_off_the_surface_paints_its_cross_section()
    {
        var area = Area(400, 400);
        Hit(new Vector3(0, 0, 0.06f), 0.1f, Red);
        // By Pythagoras the cut has radius 0.08, since 0.01 - 0.0036 = 0.0064, which makes about
        // 3217 texels.
        var expected = Math.PI * (0.1 * 0.1 - 0.06 * 0.06) * 400 * 400;
        Assert.InRange(area.Counter.GetCount(_palette), expected * 0.97, expected * 1.03);
        // The centre is 0.2 away and the radius is 0.1, so the sphere does not reach the surface
        // and the red must survive.
        Hit(new Vector3(0, 0, 0.2f), 0.1f, Blue);
        Assert.Equal(Red.ToRgba32(), area.Texture.Texture[200, 200]);
    }

    [Theory]
    [InlineData(true, 128)]   // (1, 1, 1, 0): alpha stays as it was
    [InlineData(false, 255)]  // all channels: alpha is painted too
    public void The_channel_mask_decides_whether_alpha_is_painted(bool rgbOnly, int expectedAlpha)
    {
        // Alpha starts at 128, a value the opaque brush would change to 255, so the two cases can
        // be told apart.
        var area = Area(64, 64, clear: new Color(1, 1, 1, 128 / 255f));
        _brush.BlendMode = rgbOnly ? PaintBlendMode.AlphaBlend(RgbOnly) : PaintBlendMode.AlphaBlend();
        Hit(Vector3.Zero, 0.2f, Red);
        var centre = area.Texture.Texture[32, 32];
        // The low 24 bits hold the colour channels and the top byte holds alpha, so each is
        // checked apart.
        Assert.Equal(Red.ToRgba32() & 0xFFFFFF, centre & 0xFFFFFF);
        Assert.Equal(expectedAlpha, (int)(centre >> 24));
        Assert.Equal(Clear.ToRgba32() & 0xFFFFFF, area.Texture.Texture[1, 1] & 0xFFFFFF);
    }

    [Fact]
    public void A_fill_counts_in_full_even_over_paint_and_under_a_mask()
    {
        // With the half quad the ratio is taken over the texels under the triangle, not over the
        // whole texture.
        var area = Area(128, 128, Quad(half: true));
        Hit(new Vector3(-0.3f, -0.3f, 0), 0.1f, Blue);
        area.Fill.Color = Red;
        area.Fill.BlendMode = PaintBlendMode.AlphaBlend(RgbOnly);
        area.Fill.Apply(new PaintHit(area.Texture.Transform), Quaternion.Identity, false, 1, 1f, 1);
        // An exact 1 is expected: the blue under the fill must be replaced completely, and no
        // texel under the mask may be missed.
        Assert.Equal(1f, area.Counter.GetRatio(_palette));

        area.Fill.Color = Color.White; // the erase of an undo
        area.Fill.Apply(new PaintHit(area.Texture.Transform), Quaternion.Identity, false, 1, 1f, 1);
        Assert.Equal(0f, area.Counter.GetRatio(_palette));
    }

    [Fact]
    public void The_brush_paints_every_enabled_paintable_it_touches_and_no_disabled_one()
    {
        var a = Area(64, 64, name: "a");
        var b = Area(64, 64, name: "b");
        var off = Area(64, 64, name: "off");
        off.Mesh.Enabled = false;
        // This area now spans x from 0.05 to 1.05 while the others end at 0.5, so a hit at 0.3
        // with radius 0.1 lies inside all three.
        b.Texture.Transform.Position = new Vector3(0.55f, 0, 0);
        // Takes away the marks left from setting up, so that a null from TakeDirty after the hit
        // proves the disabled area was not touched.
        foreach (var p in new[] { a, b, off }) p.Texture.Texture.TakeDirty();

        Hit(new Vector3(0.3f, 0, 0), 0.1f, Red);

        Assert.True(a.Counter.GetCount(_palette) > 0);
        Assert.True(b.Counter.GetCount(_palette) > 0);
        Assert.All(off.Texture.Texture.Pixels, p => Assert.Equal(Clear.ToRgba32(), p));
        Assert.Null(off.Texture.Texture.TakeDirty());

        // The same hit now lands, which shows that the flag held it back and not the position.
        off.Mesh.Enabled = true;
        Hit(new Vector3(0.3f, 0, 0), 0.1f, Red);
        Assert.True(off.Counter.GetCount(_palette) > 0);
    }

    [Fact]
    public void A_size_set_before_paint_waits_while_the_texture_is_clear_and_is_taken_before_the_first_stamp()
    {
        var area = Area(64, 64);
        area.Texture.ResizeBeforePaint(256, 256);
        // While growth is pending the outer Width already gives the new size, and the inner
        // texture keeps its old one.
        Assert.True(area.Texture.GrowthPending);
        Assert.Equal(64, area.Texture.Texture.Width);
        Assert.Equal(256, area.Texture.Width);

        Hit(new Vector3(0.1f, 0, 0), 0.1f, Red);
        Assert.False(area.Texture.GrowthPending);
        Assert.Equal(256, area.Texture.Texture.Width);
        // The renderer must have been given the new texture too, or it would go on showing the one
        // that was replaced.
        Assert.Same(area.Texture.Texture, area.Texture.GetComponent<MeshRenderer>()!.Material.Texture);
        // About 2059 texels at the new size. At 64 x 64 the same disc would cover only about 129,
        // so a stamp made before the growth would fail here.
        var expected = Math.PI * 0.1 * 0.1 * 256 * 256;
        Assert.InRange(area.Counter.GetCount(_palette), expected * 0.97, expected * 1.03);

        // Once painted, a new size cannot wait: it starts a fresh texture at once.
        area.Texture.ResizeBeforePaint(128, 128);
        Assert.Equal(128, area.Texture.Texture.Width);
        Assert.Equal(0, area.Counter.GetCount(_palette));
    }

    [Fact]
    public void The_mask_counts_only_texels_under_the_mesh()
    {
        var area = Area(200, 200, Quad(half: true)); // the triangle below the diagonal u + v = 1
        var total = area.Counter.Total;
        // Half of 40000 is 20000. The diagonal crosses 200 rows, so one texel either way in each
        // row gives the slack of 200.
        Assert.InRange(total, 200 * 200 / 2 - 200, 200 * 200 / 2 + 200);

        // This point has UV (0.8, 0.8), which is about 0.42 from the diagonal and well beyond the
        // radius of 0.12.
        Hit(new Vector3(0.3f, 0.3f, 0), 0.12f, Red); // entirely outside the triangle
        Assert.Equal(0, area.Counter.GetCount(_palette));
        Hit(new Vector3(-0.3f, -0.3f, 0), 0.12f, Red); // entirely inside
        var expected = Math.PI * 0.12 * 0.12 * 200 * 200;
        Assert.InRange(area.Counter.GetCount(_palette), expected * 0.97, expected * 1.03);
    }

    [Fact]
    public void The_share_stays_right_across_colour_changes_and_strokes()
    {
        var area = Area(256, 256, Quad(half: true));
        // The fixed seed makes the strokes the same on each run, so a failure can be repeated.
        var rng = new Random(11);
        Color[] picks = { Red, Blue, Red, new Color(0.2f, 0.8f, 0.3f) };
        foreach (var pick in picks)
        {
            _palette.Color = pick;
            _ = area.Counter.GetRatio(_palette); // read every frame, as the screen does
            for (var i = 0; i < 40; i++)
            {
                // Every seventh stroke is blue, so counted texels are painted over as well as
                // added, and the running count has to go down as well as up.
                Hit(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0), 0.02f + 0.08f * (float)rng.NextDouble(), i % 7 == 0 ? Blue : pick);
                _ = area.Counter.GetRatio(_palette);
            }
        }

        // A counter made now counts from scratch; the long-lived one was only ever updated.
        var fresh = area.Texture.SceneObject.AddComponent<ColorCounter>();
        // Needs the same mask, or it would count the whole square against the other counter's
        // triangle.
        fresh.MaskMesh = area.Counter.MaskMesh;
        Assert.Equal(fresh.GetCount(_palette), area.Counter.GetCount(_palette));
        Assert.Equal(fresh.Total, area.Counter.Total);
        Assert.InRange(area.Counter.GetRatio(_palette), 0.05f, 0.95f);
        // CountAll adds up both counters, which now watch the same texture, so half of it is the
        // count of one.
        Assert.Equal(fresh.GetCount(_palette), ColorCounter.CountAll(_palette) / 2);
    }

    [Fact]
    public void Skipping_known_runs_paints_the_same_pixels_as_full_restamping()
    {
        var fast = Area(256, 256, name: "fast");
        var full = Area(256, 256, name: "full");
        // Turns off the memory of painted runs, which makes this area the reference: each stamp is
        // worked out in full.
        full.Texture.UseRowMemory = false;
        var rng = new Random(3);
        // The same 30 points are hit in each frame, so later stamps fall on runs already known to
        // hold the colour. That is where a wrong skip would show.
        var samples = Enumerable.Range(0, 30).Select(_ => new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0)).ToArray();

        for (var frame = 0; frame < 40; frame++)
        {
            // Colour, mask, radius and softness change on different cycles, so remembered runs are
            // met by stamps they no longer answer for. Red gives way to blue at frame 25, and the
            // mask switches every 5 frames.
            var color = frame < 25 ? Red : Blue;
            var mask = frame % 10 < 5 ? PaintBlendMode.AlphaBlend(RgbOnly) : PaintBlendMode.AlphaBlend();
            for (var s = 0; s < samples.Length; s++)
            {
                _brush.BlendMode = mask;
                // Cycles over 20 steps from 0.04 up to about 0.083, so a disc grows past its known
                // runs and then falls back inside them.
                var r = 0.04f + 0.045f * ((frame + s) % 20) / 20f;
                var soft = frame % 3 == 0 ? color.WithAlpha(0.5f) : color;
                Hit(samples[s], r, soft); // paints both: they lie on top of each other
            }
            // A fill changes texels without a brush stamp, so runs remembered from before it must
            // not be skipped afterwards.
            if (frame == 30)
            {
                fast.Fill.Color = Red;
                fast.Fill.Apply(new PaintHit(fast.Texture.Transform), Quaternion.Identity, false, 1, 0.5f, 1);
                full.Fill.Color = Red;
                full.Fill.Apply(new PaintHit(full.Texture.Transform), Quaternion.Identity, false, 1, 0.5f, 1);
            }
            // Compared after each frame, so a difference is reported where it begins and cannot be
            // painted over later.
            Assert.Equal(full.Texture.Texture.Pixels, fast.Texture.Texture.Pixels);
        }
        Assert.Equal(full.Counter.GetCount(_palette), fast.Counter.GetCount(_palette));
    }

    [Theory]
    [InlineData(128, 0.2f, 1f, true)]
    [InlineData(200, 0.3f, 1f, false)]
    [InlineData(97, 0.05f, 1f, true)]  // odd size: spans end off the vector width
    [InlineData(160, 0.25f, 0.5f, false)] // a soft brush blends its core too
    public void A_stamp_over_mixed_texels_matches_a_texel_by_texel_reference(int size, float radius, float alpha, bool rgbOnly)
    {
        var area = Area(size, size);
        // This is the live array: the setup writes into it and the hit changes it in place, which
        // is why a clone is taken before the hit.
        var px = area.Texture.Texture.Pixels;
        var red = Red.WithAlpha(alpha).ToRgba32();
        // Next() gives 31 bits, so the loop adds the top bit separately. Without it, the random
        // texels would have no alpha above 127.
        var rng = new Random(size);
        // Half the texels already hold the colour, so whole vectors are skipped next to ones that are not.
        for (var i = 0; i < px.Length; i++)
            px[i] = rng.Next(2) == 0 ? (red & 0x00FFFFFFu) | (uint)rng.Next(256) << 24 : (uint)rng.Next() | (uint)rng.Next(2) << 31;
        // The texels were written behind the texture's back, so it has to be told before anything
        // is counted or stamped.
        area.Texture.NotifyChanged();
        _ = area.Counter.GetCount(_palette); // counted now, so the stamp must keep the counts current
        var before = (uint[])px.Clone();
        var mask = rgbOnly ? 0x00FFFFFFu : 0xFFFFFFFFu;
        _brush.BlendMode = rgbOnly ? PaintBlendMode.AlphaBlend(RgbOnly) : PaintBlendMode.AlphaBlend();
        var centre = new Vector2(0.07f, -0.03f);
        Hit(new Vector3(centre, 0), radius, Red.WithAlpha(alpha));

        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Texel centre in world units. Rows run downwards while world y runs up, hence the
            // flip: at size 128, texel (0, 0) lies near (-0.496, 0.496).
            var at = new Vector2((x + 0.5f) / size - 0.5f, 0.5f - (y + 0.5f) / size);
            // Coverage falls from 1 to 0 over one texel around the rim: half a texel inside gives
            // 1, on the rim 0.5, half a texel outside 0.
            var cover = Math.Clamp((radius - Vector2.Distance(at, centre)) * size + 0.5f, 0f, 1f);
            var a = (int)(cover * alpha * 255f + 0.5f);
            var old = before[y * size + x];
            var got = px[y * size + x];
            for (var shift = 0; shift < 32; shift += 8)
            {
                int d = (int)(old >> shift) & 0xFF, c = (int)(red >> shift) & 0xFF, g = (int)(got >> shift) & 0xFF;
                // A masked channel must be untouched, so it gets no slack.
                if ((mask >> shift & 0xFF) == 0) { Assert.Equal(d, g); continue; }
                // An integer blend, where adding 127 rounds to nearest. With d = 0, c = 200 and a
                // = 128 it is 25727 / 255 = 100.
                var expected = (d * (255 - a) + c * a + 127) / 255;
                // One step of slack: the kit's coverage comes from its own texel mapping.
                Assert.True(Math.Abs(expected - g) <= 1, $"texel ({x}, {y}) byte {shift / 8}: {g}, expected {expected}");
            }
        }

        // Recounts the stamped texture from nothing, to check the count that was kept current
        // through the stamp.
        var fresh = area.Texture.SceneObject.AddComponent<ColorCounter>();
        fresh.MaskMesh = area.Counter.MaskMesh;
        Assert.Equal(fresh.GetCount(_palette), area.Counter.GetCount(_palette));
    }

    [Fact]
    public void Only_changed_rectangles_are_marked_for_upload()
    {
        var area = Area(256, 256);
        var tex = area.Texture.Texture;
        tex.TakeDirty();
        Hit(new Vector3(0.25f, 0.25f, 0), 0.05f, Red);
        var r = Assert.NotNull(tex.TakeDirty());
        // Centre at texel (192, 64), radius 12.8 texels plus the rim.
        Assert.InRange(r.X, 178, 180);
        // Rows count from the top, so y = 0.25 gives (0.5 - 0.25) * 256 = 64, and the rectangle
        // starts near 64 - 12.8 = 51.
        Assert.InRange(r.Y, 50, 52);
        Assert.InRange(r.W, 26, 29);
        Assert.InRange(r.H, 26, 29);

        // Repeats blend the soft rim further until 8-bit values stop moving; then nothing is marked.
        var repeats = 0;
        // TakeDirty both tests and clears the mark, so each pass sees its own hit only. The limit
        // of 500 makes a rim that does not settle fail the test instead of hanging it.
        do Hit(new Vector3(0.25f, 0.25f, 0), 0.05f, Red);
        while (tex.TakeDirty() != null && ++repeats < 500);
        Assert.True(repeats < 500);
    }
}
