using Hueline.Engine;

namespace Hueline.Platform;

/// <summary>The device vibrator: set up once at start-up, then short buzzes and a two-pulse pattern.</summary>
public interface IVibrator
{
    void Initialize();
    void Vibrate(long milliseconds);
    /// <summary>Alternating wait/buzz durations in milliseconds, starting with a wait; -1 plays it once.</summary>
    void Vibrate(long[] pattern, int repeat);
    /// <summary>The phone OS level; 0 where there is none.</summary>
    int ApiLevel { get; }
}

/// <summary>
/// Entry point of the vibration call sites. Callers check "VibrationValue" themselves; a failing
/// device is logged and the game goes on.
/// </summary>
public static class Vibration
{
    /// <summary>Wait, buzz, pause, buzz: the short double tap a new stroke gives.</summary>
    public static readonly long[] RefusalPattern = { 0, 50, 50, 50 };

    public static IVibrator Device
    {
        get => Slot.Device;
        set => Slot.Device = value;
    }

    public static int ApiLevel => Device.ApiLevel;

    public static void Initialize() => Guard(() => Device.Initialize());

    public static void Vibrate(long milliseconds) => Guard(() => Device.Vibrate(milliseconds));

    public static void VibrateRefusal() => Guard(() => Device.Vibrate(RefusalPattern, -1));

    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Write(e.Message); }
    }

    private static VibratorSlot Slot =>
        (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<VibratorSlot>();

    private sealed class VibratorSlot : IFrameSystem
    {
        public IVibrator Device = new DesktopVibrator();
    }
}

/// <summary>
/// Desktop stand-in: a connected gamepad rumbles (through the window host's hook); without one the
/// call does nothing, and says so once.
/// </summary>
public sealed class DesktopVibrator : IVibrator
{
    // A phone's default amplitude is a firm but not harsh buzz; full motor strength is much rougher.
    private const float Strength = 0.6f;
    private bool _toldNoDevice;

    public int ApiLevel => 0;

    public void Initialize()
    {
        var rumble = Runtime.Current?.Rumble;
        Log.Write(rumble != null ? "Vibration: gamepad rumble" : "Vibration: no rumble device, vibration does nothing");
        _toldNoDevice = rumble == null;
    }

    public void Vibrate(long milliseconds) => Pulse(milliseconds);

    public void Vibrate(long[] pattern, int repeat)
    {
        var runtime = Runtime.Current;
        if (runtime == null) return;
        // Even entries wait, odd entries buzz; the pattern is laid out on the real-time clock.
        long at = 0;
        for (var i = 0; i < pattern.Length; i++)
        {
            var ms = Math.Max(0, pattern[i]);
            if (i % 2 == 1)
            {
                if (at == 0) Pulse(ms);
                else runtime.Timers.After(at / 1000f, () => Pulse(ms), realTime: true);
            }
            at += ms;
        }
        if (repeat >= 0) Log.Debug("Vibration: repeating patterns are played once on the desktop");
    }

    private void Pulse(long milliseconds)
    {
        if (milliseconds <= 0) return;
        var rumble = Runtime.Current?.Rumble;
        if (rumble != null && rumble.TryRumble(milliseconds / 1000f, Strength))
        {
            _toldNoDevice = false;
            return;
        }
        if (_toldNoDevice)
        {
            Log.Debug($"Vibration: {milliseconds} ms skipped, no rumble device");
            return;
        }
        _toldNoDevice = true;
        Log.Write($"Vibration: {milliseconds} ms skipped, no rumble device (later skips are logged at debug level)");
    }
}
