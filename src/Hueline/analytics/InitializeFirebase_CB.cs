using Hueline.Engine;

namespace Hueline.Analytics;

// Placeholder until the analytics bridge lands: named events are only written to the debug log.
public sealed class InitializeFirebase_CB : Component
{
    public static InitializeFirebase_CB? _Instance;

    protected override void Awake() => _Instance = this;

    public void LogFirebaseEvent(string CustomEvent) => Engine.Log.Debug("Firebase LogEvent (not sent) " + CustomEvent);

    public void LogFirebaseEvent(string CustomEvent, string parameter, string value) =>
        Engine.Log.Debug($"Firebase LogEvent (not sent) {CustomEvent} {parameter}={value}");

    /// <summary>Reports a named event when the bridge exists (callers test that it still does).</summary>
    public static void Log(string name)
    {
        if (_Instance != null && _Instance.IsAlive) _Instance.LogFirebaseEvent(name);
    }

    /// <summary>The same, for an event that carries one string parameter.</summary>
    public static void Log(string name, string parameter, string value)
    {
        if (_Instance != null && _Instance.IsAlive) _Instance.LogFirebaseEvent(name, parameter, value);
    }
}
