/*
 * Plays text scripts through a headless host and checks what the input reports as its clock
 * advances. Each script line gives a time in seconds, an event and its arguments, and the host
 * feeds the event in when a frame reaches that time. Malformed lines must fail in Parse, before
 * anything is played.
 */
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Engine.Tests;

public class ScriptTests
{
    [Fact]
    public void Script_events_arrive_at_their_times_in_screen_pixels()
    {
        using var host = new HeadlessHost();
        // On this screen script coordinates are halved: 540 960 arrives as (270, 480), and 640 960
        // as (320, 480).
        host.SetScreen(540, 960);
        host.Script = InputScript.Parse("# a drag\n0.50 down 540 960\n0.60 move 640 960\n1.00 up\n");
        var seen = new List<(double T, Vector2 P, TouchPhase Phase)>();
        host.Runtime.FrameEnded += () =>
        {
            if (host.Runtime.Input.TouchCount > 0)
            {
                var t = host.Runtime.Input.GetTouch(0);
                // A resting finger is reported in each frame between events, so only frames in
                // which something happened are kept.
                if (t.Phase != TouchPhase.Stationary) seen.Add((host.Runtime.Time.UnscaledTime, t.Position, t.Phase));
            }
        };
        host.RunSeconds(1.2f);
        Assert.Equal(3, seen.Count);
        Assert.Equal(TouchPhase.Began, seen[0].Phase);
        Assert.InRange(seen[0].T, 0.5, 0.51);
        Assert.Equal(new Vector2(270, 480), seen[0].P);
        Assert.Equal(new Vector2(320, 480), seen[1].P);
        Assert.Equal(TouchPhase.Ended, seen[2].Phase);
        Assert.InRange(seen[2].T, 1.0, 1.01);
    }

    [Fact]
    public void Held_keys_pad_buttons_and_the_stick_play_from_a_script()
    {
        using var host = new HeadlessHost();
        host.Script = InputScript.Parse("0.1 keydown Space\n0.1 paddown A\n0.2 stick 0.5 -1\n0.3 keyup Space\n0.3 padup A\n0.4 pad Start\n0.5 stick 0 0\n");
        var input = host.Runtime.Input;
        host.RunSeconds(0.25f);
        Assert.True(input.GetKey(Key.Space));
        Assert.True(input.GetPadButton(PadButton.A));
        Assert.Equal(new Vector2(0.5f, -1), input.PadStick);
        // Now at about 0.35 s, past the releases at 0.3 and before the tap at 0.4.
        host.RunSeconds(0.1f);
        Assert.False(input.GetKey(Key.Space));
        Assert.False(input.GetPadButton(PadButton.A));
        // 'pad' presses and releases in one go, so the edge lasts a single frame and the run has
        // to stop exactly there.
        Assert.True(host.RunUntil(() => input.GetPadButtonDown(PadButton.Start), 60));
        Assert.False(input.GetPadButton(PadButton.Start));
        host.RunSeconds(0.2f);
        Assert.Equal(Vector2.Zero, input.PadStick);
    }

    [Theory]
    [InlineData("1 down 10", "needs X Y")]
    [InlineData("x down 1 2", "expected TIME EVENT")]
    [InlineData("1 tap 1 2", "unknown event")]
    [InlineData("1 key Nope", "key name")]
    [InlineData("1 down 1 2 42", "finger")]
    [InlineData("1 pad Z", "pad button")]
    [InlineData("1 stick 0.5", "'stick' needs X Y")]
    [InlineData("1 stick 2 0", "'stick' needs X Y")]
    public void Bad_lines_name_the_line(string line, string why)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# ok\n" + line, "s.txt"));
        Assert.Contains("s.txt:2", e.Message);
        Assert.Contains(why, e.Message);
    }
}
