/*
 * Headless tests of how a drag becomes pen motion, how the pen is tilted, moved and hidden, and
 * how shown objects are grouped for undo. The pad tests send pointer events to a HeadlessHost,
 * advance frames and read the static state of SwipePad; the pen tests use GameHost, which installs
 * the whole game. Pointer events show in the pad's state once a frame has run, so each step is an
 * event, then a frame, then the assertion. Each test disposes its host when it ends.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Tests.Game;

public class SwipePadTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. The pad lies on a transparent image
    /// stretched over the canvas, so a press at any screen position used here reaches it.
    /// </summary>
    private static (HeadlessHost Host, SwipePad Pad) Make()
    {
        var host = new HeadlessHost();
        host.SetScreen(540, 960);
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 4.8f; // 100 screen pixels per world unit
        var canvas = Canvas.Create("c");
        var padObj = new SceneObject("pad", canvas.SceneObject, ui: true);
        ((RectTransform)padObj.Transform).Stretch();
        padObj.AddComponent<Image>().Color = Color.Clear;
        var pad = padObj.AddComponent<SwipePad>();
        pad.inputCamera = cam;
        // One frame before returning lets the new components start, so a test's first press meets
        // a running pad.
        host.Frame();
        return (host, pad);
    }

    [Fact]
    public void Drag_is_smoothed_and_decays_when_the_finger_rests()
    {
        var (host, _) = Make();
        using var _h = host;
        var p = new Vector2(270, 480);
        host.PointerDown(p);
        host.Frame();
        Assert.True(SwipePad.Pressed);
        Assert.Equal(Vector2.Zero, SwipePad.Output); // the first frame of a touch has no drag
        host.PointerMove(p + new Vector2(10, 0));
        host.Frame();
        Assert.Equal(0.03f, SwipePad.Output.X, 4);   // 0.1 world units × 0.3
        Assert.True(SwipePad.Pressing);
        var last = SwipePad.Output.X;
        host.Frame();
        // Each frame hands out 30% of the motion still owed: 0.1 gives 0.03, and the 0.07 left
        // gives 0.021, which is 0.03 × 0.7.
        Assert.Equal(last * 0.7f, SwipePad.Output.X, 5);
        host.RunFrames(120);
        // Pressing tells of motion, not of contact: the finger is still down here, but what is
        // owed has shrunk to almost nothing.
        Assert.False(SwipePad.Pressing);
        host.PointerUp(p + new Vector2(10, 0));
        host.Frame();
        Assert.False(SwipePad.Pressed);
        Assert.Equal(Vector2.Zero, SwipePad.Output);
    }

    [Fact]
    public void Second_finger_freezes_and_an_open_panel_blocks_motion()
    {
        var (host, _) = Make();
        using var _h = host;
        var p = new Vector2(270, 480);
        host.PointerDown(p);
        host.Frame();
        host.PointerMove(p + new Vector2(20, 0));
        host.Frame();
        var frozen = SwipePad.Output;
        host.PointerDown(new Vector2(100, 100), finger: 1);
        // The first finger goes 60 pixels further while the second is down. Output must neither
        // follow it nor decay, so it still equals the value read before.
        host.PointerMove(p + new Vector2(80, 0));
        host.Frame();
        host.Frame();
        Assert.Equal(frozen, SwipePad.Output);
        host.PointerUp(new Vector2(100, 100), finger: 1);
        host.PointerUp(p);
        host.Frame();

        SwipePad.panelOpen = true;
        host.PointerDown(p);
        host.Frame();
        host.PointerMove(p + new Vector2(50, 0));
        host.Frame();
        // An open panel stops only the motion: the press is still registered, yet a move of 50
        // pixels gives no output.
        Assert.True(SwipePad.Pressed);
        Assert.Equal(Vector2.Zero, SwipePad.Output);
    }

    [Fact]
    public void A_press_that_goes_down_in_the_frame_the_last_one_lifts_drags_from_where_it_went_down()
    {
        var (host, _) = Make();
        using var _h = host;
        var p = new Vector2(270, 480);
        host.PointerDown(p);
        host.Frame();
        host.PointerMove(p + new Vector2(30, 0));
        host.RunFrames(60);
        // A quick lift and press within one frame (common when frames are slow), somewhere else.
        var again = new Vector2(420, 200);
        host.PointerUp(p + new Vector2(30, 0));
        host.PointerDown(again);
        // Measured from the old finger position (300, 480), the new press would look like a drag
        // of 120 by 280 pixels. Zero output shows that the start point was taken anew.
        host.RunFrames(2);
        Assert.True(SwipePad.Pressed);
        Assert.Equal(Vector2.Zero, SwipePad.Output);
        host.PointerMove(again + new Vector2(10, 0));
        host.Frame();
        Assert.Equal(0.03f, SwipePad.Output.X, 4);
        Assert.Equal(0f, SwipePad.Output.Y, 4);
    }

    [Theory]
    [InlineData(120)]
    [InlineData(30)]
    [InlineData(10)]
    public void The_pen_trails_a_steady_drag_by_the_same_time_at_any_frame_rate_and_the_motion_to_come_makes_up_the_rest(int fps)
    {
        var (host, pad) = Make();
        using var _h = host;
        var p = new Vector2(100, 480);
        host.PointerDown(p);
        // The runtime is stepped directly with a duration of its own, because the frame rate is
        // what varies here.
        host.Runtime.Frame(1f / fps);
        const float pxPerSecond = 300, pxPerWorld = 100;
        var (dragged, finger) = (0f, 0f);
        // 0.6 seconds of drag is 72, 18 or 6 frames, and in each case the finger ends 180 pixels,
        // or 1.8 world units, from the press.
        for (var frame = 1; frame <= 0.6f * fps; frame++)
        {
            var px = pxPerSecond * frame / fps;
            host.PointerMove(p + new Vector2(px, 0));
            host.Runtime.Frame(1f / fps);
            dragged += SwipePad.Output.X;
            finger = px / pxPerWorld;
        }
        // The finger moves 3 world units a second, so the limit of 0.03 seconds lets the pen be at
        // most 0.09 units behind.
        var lagSeconds = (finger - dragged) * pxPerWorld / pxPerSecond;
        Assert.InRange(lagSeconds, 0f, 0.03f);
        // The pen takes the pad's output at the start of each frame, so the latest output is still
        // to come as well: with it, the pen ends where the finger went.
        var toCome = pad.MotionToCome.X;
        // MotionToCome already contains the latest Output, which is therefore taken off the sum so
        // that it is not counted twice.
        Assert.Equal(finger, dragged - SwipePad.Output.X + toCome, 3);
        for (var i = 0; i < 30; i++)
        {
            host.Runtime.Frame(1f / fps);
            dragged += SwipePad.Output.X;
        }
        Assert.Equal(finger, dragged, 3);
    }
}

public class PenAnimationTests
{
    [Fact]
    public void Two_lifts_after_full_lowering_tilt_and_straighten()
    {
        using var g = new GameHost();
        var pivot = g.PenAnim.RotationPivot!;
        g.Down();
        g.Host.RunSeconds(1.2f);
        Assert.True(g.PenAnim.CanPaint);
        g.Up();
        g.Host.RunSeconds(1.2f);
        // A lift after a full lowering switches the pivot between straight and a tilt of 10
        // degrees, so the second lift brings it back to 0.
        Assert.Equal(10f, pivot.LocalEulerAngles.Z, 1);
        g.Down();
        g.Host.RunSeconds(1.2f);
        g.Up();
        g.Host.RunSeconds(1.2f);
        Assert.Equal(0f, pivot.LocalEulerAngles.Z, 1);
    }

    [Theory]
    [InlineData("Gameplay", 0.25f, 0.5f)]
    [InlineData("GalleryCharacters", 0f, 0.25f)]
    public void Scripted_moves_wait_and_take_the_scene_times(string scene, float wait, float take)
    {
        using var g = new GameHost(scene: scene);
        // A gallery picture picks its first colour by itself and moves the pen onto the area first.
        g.Host.RunSeconds(1.5f);
        var pen = g.PenAnim;
        var start = pen.Transform.Position;
        var target = start + new Vector3(1, 0, 0);
        pen.MovePen(target, false);
        // With a wait of 0.25 this stops at 0.23 seconds: the pen has not moved, yet isMoving is
        // already true. The next run ends at 0.78, just past the arrival at 0.75.
        g.Host.RunSeconds(wait > 0 ? wait - 0.02f : 0.01f);
        if (wait > 0) Assert.Equal(start.X, pen.Transform.Position.X, 4);
        Assert.True(pen.isMoving);
        g.Host.RunSeconds(take + 0.05f);
        Assert.Equal(target.X, pen.Transform.Position.X, 4);
        Assert.False(pen.isMoving);
    }

    [Fact]
    public void Hidden_pen_stays_moving_until_revealed()
    {
        using var g = new GameHost();
        var pen = g.PenAnim;
        pen.RevealPen(false, false);
        g.Host.RunSeconds(1.5f);
        // isMoving and pauseUpdate stay set long after the hiding animation could have ended;
        // revealing the pen is what clears isMoving.
        Assert.True(pen.isMoving);
        Assert.True(pen.pauseUpdate);
        Assert.Equal(pen.HidePos!.LocalPosition, pen.Translation!.LocalPosition);
        pen.RevealPen(true, false);
        g.Host.RunSeconds(1.5f);
        Assert.False(pen.isMoving);
        Assert.Equal(Vector3.Zero, pen.Translation.LocalPosition);
    }
}

public class ObjectGroupingTests
{
    [Fact]
    public void Objects_shown_together_form_one_group_and_undo_hides_the_newest()
    {
        using var host = new HeadlessHost();
        var m = new SceneObject("m").AddComponent<ObjectGroupingManager>();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        host.Frame();
        m.AddObjectToGroup(a);
        // Adding the same object twice must leave it in the group once.
        m.AddObjectToGroup(a);
        host.RunSeconds(0.2f);
        m.AddObjectToGroup(b);
        // b came 0.2 seconds after a and joins its group; 0.7 seconds without another addition
        // closes the group.
        host.RunSeconds(0.7f);
        Assert.Single(m.groupedObjects);
        Assert.Equal(new[] { a, b }, m.groupedObjects[0]);
        m.AddObjectToGroup(c);
        m.NextBack(); // still collecting c: the earlier group goes
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(c.ActiveSelf);
        // c is destroyed while still being collected, so the manager has to cope with a dead
        // object when it closes and undoes that group.
        SceneObject.Destroy(c);
        host.RunSeconds(0.7f);
        m.NextBack();
        Assert.Empty(m.groupedObjects);
        // With no group left, a further call must pass without an exception.
        m.NextBack();
    }

    [Fact]
    public void A_second_manager_in_the_same_scene_removes_itself()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("m1").AddComponent<ObjectGroupingManager>();
        var second = new SceneObject("m2").AddComponent<ObjectGroupingManager>();
        host.Frame();
        Assert.Same(first, ObjectGroupingManager.Instance);
        // The later manager destroys its whole scene object, not only its component, and Instance
        // keeps pointing to the first.
        Assert.True(second.SceneObject.IsDestroyed);
    }
}
