/*
 * Checks how Vibration turns requests in milliseconds into rumble pulses in seconds, and how it
 * behaves with no device or with one that throws. Pad stands in as the runtime's rumble and
 * records pulses, while Broken is set directly as Vibration.Device.
 */
using Hueline.Engine;
using Hueline.Platform;

namespace Hueline.Tests.Screens;

public class VibrationTests
{
    private sealed class Pad : IRumble
    {
        public readonly List<(double At, float Seconds)> Pulses = new();
        public bool TryRumble(float seconds, float strength)
        {
            // The start time is kept beside the length so the gap between two pulses can be
            // measured.
            Pulses.Add((Time.UnscaledTimeSinceStart, seconds));
            return true;
        }
    }

    [Fact]
    public void With_a_gamepad_a_buzz_rumbles_and_the_refusal_pattern_is_two_pulses_100_ms_apart()
    {
        using var host = new HeadlessHost();
        var pad = new Pad();
        host.Runtime.Rumble = pad;

        Vibration.Vibrate(90);
        Assert.Equal(0.09f, Assert.Single(pad.Pulses).Seconds, 4);
        pad.Pulses.Clear();

        Vibration.VibrateRefusal();
        // The second pulse comes 100 ms after the first, so frames have to run before both can be
        // counted.
        host.RunSeconds(0.3f);
        Assert.Equal(2, pad.Pulses.Count);
        Assert.All(pad.Pulses, p => Assert.Equal(0.05f, p.Seconds, 4));
        // Two decimals leave room for the pulse to start on a frame boundary.
        Assert.Equal(0.1, pad.Pulses[1].At - pad.Pulses[0].At, 2);
        Assert.Equal(0, Vibration.ApiLevel);
    }

    [Fact]
    public void Without_a_device_buzzes_do_nothing_and_say_so_once()
    {
        using var host = new HeadlessHost();
        Vibration.Initialize();
        // Five requests, yet the log may hold a single notice.
        for (var i = 0; i < 5; i++) Vibration.Vibrate(100);

        Assert.Single(host.Log.Lines, l => l.Contains("no rumble device"));
    }

    [Fact]
    public void A_failing_vibrator_is_logged_not_thrown()
    {
        using var host = new HeadlessHost();
        Vibration.Device = new Broken();
        Vibration.Vibrate(100);
        Assert.Contains("motor gone", host.Log.Lines);
    }

    private sealed class Broken : IVibrator
    {
        public int ApiLevel => 0;
        public void Initialize() { }
        public void Vibrate(long milliseconds) => throw new InvalidOperationException("motor gone");
        public void Vibrate(long[] pattern, int repeat) => throw new InvalidOperationException("motor gone");
    }
}
