using Hueline.Engine;

namespace Hueline.Screens;

/// <summary>The three on/off player settings in the store: 1 on, 0 off, created as 1 when missing.</summary>
public static class SettingKeys
{
    public const string Sfx = Game.StoredKeys.SFXValue;
    public const string Bgm = Game.StoredKeys.BGMValue;
    public const string Vibration = Game.StoredKeys.VibrationValue;

    public static readonly string[] All = { Sfx, Bgm, Vibration };

    public static bool IsOn(string key) => PrefsStore.GetInt(key) == 1;

    /// <summary>Creates missing settings as on; anything but 0 or 1 is reset to on rather than left undefined.</summary>
    public static void EnsureDefaults()
    {
        foreach (var key in All)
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
