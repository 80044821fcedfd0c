using Hueline.Engine;
using Hueline.Game;

namespace Hueline.PlayerFiles;

/// <summary>The three on/off player settings in the store: 1 on, 0 off, created as 1 when missing.</summary>
public static class SettingKeys
{
    public const string Sfx = StoredKeys.SFXValue;
    public const string Bgm = StoredKeys.BGMValue;
    public const string Vibration = StoredKeys.VibrationValue;

    public static bool IsOn(string key) => PrefsStore.GetInt(key) == 1;

    public static void EnsureDefaults() => StoredValues.EnsureSettings();
}
