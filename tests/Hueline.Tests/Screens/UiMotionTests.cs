/*
 * Drives the small UI motion components frame by frame on a headless host and checks the scales,
 * positions, colours and callbacks they leave behind. Where showing an object starts the motion,
 * the test builds it hidden, fills in the component's fields and then activates it. Element hangs
 * nodes under one shared canvas, and Sample steps the host and records a value per frame, so a
 * test can judge the whole curve as well as its end. The host must be created before Element is
 * called, because Element looks for the canvas through Runtime.Current.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Screens;

namespace Hueline.Tests.Screens;

public class UiMotionTests
{
    private static SceneObject Element(string name = "Element", bool active = true)
    {
        // Reuses the canvas a former call made, so several elements in one test share a parent and
        // their anchored positions can be compared.
        var canvas = Runtime.Current!.FindObjectOfType<Canvas>() ?? Canvas.Create("Canvas");
        return Ui.Node(canvas.SceneObject, name, active);
    }

    /// <summary>Runs the host for a while, sampling a value after every frame.</summary>
    private static List<T> Sample<T>(HeadlessHost host, float seconds, Func<T> read)
    {
        var samples = new List<T>();
        // The cast drops a part frame at the end, and each value is read after its frame, so the
        // first sample already includes one step of motion.
        for (var i = 0; i < (int)(seconds / HeadlessHost.Step); i++)
        {
            host.Frame();
            samples.Add(read());
        }
        return samples;
    }

    [Fact]
    public void ButtonAnimation_pops_through_both_squashes_back_to_rest_after_its_delay_and_restarts_when_shown_again()
    {
        using var host = new HeadlessHost();
        var o = Element("Button", active: false);
        var pop = o.AddComponent<ButtonAnimation>();
        pop.startPos = 1f;
        pop.delay = 0.3f;
        pop.animPos1 = new Vector2(1.3f, 0.8f);
        pop.animPos2 = new Vector2(0.85f, 1.2f);
        // 0.5 is neither startPos nor the rest scale: a write during the delay would show, and
        // ending at one proves that the pop itself sets the rest scale.
        o.Transform.LocalScale = new Vector3(0.5f);
        o.SetActive(true);

        var xs = Sample(host, 1.3f, () => o.Transform.LocalScale.X);
        Assert.All(xs.Take(30), x => Assert.Equal(0.5f, x)); // untouched during the delay
        Assert.Equal(1.3f, xs.Max(), 3);
        // The dip is looked for from the peak onwards, since the 0.5 samples of the delay would
        // otherwise be the minimum. This also fixes the order: 1.3 first, then 0.85.
        Assert.Equal(0.85f, xs.Skip(xs.IndexOf(xs.Max())).Min(), 3);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);

        // Hidden mid-pop and shown again: one pop from the start, not two fighting.
        o.SetActive(false);
        o.SetActive(true);
        // 0.4 seconds outlast the 0.3 second delay, so the next hide cuts into a running pop.
        host.RunSeconds(0.4f);
        o.SetActive(false);
        o.SetActive(true);
        host.RunSeconds(1.3f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Theory]
    [InlineData(TweenTypeMain.Scale)]
    [InlineData(TweenTypeMain.Position)]
    [InlineData(TweenTypeMain.Rotation)]
    public void RectTweenerMain_plays_once_from_initial_to_target_and_reports_each_stage(TweenTypeMain type)
    {
        using var host = new HeadlessHost();
        var o = Element(active: false);
        var tweener = o.AddComponent<RectTweenerMain>();
        // One list for the three events, so the final comparison checks their order and that each
        // came exactly once.
        var calls = new List<string>();
        tweener.tweenType = type;
        tweener.initialVector = new Vector3(10, 20, 0);
        tweener.targetVector = new Vector3(30, 60, 0);
        tweener.duration = 0.5f;
        tweener.delay = 0.2f;
        tweener.onEnable.Add(() => calls.Add("enable"));
        tweener.onComplete.Add(() => calls.Add("complete"));
        tweener.onDisable.Add(() => calls.Add("disable"));
        var rt = o.Transform.As<RectTransform>();
        // Reads back whichever property the tween type moves. An anchored position has two
        // components, so z is filled with 0, which matches the z of both end vectors.
        Vector3 Read() => type switch
        {
            TweenTypeMain.Scale => rt.LocalScale,
            TweenTypeMain.Position => new Vector3(rt.AnchoredPosition, 0),
            _ => rt.LocalEulerAngles,
        };

        o.SetActive(true);
        // No frame has run yet: showing the element must itself apply the initial value, or it
        // would sit at its old place through the delay.
        Assert.Equal(new Vector3(10, 20, 0), Read(), new Vector3Tolerance());
        host.RunSeconds(0.15f);
        Assert.Equal(new Vector3(10, 20, 0), Read(), new Vector3Tolerance()); // still in the delay
        // Delay and duration end at 0.7 seconds and this reaches 1.15, so the tween has to stay on
        // its target after finishing.
        host.RunSeconds(1f);
        Assert.Equal(new Vector3(30, 60, 0), Read(), new Vector3Tolerance());
        o.SetActive(false);
        Assert.Equal(new[] { "enable", "complete", "disable" }, calls);
    }

    [Fact]
    public void RectTweenerMain_looping_never_completes_and_restarting_kills_the_old_tween()
    {
        using var host = new HeadlessHost();
        var o = Element(active: false);
        var tweener = o.AddComponent<RectTweenerMain>();
        var completes = 0;
        tweener.initialVector = new Vector3(1);
        tweener.targetVector = new Vector3(2);
        tweener.duration = 0.25f;
        tweener.loop = true;
        tweener.loopType = LoopType.Yoyo;
        tweener.onComplete.Add(() => completes++);
        o.SetActive(true);
        // Three seconds leave room for about twelve legs of 0.25 seconds, enough for a wrongly
        // reported completion to show up.
        var xs = Sample(host, 3f, () => o.Transform.LocalScale.X);
        Assert.Equal(0, completes);
        // The bounds are loose because samples fall on frame ends and need not hit the turning
        // points at 1 and 2 exactly.
        Assert.InRange(xs.Min(), 0.99f, 1.05f);
        Assert.InRange(xs.Max(), 1.95f, 2.01f);

        o.SetActive(false);
        o.SetActive(true);
        // The count covers the whole tween system. A looping tween never ends by itself, so one
        // left over from before the hide would make this 2.
        Assert.Equal(1, host.Runtime.GetSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void scaleEffect_breathes_by_its_range_and_keeps_its_rest_scale_across_showings()
    {
        using var host = new HeadlessHost();
        var o = Element();
        // Set before the component is added, as this is the scale it must treat as rest. Using 2
        // rather than 1 exposes code that assumes a rest scale of one.
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        o.AddComponent<scaleEffect>();
        var xs = Sample(host, 2f, () => o.Transform.LocalScale.X);
        Assert.Equal(1.95f, xs.Min(), 3);
        Assert.Equal(2f, xs.Max(), 3);

        // Repeated on purpose: if a showing took the shrunken scale as its new rest, the error
        // would grow with each round, and the range measured afterwards would have slipped below
        // 1.95 to 2.
        for (var i = 0; i < 3; i++)
        {
            host.RunSeconds(0.3f); // hidden mid-breath
            o.SetActive(false);
            // Checked without running a frame, so hiding itself has to put the rest scale back.
            Assert.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale);
            o.SetActive(true);
        }
        xs = Sample(host, 2f, () => o.Transform.LocalScale.X);
        Assert.Equal(1.95f, xs.Min(), 3);
        Assert.Equal(2f, xs.Max(), 3);
    }

    [Fact]
    public void SpriteFadeOnEnable_fades_once_and_not_again_when_shown_later()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Sprite");
        var sr = o.AddComponent<SpriteRenderer>();
        var fade = o.AddComponent<SpriteFadeOnEnable>();
        // The fields are filled in after the component is added but before the first frame, so the
        // fade may not read them earlier than that.
        fade.Renderer = sr;
        fade.from = new Color(1, 0, 0, 0);
        fade.target = new Color(0, 0, 1, 1);
        fade.duration = 0.5f;
        var alphas = Sample(host, 1f, () => sr.Color.A);
        // A sample near the middle proves a gradual fade; a jump straight to the target would pass
        // the end check alone.
        Assert.Contains(alphas, a => a is > 0.3f and < 0.7f);
        Assert.Equal(fade.target, sr.Color);

        // White is neither end of the fade, so a second run would leave blue behind and be
        // noticed.
        sr.Color = Color.White;
        o.SetActive(false);
        o.SetActive(true);
        host.RunSeconds(1f);
        Assert.Equal(Color.White, sr.Color);
    }

    [Fact]
    public void A_fade_without_a_usable_duration_shows_the_end_colour_and_says_why()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Sprite");
        var sr = o.AddComponent<SpriteRenderer>();
        var fade = o.AddComponent<SpriteFadeOnEnable>();
        fade.Renderer = sr;
        fade.target = Color.Red;
        fade.duration = 0;
        host.RunFrames(2);
        Assert.Equal(Color.Red, sr.Color);
        Assert.Contains(host.Log.Lines, l => l.Contains("fade duration 0"));
    }

    /// <summary>
    /// The marker is interpolated linearly on both axes: a fill of 0.25 gives x = -100 + 200 * 0.25
    /// = -50 and y = 10 + 20 * 0.25 = 15.
    /// </summary>
    [Theory]
    [InlineData(0f, -100f)]
    [InlineData(0.25f, -50f)]
    [InlineData(1f, 100f)]
    public void The_fill_marker_sits_at_the_fill_share_between_its_ends(float fill, float x)
    {
        using var host = new HeadlessHost();
        var bar = Element("Bar").AddComponent<Image>();
        var marker = Element("Marker").Transform.As<RectTransform>();
        var follow = Element("Follow").AddComponent<MoveImageBasedOnFillAmount>();
        follow.sourceImage = bar;
        follow.targetImage = marker;
        follow.minPosition = new Vector2(-100, 10);
        follow.maxPosition = new Vector2(100, 30);
        bar.FillAmount = fill;
        host.RunFrames(2);
        Assert.Equal(x, marker.AnchoredPosition.X, 3);
        Assert.Equal(10 + 20 * fill, marker.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void LoseIt_shows_its_button_after_a_pause_and_lets_it_be_pressed_only_once_faded_in()
    {
        using var host = new HeadlessHost();
        var holder = Element("Offer", active: false);
        var image = Ui.Node(holder, "NoThanks", active: false).AddComponent<Image>();
        image.Color = Color.White.WithAlpha(0);
        var button = image.SceneObject.AddComponent<Button>();
        button.Interactable = false;
        var lose = holder.AddComponent<LoseIt>();
        lose.LoseItImage = image;
        lose.LoseItButton = button;
        holder.SetActive(true);

        // The checks fall at 1.4, 1.7 and 2.2 seconds after showing: still hidden, partly faded
        // in, fully opaque. The pause must therefore end between the first two and the fade before
        // the third.
        host.RunSeconds(1.4f);
        Assert.False(image.SceneObject.ActiveSelf);
        host.RunSeconds(0.3f);
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.InRange(image.Color.A, 0.01f, 0.99f);
        // The button is already visible here, so a press during the fade has to be refused by
        // Interactable.
        Assert.False(button.Interactable);
        host.RunSeconds(0.5f);
        Assert.Equal(1f, image.Color.A);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void ActivatePanel_hides_its_panel_once_started_and_stays_out_of_the_way_when_reopened()
    {
        using var host = new HeadlessHost();
        var panel = Element("Panel");
        var child = Ui.Node(panel, "Child").AddComponent<Image>();
        panel.AddComponent<ActivatePanel>();
        host.RunFrames(1);
        Assert.False(panel.ActiveSelf);
        panel.SetActive(true);
        // Frames must run after reopening, or a component that hides its panel on each showing
        // would go unnoticed.
        host.RunFrames(2);
        Assert.True(panel.ActiveSelf);
        Assert.True(child.IsActiveAndEnabled);
    }

    private sealed class Vector3Tolerance : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Compares by distance, below a thousandth, because angles read back from a rotation carry
        /// rounding errors.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
