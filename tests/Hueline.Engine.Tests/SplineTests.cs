/*
 * Checks splines and what is built on them: a follower that moves an object by percent of path
 * length, and a stroke and dotted guide that turn a range of the path into a mesh. Followers and
 * meshes are updated by host frames, so the tests set properties, run frames and then read
 * positions, bounds or build counts. Many expected numbers come from a straight path 10 units
 * long, where percent times 10 is the x coordinate.
 */
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Engine.Tests;

public sealed class SplineTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static, so shared by the tests of this class: a test must leave its shape as it was.
    /// </summary>
    private static readonly Spline Line = Spline.Polyline(new[] { Vector3.Zero, new Vector3(10, 0, 0) });

    /// <summary>One segment whose handles are bunched at its start, so parameter speed is very uneven.</summary>
    private static Spline Lopsided() => new(new[]
    {
        new SplinePoint(Vector3.Zero, Vector3.Zero, new Vector3(0.1f, 0.05f, 0)),
        new SplinePoint(new Vector3(3, 1, 0), new Vector3(0.2f, 1.2f, 0), new Vector3(3, 1, 0)),
    });

    [Fact]
    public void Equal_steps_of_percent_are_equal_distances_along_the_path()
    {
        var s = Lopsided();
        const int steps = 50;
        var expected = s.Length / steps;
        var prev = s.PositionAt(0);
        for (var i = 1; i <= steps; i++)
        {
            var p = s.PositionAt((float)i / steps);
            // Percent is measured in arc length, not curve parameter; with the parameter, the
            // steps near the bunched handles would come out far too short.
            Assert.InRange(Vector3.Distance(prev, p), expected * 0.98f, expected * 1.02f);
            prev = p;
        }
        Assert.Equal(Vector3.Zero, s.PositionAt(0));
        Assert.Equal(new Vector3(3, 1, 0), s.PositionAt(1));
    }

    [Theory]
    [InlineData(false, 7f, 0.5f, 3f, 0.5f, 1f, 0f)]
    [InlineData(true, 12f, 0.5833333f, 3f, 4f, -0.6f, -0.8f)]
    public void Polyline_length_positions_and_tangents(bool closed, float length, float percent, float x, float y, float tx, float ty)
    {
        // (0,0) → (3,0) → (3,4), and back to the start when closed.
        var s = Spline.Polyline(new[] { Vector3.Zero, new Vector3(3, 0, 0), new Vector3(3, 4, 0) }, closed);
        // Closed, the sides are 3 + 4 + 5 = 12: percent 0.5833333 is 7 units along, the corner
        // (3,4), and 0.9 is 10.8, on the closing side that runs (-3,-4) / 5. Open, 0.5 of 7 is
        // 3.5, half a unit up the second side.
        Assert.Equal(length, s.Length, 3);
        var p = s.PositionAt(percent);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        var along = s.TangentAt(closed ? 0.9f : 0.2f);
        Assert.Equal(tx, along.X, 3);
        Assert.Equal(ty, along.Y, 3);
        Assert.Equal(closed ? Vector3.Zero : new Vector3(3, 4, 0), s.EndPoint);
        Assert.Equal(s.EndPoint, s.PositionAt(1));
    }

    [Fact]
    public void Control_points_are_read_by_index_and_a_bad_index_is_logged_and_clamped()
    {
        var s = Spline.Smooth(new[] { Vector3.Zero, new Vector3(1, 1, 0), new Vector3(2, 0, 0) });
        Assert.Equal(3, s.ControlPointCount);
        Assert.Equal(new Vector3(1, 1, 0), s.GetPointPosition(1));
        // Index 7 falls back to the last point, index 2.
        Assert.Equal(new Vector3(2, 0, 0), s.GetPointPosition(7));
        Assert.Contains(_host.Log.Lines, l => l.Contains("control point 7 out of range"));

        var before = s.Length;
        // The last chord alone grows from 1.41 to 3.16, well over the margin of 1.
        s.SetControlPoint(2, SplinePoint.Corner(new Vector3(4, 0, 0)));
        Assert.True(s.Length > before + 1f); // the length table follows edits
    }

    [Fact]
    public void A_follower_takes_length_over_speed_seconds_to_reach_the_end()
    {
        var pen = new SceneObject("pen").AddComponent<SplineFollower>();
        var s = Lopsided();
        pen.Spline = s;
        pen.Speed = s.Length / 1.5f; // 1.5 s: 180 frames
        var reachedAt = -1L;
        pen.EndReached += () => reachedAt = Time.FrameCount;
        _host.Frame();
        Assert.Equal(0f, pen.Percent); // following is off

        pen.Follow = true;
        _host.RunFrames(90);
        Assert.Equal(0.5f, pen.Percent, 4);
        Assert.Equal(s.PositionAt(0.5f), pen.Transform.Position);
        _host.RunFrames(89);
        Assert.True(pen.Percent < 1f);
        _host.Frame();
        Assert.Equal(1f, pen.Percent);
        // One frame with Follow off plus 180 following.
        Assert.Equal(181, reachedAt);
        Assert.Equal(s.EndPoint, pen.Transform.Position);
    }

    [Fact]
    public void Taking_the_path_away_keeps_the_percent_and_leaves_the_object_to_others()
    {
        var pen = new SceneObject("pen").AddComponent<SplineFollower>();
        pen.Spline = Line;
        pen.Speed = 5;
        pen.Follow = true;
        _host.RunSeconds(1f);
        Assert.Equal(0.5f, pen.Percent, 4);
        pen.Spline = null;
        // With no path the follower stops writing the position, so this value must survive the
        // next second.
        pen.Transform.Position = new Vector3(0, 3, 0);
        _host.RunSeconds(1f);
        Assert.Equal(0.5f, pen.Percent, 4);
        Assert.Equal(new Vector3(0, 3, 0), pen.Transform.Position);

        pen.Spline = Line;
        pen.Percent = 7f; // out of range: clamped
        Assert.Equal(1f, pen.Percent);
    }

    [Theory]
    [InlineData(true, 1.5f, 5.5f)]
    [InlineData(false, 2f, 5f)]
    public void A_stroke_covers_exactly_its_clip_range(bool round, float minX, float maxX)
    {
        var stroke = SplineStroke.Create("stroke", Line, 1f, Color.Black);
        stroke.RoundEnds = round;
        stroke.SetClipRange(0.2f, 0.5f);
        _host.Frame();

        var mesh = stroke.Mesh;
        // Clip 0.2 to 0.5 of 10 units is x 2 to 5; round ends each add half the width, 0.5.
        Assert.Equal(minX, mesh.Bounds.Min.X, 3);
        Assert.Equal(maxX, mesh.Bounds.Max.X, 3);
        Assert.Equal(-0.5f, mesh.Bounds.Min.Y, 3);
        Assert.Equal(0.5f, mesh.Bounds.Max.Y, 3);
        var area = 0f;
        var v = mesh.Vertices;
        for (var i = 0; i < mesh.IndexCount; i += 3)
        {
            // Signed area by cross product: a negative value would mean the triangle is wound the
            // other way and faces away.
            var a = Geometry.Cross((v[mesh.Triangles[i + 1]] - v[mesh.Triangles[i]]).XY(), (v[mesh.Triangles[i + 2]] - v[mesh.Triangles[i]]).XY()) / 2;
            Assert.True(a >= 0, "every triangle faces the camera");
            area += a;
        }
        var expected = 3f + (round ? MathF.PI * 0.25f : 0f);
        // Round caps are polygons inside a circle, so the area may fall a little short; the tight
        // upper bound catches overlapping triangles, whose area would be counted twice.
        Assert.InRange(area, expected * 0.98f, expected * 1.001f);
        Assert.True(stroke.Renderer.HasContent);
    }

    [Fact]
    public void A_stroke_rebuilds_only_when_its_range_or_path_changes()
    {
        var stroke = SplineStroke.Create("stroke", Line, 0.2f, Color.Black);
        stroke.SetClipRange(0, 0);
        _host.Frame();
        Assert.Equal(0, stroke.Mesh.IndexCount);
        Assert.False(stroke.Renderer.HasContent);
        var builds = stroke.BuildCount;

        // The first pass changes the range; the other four repeat it and must not rebuild.
        for (var i = 0; i < 5; i++)
        {
            stroke.SetClipRange(0, 0.3f);
            _host.Frame();
        }
        Assert.Equal(builds + 1, stroke.BuildCount);
        Line.Closed = false; // unchanged: no rebuild
        var curved = Spline.Smooth(new[] { Vector3.Zero, new Vector3(1, 1, 0), new Vector3(2, 0, 0) });
        stroke.Spline = curved;
        _host.Frame();
        curved.SetControlPoint(1, SplinePoint.Corner(new Vector3(1, 2, 0)));
        _host.Frame();
        // One build for the range, one for the new path and one for the moved control point.
        Assert.Equal(builds + 3, stroke.BuildCount);
        Assert.True(stroke.Mesh.Bounds.Max.Y > 0.5f);
    }

    [Fact]
    public void Stroke_behind_and_dots_ahead_track_a_follower()
    {
        var pen = new SceneObject("pen").AddComponent<SplineFollower>();
        pen.Spline = Line;
        pen.Speed = 10;
        pen.Follow = true;
        var stroke = SplineStroke.Create("stroke", Line, 0.2f, Color.Black);
        stroke.Track(pen);
        var dots = DottedGuide.Create("dots", Line, 1f, 0.1f, Color.Black);
        dots.Track(pen, ahead: true);
        // Spacing 1 on 10 units, with a dot at both ends.
        Assert.Equal(11, dots.DotCount(Line));

        _host.RunSeconds(0.5f);
        Assert.Equal((0f, 0.5f), (stroke.ClipFrom, stroke.ClipTo));
        // 0.5 s at speed 10 puts the pen at x 5, and the round end adds half of the 0.2 width.
        Assert.Equal(5.1f, stroke.Mesh.Bounds.Max.X, 3);
        Assert.Equal(4.9f, dots.Mesh.Bounds.Min.X, 3); // the dot under the pen and the five beyond it
        // Dots at x 5 to 10 remain, six of them with 12 triangles each.
        Assert.Equal(6 * 12, dots.Mesh.TriangleCount);
    }
}
