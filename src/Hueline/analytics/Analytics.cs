using Hueline.Engine;
using Hueline.Screens;

namespace Hueline.Analytics;

// Placeholders for the analytics layer: the calls keep their final names and do nothing else yet.

public enum AnalyticsType { Extras = 0, GameData = 1 }

public enum GAProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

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
