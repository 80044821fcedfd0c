using System.Numerics;
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Tests.Game;

public class SwipePadTests
{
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
        Assert.Equal(last * 0.7f, SwipePad.Output.X, 5);
        host.RunFrames(120);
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
        Assert.True(SwipePad.Pressed);
        Assert.Equal(Vector2.Zero, SwipePad.Output);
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
        m.AddObjectToGroup(a);
        host.RunSeconds(0.2f);
        m.AddObjectToGroup(b);
        host.RunSeconds(0.7f);
        Assert.Single(m.groupedObjects);
        Assert.Equal(new[] { a, b }, m.groupedObjects[0]);
        m.AddObjectToGroup(c);
        m.NextBack(); // still collecting c: the earlier group goes
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(c.ActiveSelf);
        SceneObject.Destroy(c);
        host.RunSeconds(0.7f);
        m.NextBack();
        Assert.Empty(m.groupedObjects);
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
        Assert.True(second.SceneObject.IsDestroyed);
    }
}
