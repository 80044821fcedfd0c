/*
 * Checks when the runtime reports itself quiet, by starting one kind of motion or input on a
 * headless host, running frames and reading IsQuiet. Tweens and pointer input are noticed by the
 * runtime itself, while a value changed by hand is announced through NoteMotion.
 */
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Engine.Tests;

/// <summary>When the window may drop to its quiet frame rate and draw only what changed.</summary>
public sealed class QuietTests
{
    public enum Motion { None, EndlessYoyo, FiniteTween, ZoomByHand, FingerDown }

    [Theory]
    [InlineData(Motion.None, true)]
    [InlineData(Motion.EndlessYoyo, true)]
    [InlineData(Motion.FiniteTween, false)]
    [InlineData(Motion.ZoomByHand, false)]
    [InlineData(Motion.FingerDown, false)]
    public void Only_endless_gentle_motion_counts_as_quiet(Motion motion, bool quiet)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("mover").Transform;
        var cam = new SceneObject("camera").AddComponent<Camera>();
        switch (motion)
        {
            case Motion.EndlessYoyo: t.TweenScale(new Vector3(1.1f), 0.8f).SetLoops(-1, LoopType.Yoyo); break;
            case Motion.FiniteTween: t.TweenPosition(new Vector3(5, 0, 0), 10f); break;
            case Motion.FingerDown: host.Runtime.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, 0, new Vector2(10, 10))); break;
        }
        // At 120 frames a second this is 2 s: longer than the second that input keeps the screen
        // awake, so FingerDown stays unquiet because the finger is still held, and shorter than
        // the 10 s tween.
        for (var i = 0; i < 240; i++)
        {
            if (motion == Motion.ZoomByHand)
            {
                cam.OrthographicSize -= 0.001f;
                host.Runtime.NoteMotion();
            }
            host.Frame();
        }
        Assert.Equal(quiet, host.Runtime.IsQuiet);
    }

    [Fact]
    public void Input_wakes_the_screen_for_a_second_and_noted_motion_for_a_frame_after_it_stops()
    {
        using var host = new HeadlessHost();
        host.RunSeconds(1.5f);
        Assert.True(host.Runtime.IsQuiet);
        host.Runtime.Input.QueueKey(Key.Space, true);
        host.Runtime.Input.QueueKey(Key.Space, false);
        host.Frame();
        host.RunSeconds(0.9f);
        Assert.False(host.Runtime.IsQuiet);
        // 0.9 s after the key is still inside the second; 1.1 s is past it.
        host.RunSeconds(0.2f);
        Assert.True(host.Runtime.IsQuiet);

        host.Runtime.NoteMotion();
        host.Frame();
        Assert.False(host.Runtime.IsQuiet);
        host.Frame();
        Assert.True(host.Runtime.IsQuiet);
    }
}
