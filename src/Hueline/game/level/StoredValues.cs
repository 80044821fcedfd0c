using Hueline.Engine;

namespace Hueline.Game;

/// <summary>
/// The rules for values a damaged or older store may hold, in one place: each odd value is brought
/// back to a sensible one with one log line, and every other key is left as it is.
/// </summary>
public static class StoredValues
{
    public static readonly string[] Settings = { StoredKeys.SFXValue, StoredKeys.BGMValue, StoredKeys.VibrationValue };

    /// <summary>The three on/off settings: created as on when missing; anything but 0 or 1 is switched on.</summary>
    public static void EnsureSettings()
    {
        foreach (var key in Settings)
        {
            if (!PrefsStore.HasKey(key))
            {
                PrefsStore.SetInt(key, 1);
                continue;
            }
            var value = PrefsStore.GetInt(key);
            if (value is 0 or 1) continue;
            Log.Warning($"Setting \"{key}\" held {value}, which is neither on nor off; switched it on");
            PrefsStore.SetInt(key, 1);
        }
    }
}
