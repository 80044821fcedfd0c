using Hueline.Engine;

namespace Hueline.Analytics;

// Placeholder until the analytics bridge lands: named events are only written to the debug log.
public sealed class InitializeFirebase_CB : Component
{
    public static InitializeFirebase_CB? _Instance;

    protected override void Awake() => _Instance = this;

    public void LogFirebaseEvent(string CustomEvent) => Engine.Log.Debug("Firebase LogEvent (not sent) " + CustomEvent);

    /// <summary>Reports a named event when the bridge exists (callers test that it still does).</summary>
    public static void Log(string name)
    {
        if (_Instance != null && _Instance.IsAlive) _Instance.LogFirebaseEvent(name);
    }
}
