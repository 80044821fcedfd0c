namespace Hueline.Engine;

/// <summary>Frame timing. Only the host reads the wall clock; everything else sees these values.</summary>
public sealed class TimeState
{
    /// <summary>Scaled delta is capped so a stall (a dragged window, a breakpoint) does not jump the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        DeltaTime = Math.Min(realDelta, MaximumDeltaTime) * Math.Max(0, TimeScale);
        Time += DeltaTime;
        UnscaledTime += realDelta;
        FrameCount++;
    }
}

/// <summary>Static view of the current runtime's clock.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current?.Time ?? Fallback;
    private static readonly TimeState Fallback = new();

    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float TimeSinceStart => (float)S.Time;
    public static float UnscaledTimeSinceStart => (float)S.UnscaledTime;
    public static long FrameCount => S.FrameCount;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }
}
