/*
 * Checks the tween system from easing curves up to looping sequences. Tweens are started on
 * transforms, images, cameras, sprites and materials, the host is stepped by a known time, and the
 * value is compared with one worked out by hand. A host frame is 1/120 s, so 30 frames are 0.25 s.
 * Most tests ask for linear easing, which makes the expected value a plain fraction of the way.
 * The host and the mover are shared fields, but xUnit builds a new instance of the class for each
 * test, so nothing carries over between them.
 */
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Engine.Tests;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the host exists before the scene
    /// object below is made. Keep this order.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private readonly Transform _t = new SceneObject("mover").Transform;

    public void Dispose() => _host.Dispose();

    private TweenSystem Tw => _host.Runtime.GetSystem<TweenSystem>();

    /// <summary>
    /// Reads the cases from the enum, so an ease added later is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_exactly_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // Continuous into its ends: no jump just inside them.
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        // The bounds reach a little past 0 and 1 because the back and elastic curves overshoot on
        // purpose.
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.1f, 0.1f);
    }

    /// <summary>
    /// The values come from the curve formulas. InOutQuad at 0.25 is 2 × 0.25² = 0.125, InOutCubic
    /// at 0.75 is 1 - 0.5³ / 2 = 0.9375, and InBounce at 0.5 is 1 minus OutBounce at 0.5.
    /// OutElastic at 0.075 is where its sine term crosses zero, so it equals 1 long before the end.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.075f, 1f)]
    public void Eases_pass_through_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void A_tween_shows_its_value_at_exact_times_and_holds_the_end_at_its_duration()
    {
        var completions = new List<long>();
        _t.TweenPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completions.Add(Time.FrameCount));
        _host.RunFrames(30);
        Assert.Equal(2.5f, _t.Position.X, 4);
        // Brings the total to 119 frames, one short of the full second, so a completion that came
        // early would be caught here.
        _host.RunFrames(89);
        Assert.Empty(completions);
        _host.Frame();
        // Compared without tolerance: at the duration the value must be the target itself, not the
        // nearly equal result of 120 added steps.
        Assert.Equal(new Vector3(10, 0, 0), _t.Position);
        Assert.Equal(new long[] { 120 }, completions);
        _host.RunFrames(10);
        Assert.Equal(new Vector3(10, 0, 0), _t.Position);
        Assert.Single(completions);
        // A finished tween leaves the system; the ten extra frames have shown that it neither
        // moves the target nor calls back again.
        Assert.Equal(0, Tw.ActiveCount);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 2;
        // No ease is set here, so the default decides the result. Linear motion would give 4 at
        // half time.
        cam.TweenOrthoSize(6, 1f);
        _host.RunSeconds(0.5f);
        Assert.Equal(5f, cam.OrthographicSize, 4); // 2 + 4 × 0.75
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_next_frame_but_a_zero_length_one_lands_at_once()
    {
        var img = new SceneObject("bar", ui: true).AddComponent<Image>();
        img.FillAmount = 0;
        var list = new SceneObject("list", ui: true).Transform as RectTransform;
        var starter = new SceneObject("starter").AddComponent<Starter>();
        // Set before the first frame, because Start runs in that frame and would otherwise find no
        // action.
        starter.OnStart = () =>
        {
            img.TweenFill(1, 0.5f).SetEase(Ease.Linear);
            list!.TweenAnchoredPositionY(-420f, 0f);
        };
        _host.Frame(); // Start runs here; the fill does not move yet
        Assert.Equal(0f, img.FillAmount);
        Assert.Equal(-420f, list!.AnchoredPosition.Y);
        _host.RunSeconds(0.25f);
        // Exactly 30 frames count towards the 0.5 s. Had the frame that created the tween counted
        // too, the fill would be 31/60, about 0.517.
        Assert.Equal(0.5f, img.FillAmount, 4);
    }

    [Fact]
    public void Delay_waits_and_the_start_value_is_read_when_it_ends()
    {
        _t.TweenPosition(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        _host.RunSeconds(0.25f);
        Assert.Equal(Vector3.Zero, _t.Position);
        _t.Position = new Vector3(6, 0, 0); // moved by something else while the tween waits
        // Reaches 0.75 s in total: 0.5 s of delay, then half of the 0.5 s motion, so 6 + (10 - 6)
        // × 0.5 = 8.
        _host.RunSeconds(0.5f);
        Assert.Equal(8f, _t.Position.X, 4); // half way from 6, not from 0
        _host.RunSeconds(0.25f);
        Assert.Equal(10f, _t.Position.X);
    }

    [Fact]
    public void Time_scale_slows_game_tweens_and_calls_but_not_real_time_ones()
    {
        var game = new SceneObject("game").Transform;
        var real = new SceneObject("real").Transform;
        game.TweenPosition(Vector3.UnitX, 1f).SetEase(Ease.Linear);
        real.TweenPosition(Vector3.UnitX, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale();
        var calls = new List<string>();
        Tweens.After(0.5f, () => calls.Add("game"));
        Tweens.After(0.5f, () => calls.Add("real"), realTime: true);
        // Set after the tweens and calls exist, which shows that the scale is applied as time
        // passes and not stored when they are created.
        Time.TimeScale = 0.5f;

        // Half a real second is 0.25 s of game time, so only the real-time call is due. After the
        // next half second game time is 0.5 s, which brings the game call and puts the game tween
        // half way.
        _host.RunSeconds(0.5f);
        Assert.Equal(new[] { "real" }, calls);
        _host.RunSeconds(0.5f);
        Assert.Equal(new[] { "real", "game" }, calls);
        Assert.Equal(0.5f, game.Position.X, 4);
        Assert.Equal(1f, real.Position.X);

        Time.TimeScale = 0f; // a paused game stops game-time tweens altogether
        _host.RunSeconds(1f);
        Assert.Equal(0.5f, game.Position.X, 4);
    }

    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_leaves_the_value_where_it_is_or_completes_it(bool complete, float x, int callbacks)
    {
        var done = 0;
        var tween = _t.TweenPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        _host.RunSeconds(0.5f);
        tween.Kill(complete);
        // Runs well past the original end, so a tween that survived Kill would move on to 10 or
        // call back a second time.
        _host.RunSeconds(1f);
        Assert.Equal(x, _t.Position.X, 4);
        Assert.Equal(callbacks, done);
        Assert.False(tween.IsActive);
        Assert.Equal(complete, tween.IsComplete);
    }

    [Fact]
    public void Kill_by_target_reaches_only_that_targets_tweens_and_sequences_holding_them()
    {
        var other = new SceneObject("other");
        var sprite = other.AddComponent<SpriteRenderer>();
        var mat = new Material();
        _t.TweenPosition(Vector3.One, 1f);
        var seq = Tweens.Sequence().Append(_t.TweenScale(2f, 1f));
        var otherMove = other.Transform.TweenPosition(Vector3.One, 1f);
        var fade = sprite.TweenAlpha(0, 1f);
        var pulse = mat.TweenColor("_Color", Color.Red, 1f);
        _host.Frame();

        // The move counts as one; the sequence and the scale tween inside it add only one more
        // between them. Killing a tween held by a sequence ends the whole sequence.
        Assert.Equal(2, _t.KillTweens());
        Assert.False(seq.IsActive);
        Assert.True(otherMove.IsActive);
        Assert.Equal(2, other.KillTweens()); // the object reaches its transform's and renderer's tweens
        Assert.False(fade.IsActive);
        Assert.True(pulse.IsActive);
        // The colour tween belongs to the material, which neither the transform nor the scene
        // object reaches, so it is the one tween left.
        Assert.Equal(1, Tweens.KillAll());
        Assert.False(pulse.IsActive);
    }

    [Fact]
    public void Killing_all_with_completion_runs_every_callback_once()
    {
        var done = new List<int>();
        _t.TweenPosition(Vector3.One, 1f).OnComplete(() => done.Add(1));
        Tweens.After(3f, () => done.Add(2));
        Tweens.Sequence().AppendInterval(1).AppendCallback(() => done.Add(3)).OnComplete(() => done.Add(4));
        _host.Frame();
        // Counts the move, the delayed call and the sequence. Completing the sequence also runs
        // the callback it had not reached yet, and that comes before its own completion, hence 3
        // before 4.
        Assert.Equal(3, Tweens.KillAll(complete: true));
        // Goes beyond the 3 s of the delayed call, so a call still waiting after the kill would
        // show up as a second 2.
        _host.RunSeconds(4);
        Assert.Equal(new[] { 1, 2, 3, 4 }, done);
        Assert.Equal(Vector3.One, _t.Position);
    }

    [Fact]
    public void A_yoyo_pulse_from_a_set_colour_breathes_forever()
    {
        var mat = new Material();
        var min = new Color(1, 1, 1, 0.1f);
        var max = new Color(1, 1, 1, 0.4f);
        var completed = false;
        mat.TweenColor("_Color", max, 0.75f).From(min).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completed = true);
        Assert.Equal(min, mat.Color); // applied at once

        // One leg lasts 0.75 s. The first ends at 0.4, half of the leg back gives 0.25, and the
        // end of that leg gives 0.1 again.
        _host.RunSeconds(0.75f);
        Assert.Equal(0.4f, mat.Color.A, 4);
        _host.RunSeconds(0.375f);
        Assert.Equal(0.25f, mat.Color.A, 4);
        _host.RunSeconds(0.375f);
        Assert.Equal(0.1f, mat.Color.A, 4);
        _host.RunSeconds(75f);
        Assert.Equal(0.1f, mat.Color.A, 3); // 100 half-periods later: back at the low end
        Assert.False(completed);
    }

    /// <summary>
    /// Yoyo turns every second leg round. With three legs at 1.75 s, the tween is 0.75 into the leg
    /// back, so x is 10 - 7.5 = 2.5; the third leg then ends at 10. With two legs it ends where it
    /// began, at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 1.5f, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 1.5f, 5f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1.75f, 2.5f, 10f)]
    public void Finite_loops_play_their_count_then_complete(LoopType type, int loops, float at, float xAt, float xEnd)
    {
        var done = 0;
        _t.TweenPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done++);
        _host.RunSeconds(at);
        Assert.Equal(xAt, _t.Position.X, 3);
        _host.RunSeconds(loops - at);
        Assert.Equal(xEnd, _t.Position.X);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_sequence_appends_and_joins_on_one_timeline()
    {
        var rect = new SceneObject("picture", ui: true).Transform as RectTransform;
        Assert.NotNull(rect);
        var done = 0;
        var seq = Tweens.Sequence()
            .Append(rect.TweenAnchoredPosition(new Vector2(-16.09f, 61.79f), 0.5f).SetEase(Ease.Linear))
            .Join(rect.TweenScale(1.5f, 0.5f).SetEase(Ease.Linear))
            .Append(rect.TweenScale(1f, 0.25f).SetEase(Ease.Linear).SetDelay(0.25f))
            .AppendInterval(0.5f);
        seq.OnComplete(() => done++);
        // The move and the joined scale take 0 to 0.5, the delay 0.5 to 0.75, the scale back 0.75
        // to 1, and the closing interval 1 to 1.5.
        Assert.Equal(1.5f, seq.Duration, 5);

        _host.RunSeconds(0.25f);
        Assert.Equal(1.25f, rect.LocalScale.X, 4);
        Assert.Equal(-8.045f, rect.AnchoredPosition.X, 3);
        _host.RunSeconds(0.5f); // inside the delay of the third tween
        Assert.Equal(1.5f, rect.LocalScale.X);
        _host.RunSeconds(0.125f);
        Assert.Equal(1.25f, rect.LocalScale.X, 4);
        // Time is now 1.375 s: the last tween ended at 1 s, but the closing interval still holds
        // back the completion until 1.5 s.
        _host.RunSeconds(0.5f);
        Assert.Equal(0, done);
        _host.RunSeconds(0.125f);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(1), rect.LocalScale);
    }

    [Fact]
    public void A_looping_sequence_plays_every_step_and_callback_each_round()
    {
        // Lengths off the frame grid, so round ends fall inside frames and must not be skipped.
        const float leg = 0.1037f;
        int turns = 0, rounds = 0;
        var seq = Tweens.Sequence()
            .Append(_t.TweenPosition(new Vector3(1, 0, 0), leg).SetEase(Ease.Linear))
            .AppendCallback(() => turns++)
            .Append(_t.TweenPosition(Vector3.Zero, leg).SetEase(Ease.Linear))
            .AppendCallback(() => rounds++)
            .SetLoops(3);
        // Two and a half legs are about 31.1 frames, so the position depends on how the last part
        // of a frame is rounded: 31 frames give about 0.49 and 32 about 0.57. The range below
        // allows for either.
        _host.RunSeconds(2 * leg + leg / 2);
        Assert.InRange(_t.Position.X, 0.4f, 0.7f); // about half way into round 2, going out
        Assert.Equal((1, 1), (turns, rounds));
        // Makes 6.5 legs in all, past the 6 legs of three rounds. Both counters must be 3,
        // although no leg ends on a frame boundary.
        _host.RunSeconds(4 * leg);
        Assert.Equal((3, 3), (turns, rounds));
        Assert.Equal(Vector3.Zero, _t.Position);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_silently()
    {
        var o = new SceneObject("doomed");
        var img = new SceneObject("img", ui: true).AddComponent<Image>();
        var done = 0;
        var move = o.Transform.TweenPosition(Vector3.One, 1f).OnComplete(() => done++);
        var seq = Tweens.Sequence().Append(img.TweenAlpha(0, 0.5f)).AppendCallback(() => done++);
        _host.RunSeconds(0.25f);
        SceneObject.Destroy(o);
        SceneObject.Destroy(img.SceneObject);
        _host.RunSeconds(1f);
        // Inactive but not complete: losing the target ends a tween in the way a plain Kill does,
        // without its callback.
        Assert.False(move.IsActive);
        Assert.False(move.IsComplete);
        Assert.Equal(1, done); // the sequence's own callback still runs; the dead tween's does not
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("Exception"));
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Each_new_host_starts_without_tweens()
    {
        _t.TweenPosition(Vector3.One, 10f);
        Tweens.After(5f, () => { });
        Assert.Equal(2, Tw.ActiveCount);
        using var next = new HeadlessHost();
        Assert.Equal(0, next.Runtime.GetSystem<TweenSystem>().ActiveCount);
        // Tweens is static and takes no host. After the second host is made it reports nothing to
        // kill, though two tweens were started under the first.
        Assert.Equal(0, Tweens.KillAll());
    }

    [Theory]
    [InlineData(RotationMode.EulerAngles, 180f)]
    [InlineData(RotationMode.Shortest, 0f)]
    public void Rotation_modes_turn_the_short_way_or_through_the_given_angles(RotationMode mode, float halfway)
    {
        // A full turn ends where it starts. Through the given angles it stands at 180 half way; by
        // the shortest way there is nothing to turn, so it stays at 0.
        _t.TweenLocalRotation(new Vector3(0, 0, 360), 1f, mode).SetEase(Ease.Linear);
        _host.RunSeconds(0.5f);
        Assert.Equal(halfway, _t.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Bad_settings_are_logged_and_replaced()
    {
        // Two bad settings in one chain: the NaN length becomes 0 and the loop count 0 becomes 1.
        // Each logs one line, and the tween still reaches its target.
        var tween = _t.TweenPosition(Vector3.One, float.NaN).SetLoops(0);
        Assert.Equal(0f, tween.Duration);
        Assert.Equal(1, tween.Loops);
        Assert.Equal(2, _host.Log.Lines.Count(l => l.Contains("tween")));
        _host.Frame();
        Assert.Equal(Vector3.One, _t.Position);
    }

    /// <summary>
    /// Lets a test run code inside a frame, at the moment Start is called. With no action set it
    /// does nothing.
    /// </summary>
    private sealed class Starter : Component
    {
        public Action? OnStart;
        protected internal override void Start() => OnStart?.Invoke();
    }
}
