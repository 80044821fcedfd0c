using Hueline.Engine;

namespace Hueline.Analytics;

// Placeholder until the analytics bridge lands: named events are only written to the debug log.
public sealed class InitializeFirebase_CB : Component
{
    public static InitializeFirebase_CB? _Instance;

    protected override void Awake() => _Instance = this;

    public void LogFirebaseEvent(string CustomEvent) => Log.Debug("Firebase LogEvent (not sent) " + CustomEvent);
}
