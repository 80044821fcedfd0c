using Hueline.Engine;
using Hueline.Screens;

namespace Hueline.Analytics;

// Placeholders for the analytics layer: the calls keep their final names and do nothing else yet.

public enum AnalyticsType { Extras = 0, GameData = 1 }

public enum GAProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

public sealed class InitializeFirebase_CB : Component
{
    public static InitializeFirebase_CB? _Instance;

    protected override void Awake() => _Instance ??= this;

    public void LogFirebaseEvent(string name) => Engine.Log.Debug($"event {name}");

    /// <summary>Reports a named event when the bridge exists (callers test that it still does).</summary>
    public static void Log(string name)
    {
        if (_Instance != null && _Instance.IsAlive) _Instance.LogFirebaseEvent(name);
    }
}

public sealed class GameAnalyticsHandler : Singletons<GameAnalyticsHandler>
{
    public void LogProgressionEvent(GAProgressionStatus status, string progression01, string? progression02, string? progression03, int score) =>
        Engine.Log.Debug($"progression {status} {progression01}");
}

public static class AppmetricaAnalytics
{
    public static void ReportCustomEvent(AnalyticsType type, string[] @params) =>
        Engine.Log.Debug($"custom event {type} {string.Join(",", @params)}");
}
