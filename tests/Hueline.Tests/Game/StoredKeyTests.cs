/*
 * Pins the exact text of the keys under which progress and settings are stored. Keys pairs the
 * game's own constant or key builder with a literal copy of the text, and the theory compares the
 * two, one test case per pair. The literals are written out by hand on purpose: building them from
 * StoredKeys would make the comparison pass whatever the key became.
 */
using Hueline.Game;

namespace Hueline.Tests.Game;

/// <summary>
/// Numbered keys are tried with 7 or 12 to show where the number goes: at the end in "AdPlayed_7",
/// but in the middle in "GalleryCharacter_12_Filled".
/// </summary>
public class StoredKeyTests
{
    // The strings are what existing stores hold: a typo here loses a player's progress.
    public static TheoryData<string, string> Keys() => new()
    {
        { StoredKeys.SET_LEVEL_NUM, "SET_LEVEL_NUM" }, { StoredKeys.CHARACTER_ID, "CHARACTER_ID" },
        { StoredKeys.CATEGORY_ID, "CATEGORY_ID" }, { StoredKeys.LevelAppears, "LevelAppears" },
        { StoredKeys.CameFromSplash, "CameFromSplash" }, { StoredKeys.ForwardPressed, "ForwardPressed" },
        { StoredKeys.CanEnter, "CanEnter" }, { StoredKeys.TimerRemaining, "TimerRemaining" },
        { StoredKeys.ShowRewardedVideo, "ShowRewardedVideo" }, { StoredKeys.LastFilled, "LastFilled" },
        { StoredKeys.openedPenIndex, "openedPenIndex" }, { StoredKeys.PenIndex, "PenIndex" },
        { StoredKeys.SelectedPenIndex, "SelectedPenIndex" }, { StoredKeys.PenSelectionIndication, "PenSelectionIndication" },
        { StoredKeys.PlayerOpenedPenFromBar(7), "PlayerOpenedPenFromBar_7" }, { StoredKeys.AdPlayed(7), "AdPlayed_7" },
        { StoredKeys.GalleryCharacterIndex, "GalleryCharacterIndex" }, { StoredKeys.GalleryCharacter_FBEvent, "GalleryCharacter_FBEvent" },
        { StoredKeys.GallerySelected, "GallerySelected" }, { StoredKeys.GallerySelectedPos, "GallerySelectedPos" },
        { StoredKeys.CharacterToRetry, "CharacterToRetry" },
        { StoredKeys.GalleryCharacterCompleted(12), "GalleryCharacter_12_Completed" },
        { StoredKeys.GalleryCharacterFilled(12), "GalleryCharacter_12_Filled" },
        { StoredKeys.GalleryCharacterPercentage(12), "GalleryCharacter_12_Percentage" },
        { StoredKeys.GalleryCharacterRetry(12), "GalleryCharacter_12_Retry" },
        { StoredKeys.AdPlayedGallery(12), "AdPlayed_Gallery_12" },
        { StoredKeys.SFXValue, "SFXValue" }, { StoredKeys.BGMValue, "BGMValue" }, { StoredKeys.VibrationValue, "VibrationValue" },
        { StoredKeys.RateAppears, "RateAppears" }, { StoredKeys.Rated, "Rated" }, { StoredKeys.RateCounter, "RateCounter" },
        { StoredKeys.Ads_Frequency, "Ads_Frequency" }, { StoredKeys.Ads_FrequencyOnStart, "Ads_FrequencyOnStart" },
        { StoredKeys.LogsNeed, "LogsNeed" }, { StoredKeys.NPAValue, "NPAValue" },
    };

    /// <summary>
    /// Renaming a constant is harmless while its text stays the same; changing the text fails here,
    /// because values saved under the old key would no longer be found.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_key_is_spelled_as_stores_hold_it(string key, string stored) => Assert.Equal(stored, key);
}
