using Hueline.Engine;
using Hueline.Platform;

namespace Hueline.Screens;

/// <summary>The three on/off player settings in the store: 1 on, 0 off, created as 1 when missing.</summary>
public static class SettingKeys
{
    public const string Sfx = "SFXValue";
    public const string Bgm = "BGMValue";
    public const string Vibration = "VibrationValue";

    public static readonly string[] All = { Sfx, Bgm, Vibration };

    public static bool IsOn(string key) => Prefs.GetInt(key) == 1;

    /// <summary>Creates missing settings as on; anything but 0 or 1 is reset to on rather than left undefined.</summary>
    public static void EnsureDefaults()
    {
        foreach (var key in All)
        {
            if (!Prefs.HasKey(key))
            {
                Prefs.SetInt(key, 1);
                continue;
            }
            var value = Prefs.GetInt(key);
            if (value is 0 or 1) continue;
            Log.Warning($"Setting \"{key}\" held {value}, which is neither on nor off; switched it on");
            Prefs.SetInt(key, 1);
        }
    }
}
