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

    /// <summary>Main-line pictures: ids 0 to 74, after which the line starts again.</summary>
    public const int MainPictures = 75;

    /// <summary>A level label past this is not a level anyone reached; it is also far from overflowing.</summary>
    public const int MaxLevel = 999_999;

    /// <summary>
    /// The level line: "CHARACTER_ID" must name a main-line picture and "SET_LEVEL_NUM" be a level
    /// (0 is a fresh start and is left for the level manager). A value out of range or of the wrong
    /// type is rebuilt from the other one where that is sound (picture n belongs to level n + 1 on the
    /// first round), else from the start, with one line each.
    /// </summary>
    public static void EnsureProgress()
    {
        var level = ReadInt(StoredKeys.SET_LEVEL_NUM);
        var character = ReadInt(StoredKeys.CHARACTER_ID);
        var levelOk = level is null or >= 0 and <= MaxLevel;
        var characterOk = character is null or >= 0 and < MainPictures;
        if (!levelOk)
        {
            var repaired = characterOk && character is { } c ? c + 1 : 1;
            Log.Warning($"Stored \"{StoredKeys.SET_LEVEL_NUM}\" held {Held(StoredKeys.SET_LEVEL_NUM)}, which is not a level; set it to {repaired}");
            PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, repaired);
            level = repaired;
        }
        if (!characterOk)
        {
            var repaired = level is > 0 and var l ? (l - 1) % MainPictures : 0;
            Log.Warning($"Stored \"{StoredKeys.CHARACTER_ID}\" held {Held(StoredKeys.CHARACTER_ID)}, which is no picture (0 to {MainPictures - 1}); set it to {repaired}");
            PrefsStore.SetInt(StoredKeys.CHARACTER_ID, repaired);
        }
    }

    private const int NotAnInt = int.MinValue;

    /// <summary>The stored whole number; null when the key is missing; <see cref="NotAnInt"/> when it holds another type.</summary>
    private static int? ReadInt(string key)
    {
        if (!PrefsStore.HasKey(key)) return null;
        return PrefsStore.GetInt(key, NotAnInt);
    }

    private static string Held(string key)
    {
        var i = PrefsStore.GetInt(key, NotAnInt);
        if (i != NotAnInt) return i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var f = PrefsStore.GetFloat(key, float.NaN);
        if (!float.IsNaN(f)) return $"the decimal {f.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        return $"the text \"{PrefsStore.GetString(key)}\"";
    }
}
