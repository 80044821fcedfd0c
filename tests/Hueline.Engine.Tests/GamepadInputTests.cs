/*
 * Drives the runtime's input through a headless host, with no real device. Button and key events
 * are queued and become visible at the next host.Frame(), so the tests check state only after a
 * frame has run. Down reads are edges that last one frame, while GetPadButton and GetKey report
 * what is still held.
 */
using System.Numerics;

namespace Hueline.Engine.Tests;

public class GamepadInputTests
{
    [Fact]
    public void Pad_buttons_give_edges_and_holds_in_order_and_a_tap_within_one_frame_is_seen()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        input.QueuePadButton(PadButton.A, true);
        host.Frame();
        Assert.True(input.GetPadButtonDown(PadButton.A));
        Assert.True(input.GetPadButton(PadButton.A));
        // A second frame with nothing queued ends the edge but must leave the hold.
        host.Frame();
        Assert.False(input.GetPadButtonDown(PadButton.A));
        Assert.True(input.GetPadButton(PadButton.A));
        input.QueuePadButton(PadButton.A, false);
        host.Frame();
        Assert.False(input.GetPadButton(PadButton.A));

        // Down and up between two frames: the press is still seen once.
        input.QueuePadButton(PadButton.Start, true);
        // Both events reach the same frame, so the edge reads true while the hold already reads
        // false.
        input.QueuePadButton(PadButton.Start, false);
        host.Frame();
        Assert.True(input.GetPadButtonDown(PadButton.Start));
        Assert.False(input.GetPadButton(PadButton.Start));
        host.Frame();
        Assert.False(input.GetPadButtonDown(PadButton.Start));
    }

    [Fact]
    public void The_stick_holds_its_place_until_moved_and_losing_focus_lets_go_of_keys_buttons_and_stick()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        input.SetPadStick(new Vector2(0.5f, -1f));
        input.QueuePadButton(PadButton.X, true);
        input.QueueKey(Key.Space, true);
        host.RunFrames(3);
        Assert.Equal(new Vector2(0.5f, -1f), input.PadStick);
        Assert.True(input.AnyHeld);
        // No new input arrives in this time, so only the held state can keep the runtime from
        // going quiet.
        host.RunSeconds(1.5f);
        // A held stick or button is a player at work: the screen does not go quiet under it.
        Assert.False(host.Runtime.IsQuiet);

        input.ReleaseAll();
        host.Frame();
        Assert.Equal(Vector2.Zero, input.PadStick);
        Assert.False(input.GetPadButton(PadButton.X));
        Assert.False(input.GetKey(Key.Space));
        Assert.False(input.AnyHeld);
    }
}
