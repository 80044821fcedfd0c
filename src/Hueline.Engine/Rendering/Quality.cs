namespace Hueline.Engine;

/// <summary>What one graphics quality level asks of the window backend.</summary>
/// <param name="MultisampleCount">Samples per pixel for the back buffer (0 = none); the backend uses what the driver offers.</param>
/// <param name="SoftEdges">Whether meshes and strokes get anti-aliased edges of their own.</param>
public sealed record QualityLevel(string Name, int MultisampleCount, bool SoftEdges);

/// <summary>
/// The runtime's graphics quality levels: 0 "Fast" (no multisampling, hard edges) for devices with
/// little memory, 1 "Smooth" (4× multisampling and soft edges), the default. The window backend reads
/// <see cref="Current"/>; headless nothing is drawn, so the level only records the choice.
/// </summary>
public sealed class QualitySettings : IFrameSystem
{
    public static readonly QualityLevel[] Levels =
    {
        new("Fast", 0, false),
        new("Smooth", 4, true),
    };

    public int Level { get; private set; } = 1;
    public QualityLevel Current => Levels[Level];
    /// <summary>Set when a change asked for the expensive part (a new back buffer) to be applied.</summary>
    public bool ExpensiveChangesPending { get; set; }

    /// <summary>Raised after the level changed, for the backend.</summary>
    public event Action<QualityLevel>? Changed;

    public void SetQualityLevel(int level, bool applyExpensiveChanges)
    {
        var clamped = Math.Clamp(level, 0, Levels.Length - 1);
        if (clamped != level) Log.Warning($"quality level {level} does not exist: using {clamped}");
        if (clamped == Level) return;
        Level = clamped;
        ExpensiveChangesPending |= applyExpensiveChanges;
        Changed?.Invoke(Current);
    }

    /// <summary>The settings of the current runtime.</summary>
    public static QualitySettings Of(Runtime runtime) => runtime.GetSystem<QualitySettings>();
}
