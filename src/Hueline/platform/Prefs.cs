using Hueline.Engine;

namespace Hueline.Platform;

/// <summary>The integer side of the persistent store, as the settings code reads it.</summary>
public static class Prefs
{
    public static int GetInt(string key) => PrefsStore.GetInt(key);
    public static void SetInt(string key, int value) => PrefsStore.SetInt(key, value);
    public static bool HasKey(string key) => PrefsStore.HasKey(key);
}
