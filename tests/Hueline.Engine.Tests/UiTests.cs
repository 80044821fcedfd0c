/*
 * Builds small canvases on a HeadlessHost and checks layout, hit testing, clicks, wheel scrolling
 * and the stack of shown panels. Box makes the images that the tests turn into buttons, scroll
 * views or panels by adding a component. Input goes in through the host's pointer calls, a parsed
 * input script or the input queue, and takes effect when frames are run. Results are read from
 * click counts, scroll offsets, raycast hits and the panel on top.
 */
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// Anchors the image to its parent's lower left corner with the pivot in its middle, so pos is
    /// the centre of the box measured from that corner, not from the centre of the parent. Nested
    /// boxes therefore add up: a child at (200, 200) in a 400 × 400 parent sits in the parent's
    /// middle.
    /// </summary>
    private static (SceneObject Obj, Image Img) Box(SceneObject parent, string name, Vector2 pos, Vector2 size, bool raycast = true)
    {
        var o = new SceneObject(name, parent, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.Anchor(Vector2.Zero, new Vector2(0.5f, 0.5f));
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        var img = o.AddComponent<Image>();
        img.RaycastTarget = raycast;
        return (o, img);
    }

    [Fact]
    public void The_wheel_scrolls_the_innermost_scroll_view_under_the_pointer_and_nothing_elsewhere()
    {
        using var host = new HeadlessHost();
        host.SetScreen(1080, 1920);
        var canvas = Canvas.Create("C");
        // Makes the content three times as high as the view, so that there is something to scroll.
        ScrollView List(SceneObject parent, string name, Vector2 pos, Vector2 size)
        {
            var view = Box(parent, name, pos, size);
            var sv = view.Obj.AddComponent<ScrollView>();
            var content = new SceneObject(name + "Content", view.Obj, ui: true);
            var rt = (RectTransform)content.Transform;
            rt.SizeDelta = new Vector2(size.X, size.Y * 3);
            sv.Content = rt;
            return sv;
        }
        // The outer view's lower left corner is at (540 - 500, 960 - 800) = (40, 160), which puts
        // the inner view's centre at (540, 960). The point (540, 300) is over the outer view alone
        // and (40, 40) is over neither. At 1080 × 1920, screen pixels and canvas units are the
        // same.
        var outer = List(canvas.SceneObject, "outer", new(540, 960), new(1000, 1600));
        var inner = List(outer.SceneObject, "inner", new(500, 800), new(300, 300));
        // Each line gives the time, the pointer position and the turn; the runs below stop between
        // these times, so that each turn is checked on its own.
        host.Script = InputScript.Parse("0.1 wheel 540 960 -1\n0.2 wheel 40 40 -3\n0.3 wheel 540 960 5\n");
        host.RunSeconds(0.15f);
        // One notch down moves the content by 180 units, and the outer view stays put although the
        // pointer is over it too.
        Assert.Equal((180f, 0f), (inner.Content!.AnchoredPosition.Y, outer.Content!.AnchoredPosition.Y));
        host.RunSeconds(0.1f);
        Assert.Equal((180f, 0f), (inner.Content.AnchoredPosition.Y, outer.Content.AnchoredPosition.Y));
        host.RunSeconds(0.1f);
        // Five notches up would ask for 180 - 900 = -720; the offset stops at 0, and the rest is
        // lost.
        Assert.Equal(0f, inner.Content.AnchoredPosition.Y);

        // Turns that come within one frame each scroll what was under the pointer as it turned.
        var input = host.Runtime.Input;
        input.QueueWheel(-1, new Vector2(540, 960));
        input.QueueWheel(-2, new Vector2(540, 300));
        input.QueueWheel(-1, new Vector2(540, 960));
        host.Frame();
        // The inner view had two single notches and the outer one a double notch, so both end at 2
        // × 180 = 360. WheelDelta is the sum of the frame's turns, -1 - 2 - 1 = -4.
        Assert.Equal((360f, 360f), (inner.Content.AnchoredPosition.Y, outer.Content.AnchoredPosition.Y));
        Assert.Equal(-4f, input.WheelDelta);

        // An offset set from outside is brought back within the content.
        outer.Content.AnchoredPosition = new Vector2(0, float.NaN);
        host.Frame();
        Assert.Equal(0f, outer.Content.AnchoredPosition.Y);
        outer.Content.AnchoredPosition = new Vector2(0, 1e6f);
        host.Frame();
        Assert.Equal(outer.MaxScroll, outer.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void Under_a_shown_panel_only_the_panel_and_canvases_above_it_take_taps_and_the_wheel_and_the_last_shown_is_on_top()
    {
        using var host = new HeadlessHost();
        host.SetScreen(1080, 1920);
        var game = Canvas.Create("Game");
        var overlay = Canvas.Create("Overlay", sortOrder: 50);
        var clicks = new List<string>();
        Button Btn(SceneObject parent, string name, Vector2 pos)
        {
            var b = Box(parent, name, pos, new(200, 200)).Obj.AddComponent<Button>();
            b.Click += () => clicks.Add(name);
            return b;
        }
        Btn(game.SceneObject, "behind", new(200, 200));
        var panelObj = Box(game.SceneObject, "panel", new(540, 960), new(400, 400)).Obj;
        Btn(panelObj, "inside", new(200, 200));
        Btn(overlay.SceneObject, "ad", new(900, 1700));
        // Adding the component to an active object already counts as showing the panel, so from
        // here on it limits which buttons can be tapped.
        var panel = panelObj.AddComponent<Panel>();
        var closed = 0;
        panel.Escape = () => closed++;
        // Takes canvas units and converts them to screen pixels for the pointer. The press and the
        // release each get a frame of their own, so that the UI sees them one after the other.
        void Tap(float x, float y)
        {
            var p = host.Runtime.Ui.CanvasToScreen(new Vector2(x, y));
            host.PointerDown(p);
            host.Frame();
            host.PointerUp(p);
            host.Frame();
        }
        Tap(200, 200);
        Tap(540, 960);
        Tap(900, 1700);
        // The button at (200, 200) lies outside the panel's rectangle and is refused all the same:
        // the panel shuts off the rest of its canvas. The overlay's button still answers because
        // its canvas has the higher sort order.
        Assert.Equal(new[] { "inside", "ad" }, clicks);
        Assert.Same(panel, host.Runtime.Ui.Panels.Top);

        // A second panel shown later is on top; hiding it hands the top back.
        var second = Box(game.SceneObject, "second", new(540, 300), new(300, 300)).Obj.AddComponent<Panel>();
        Assert.Same(second, host.Runtime.Ui.Panels.Top);
        // The second panel covers y from 150 to 450, so it does not hide this point; the tap is
        // refused because the first panel is no longer on top.
        Tap(540, 960);
        Assert.Equal(2, clicks.Count);
        second.SceneObject.SetActive(false);
        // EscapeTop runs the Escape action of the top panel. The action here merely counts, so the
        // panel stays up until it is switched off below.
        Assert.True(host.Runtime.Ui.Panels.EscapeTop());
        Assert.Equal(1, closed);
        panelObj.SetActive(false);
        Assert.Null(host.Runtime.Ui.Panels.Top);
        Tap(200, 200);
        Assert.Equal("behind", clicks[^1]);
    }

    [Fact]
    public void Raycast_picks_top_most_and_skips_non_targets()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("C");
        var back = Box(canvas.SceneObject, "back", new(500, 500), new(400, 400));
        var front = Box(canvas.SceneObject, "front", new(500, 500), new(100, 100));
        // Created last and as large as front, so it would win the hit at (500, 500) if
        // RaycastTarget were ignored.
        var ghost = Box(canvas.SceneObject, "ghost", new(500, 500), new(100, 100), raycast: false);
        var top = Canvas.Create("Top", sortOrder: 5);
        var overlay = Box(top.SceneObject, "overlay", new(900, 900), new(100, 100));

        Assert.Same(front.Img, host.Runtime.Ui.Raycast(new Vector2(500, 500)));
        // 620 is beyond front, which ends at x = 550, but still within back, which reaches 700.
        Assert.Same(back.Img, host.Runtime.Ui.Raycast(new Vector2(620, 500)));
        Assert.Same(overlay.Img, host.Runtime.Ui.Raycast(new Vector2(900, 900)));
        Assert.Null(host.Runtime.Ui.Raycast(new Vector2(50, 50)));
        front.Obj.SetActive(false);
        Assert.Same(back.Img, host.Runtime.Ui.Raycast(new Vector2(500, 500)));
        _ = ghost;
    }

    [Fact]
    public void Blocking_panel_swallows_clicks_meant_for_buttons_beneath()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("C");
        var (bObj, _) = Box(canvas.SceneObject, "button", new(540, 960), new(200, 200));
        var button = bObj.AddComponent<Button>();
        var clicks = 0;
        button.Click += () => clicks++;
        host.Frame();

        host.Tap((RectTransform)bObj.Transform);
        Assert.Equal(1, clicks);

        // A plain image without a Panel component: being created after the button and covering it
        // is enough to take the tap.
        var (panel, _) = Box(canvas.SceneObject, "panel", new(540, 960), new(1080, 1920));
        host.Tap((RectTransform)bObj.Transform);
        Assert.Equal(1, clicks);
        Assert.False(host.Runtime.Ui.PrimaryPressOverUi);

        panel.SetActive(false);
        host.Tap((RectTransform)bObj.Transform);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Release_outside_the_button_does_not_click()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("C");
        var (bObj, _) = Box(canvas.SceneObject, "button", new(540, 960), new(200, 200));
        var button = bObj.AddComponent<Button>();
        var clicks = 0;
        button.Click += () => clicks++;
        var p = host.ScreenPointOf((RectTransform)bObj.Transform);
        host.PointerDown(p);
        host.Frame();
        Assert.True(host.Runtime.Ui.PrimaryPressOverUi);
        // The button reaches 100 units from its centre, so the pointer is well off it at the
        // release. A press that began on the button is not enough for a click.
        host.PointerMove(p + new Vector2(400, 0));
        host.PointerUp(p + new Vector2(400, 0));
        host.Frame();
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData(540, 960, 1f, 1080, 1920)]
    [InlineData(1080, 2340, 1f, 1080, 2340)]
    [InlineData(1536, 2048, 1.0666667f, 1440, 1920)]
    public void Canvas_keeps_the_reference_visible(int w, int h, float scale, float cw, float ch)
    {
        using var host = new HeadlessHost();
        host.SetScreen(w, h);
        var ui = host.Runtime.Ui;
        // The smaller ratio keeps the whole 1080 × 1920 reference in view, and the other direction
        // gains room. For 1536 × 2048 the ratios are 1.4222 and 1.0667, so the canvas becomes 1440
        // × 1920.
        var expected = Math.Min(w / 1080f, h / 1920f);
        Assert.Equal(expected, ui.Scale, 4);
        if (w == 1536) Assert.Equal(scale, ui.Scale, 4);
        Assert.Equal(w / expected, ui.CanvasSize.X, 1);
        Assert.Equal(h / expected, ui.CanvasSize.Y, 1);
        if (w != 540) { Assert.Equal(cw, ui.CanvasSize.X, 0); Assert.Equal(ch, ui.CanvasSize.Y, 0); }
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("C");
        var o = new SceneObject("s", canvas.SceneObject, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.Stretch(left: 10, right: 30, bottom: 20, top: 40);
        host.Frame();
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right, with y running upwards; left
        // and bottom are added to the one, right and top are taken off the other.
        Assert.Equal(new Vector2(10, 20), c[0]);
        Assert.Equal(new Vector2(1080 - 30, 1920 - 40), c[2]);
    }
}
