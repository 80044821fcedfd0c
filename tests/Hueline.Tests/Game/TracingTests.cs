/*
 * Checks the tracing stage from pressing and holding, through pausing and undo, to the handover to
 * colouring. The tests press at the screen's centre through GameHost and run frames, then read
 * DrawOutline's index, the follower's Percent (0 to 1) and the stroke's ClipTo. An outline counts
 * as finished only when the pointer lifts after hasReached, which is why TraceCurrent holds, waits
 * and then lifts. After it, a second of frames lets the pen's scripted move to the next start end.
 */
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;

namespace Hueline.Tests.Game;

public class TracingTests
{
    [Fact]
    public void Holding_traces_each_outline_and_the_last_one_hands_over_to_colouring()
    {
        using var g = new GameHost();
        Assert.Equal(0, g.Outline.index);
        Assert.True(g.Level.Cross!.SceneObject.ActiveSelf);
        Assert.False(g.Level.Circle!.SceneObject.ActiveSelf);
        // The first outline starts at (-1, -1), and the cross marks that start.
        Assert.Equal(-1f, g.Level.Cross.Transform.Position.X, 3);

        g.TraceCurrent();
        Assert.Equal(1, g.Outline.index);
        Assert.True(g.Outline.Outlines[0].Dots is { ActiveSelf: false });
        // The closed square ends where it starts: both markers sit on its first point.
        Assert.Equal(g.Level.Cross.Transform.Position, g.Level.Circle.Transform.Position);
        Assert.Equal(0, UIManager.Instance!.PalletOpenCount);

        g.Host.RunSeconds(1f); // the scripted move to the next start
        g.TraceCurrent();
        // With two outlines, an index of 2 is one past the last: tracing is over and the colouring
        // stage takes its place.
        Assert.Equal(2, g.Outline.index);
        Assert.True(g.Level.paintColors!.SceneObject.ActiveSelf);
        Assert.Equal(1, UIManager.Instance!.PalletOpenCount);
        Assert.False(g.Level.Cross.SceneObject.ActiveSelf);
        Assert.False(g.Level.Circle.SceneObject.ActiveSelf);
        Assert.True(UIManager.Instance.canUndo); // undo locked during the handover
    }

    [Fact]
    public void A_held_trace_allocates_nothing_in_its_steady_frames()
    {
        using var g = new GameHost();
        g.Down();
        g.Host.RunFrames(20); // the pen lowers, the stroke's arrays reach their size
        var allocating = new List<long>();
        var frames = 0;
        while (!g.Outline.hasReached && frames < 200)
        {
            // The counter covers this thread only, so it measures the frame's own work and not
            // that of other threads.
            var before = GC.GetAllocatedBytesForCurrentThread();
            g.Host.Frame();
            if (g.Outline.hasReached) break; // the end of an outline has its sound and markers to make
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) allocating.Add(bytes);
            frames++;
        }
        Assert.True(frames > 30, $"only {frames} frames of tracing");
        // Only the odd event (the undo unlocking, the dots coming into view) may allocate.
        Assert.True(allocating.Count <= frames / 20, $"{allocating.Count} of {frames} frames allocated: {string.Join(", ", allocating)}");
    }

    [Fact]
    public void Lifting_early_pauses_and_the_next_press_continues()
    {
        using var g = new GameHost();
        g.Down();
        // Stops well short of the end, so lifting pauses the outline instead of finishing it.
        Assert.True(g.Host.RunUntil(() => g.Follower.Percent >= 0.4f, 2000));
        g.Up();
        var paused = g.Follower.Percent;
        g.Host.RunSeconds(1.5f);
        Assert.Equal(paused, g.Follower.Percent, 4);
        Assert.Equal(0, g.Outline.index);
        var stroke = g.Outline.Outlines[0].strokeMesh!;
        g.Down();
        Assert.True(g.Host.RunUntil(() => g.Follower.Percent > paused + 0.05f, 2000));
        // The drawn stroke must grow past the pause along with the pen, not start over from 0.
        Assert.True(stroke.ClipTo > paused);
        Assert.Equal(0, g.Outline.index);
    }

    [Fact]
    public void A_short_tap_never_lowers_the_pen_enough_to_draw()
    {
        using var g = new GameHost();
        g.Down();
        // Half a second is too short for the pen to come down, and the second after the lift lets
        // its timer run back to 0.
        g.Host.RunSeconds(0.5f);
        g.Up();
        g.Host.RunSeconds(1f);
        Assert.Equal(0f, g.Follower.Percent);
        Assert.False(g.PenAnim.CanPaint);
        Assert.True(g.PenAnim.animTimer <= 0);
    }

    /// <summary>
    /// PaintNextOutline1 is the undo step. An outline already begun is restarted; one not begun
    /// gives way to the previous outline, and the first, having none before it, stays.
    /// </summary>
    [Fact]
    public void Undo_cases_restart_or_step_back()
    {
        // Three outlines keep index 1 from being the last, so the undo steps stay clear of the
        // handover to colouring.
        using var g = new GameHost(TestPicture.Make(outlineCount: 3));
        // Not begun, first outline: restarts in place.
        g.Outline.PaintNextOutline1();
        Assert.Equal(0, g.Outline.index);

        g.TraceCurrent();
        g.Host.RunSeconds(1f);
        Assert.Equal(1, g.Outline.index);
        // Begun: the same outline restarts from 0 %.
        g.Down();
        Assert.True(g.Host.RunUntil(() => g.Follower.Percent > 0.2f, 2000));
        g.Up();
        g.Outline.PaintNextOutline1();
        Assert.Equal(1, g.Outline.index);
        Assert.Equal(0f, g.Follower.Percent);
        Assert.Equal(0f, g.Outline.Outlines[1].strokeMesh!.ClipTo);

        // Not begun: back to the previous outline, restarted from 0 %.
        g.Outline.PaintNextOutline1();
        Assert.Equal(0, g.Outline.index);
        Assert.False(g.Outline.Outlines[1].SceneObject.ActiveSelf);
        Assert.Same(g.Outline.Outlines[0], g.Outline.SelectedPath);
        Assert.Equal(0f, g.Outline.Outlines[0].strokeMesh!.ClipTo);
        // Here undo is free again: canUndo is true while undo is locked.
        Assert.False(UIManager.Instance!.canUndo);
    }

    /// <summary>
    /// The formula depends on where the outline lies, not only on its end: a point one unit past
    /// the end would be (2, -1), not (1, -0.5).
    /// </summary>
    [Fact]
    public void Run_out_point_halves_the_sum_of_the_last_point_and_the_direction()
    {
        using var g = new GameHost();
        // The line runs from (-1, -1) to (1, -1): u = (1, 0), so the point is ((1 + 1) / 2, (-1 + 0) / 2).
        var p = g.Outline.Outlines[0].endingPoint;
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(-0.5f, p.Y, 4);
    }

    [Fact]
    public void Holding_after_the_end_runs_out_and_lifting_finishes()
    {
        using var g = new GameHost();
        g.Down();
        Assert.True(g.Host.RunUntil(() => g.Outline.hasReached, 3000));
        g.Host.RunSeconds(0.5f);
        Assert.True(g.Outline.followExtra);
        // Reaching the end does not advance the index while the pointer is still down; the pen
        // just runs on past the outline.
        Assert.Equal(0, g.Outline.index);
        g.Up();
        g.Host.RunFrames(2);
        Assert.Equal(1, g.Outline.index);
    }
}
