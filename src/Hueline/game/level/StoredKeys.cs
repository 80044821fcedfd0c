using System.Globalization;

namespace Hueline.Game;

/// <summary>Every key the game keeps in the store. Templates take a decimal number without padding.</summary>
public static class StoredKeys
{
    // Level line and progress flags
    public const string SET_LEVEL_NUM = "SET_LEVEL_NUM";
    public const string CHARACTER_ID = "CHARACTER_ID";
    public const string CATEGORY_ID = "CATEGORY_ID";
    public const string LevelAppears = "LevelAppears";
    public const string CameFromSplash = "CameFromSplash";
    public const string ForwardPressed = "ForwardPressed";
    public const string CanEnter = "CanEnter";
    public const string TimerRemaining = "TimerRemaining";
    public const string ShowRewardedVideo = "ShowRewardedVideo";
    /// <summary>Set on the profile's first launch; a store without it is a new player's.</summary>
    public const string Launched = "Launched";

    // Pens
    public const string LastFilled = "LastFilled";
    public const string openedPenIndex = "openedPenIndex";
    public const string PenIndex = "PenIndex";
    public const string SelectedPenIndex = "SelectedPenIndex";
    public const string PenSelectionIndication = "PenSelectionIndication";
    public static string PlayerOpenedPenFromBar(int pen) => Fill("PlayerOpenedPenFromBar_{0}", pen);
    public static string AdPlayed(int pen) => Fill("AdPlayed_{0}", pen);

    // Gallery
    public const string GalleryCharacterIndex = "GalleryCharacterIndex";
    public const string GalleryCharacter_FBEvent = "GalleryCharacter_FBEvent";
    public const string GallerySelected = "GallerySelected";
    public const string GallerySelectedPos = "GallerySelectedPos";
    public const string CharacterToRetry = "CharacterToRetry";
    public static string GalleryCharacterCompleted(int id) => Fill("GalleryCharacter_{0}_Completed", id);
    public static string GalleryCharacterFilled(int id) => Fill("GalleryCharacter_{0}_Filled", id);
    public static string GalleryCharacterPercentage(int id) => Fill("GalleryCharacter_{0}_Percentage", id);
    public static string GalleryCharacterRetry(int id) => Fill("GalleryCharacter_{0}_Retry", id);
    /// <summary>The content hash of a dropped file whose refusal the player dismissed.</summary>
    public static string DropRefusalSeen(string file) => "DropRefusalSeen_" + file;
    public static string AdPlayedGallery(int tile) => Fill("AdPlayed_Gallery_{0}", tile);
    /// <summary>A gallery picture's number in event names: tiles count from one.</summary>
    public static int GalleryFireBaseValue(int id) => id + 1;

    // Settings and rating
    public const string SFXValue = "SFXValue";
    public const string BGMValue = "BGMValue";
    public const string VibrationValue = "VibrationValue";
    public const string RateAppears = "RateAppears";
    public const string Rated = "Rated";
    public const string RateCounter = "RateCounter";

    // Remote settings and ads
    public const string Ads_Frequency = "Ads_Frequency";
    public const string Ads_FrequencyOnStart = "Ads_FrequencyOnStart";
    public const string LogsNeed = "LogsNeed";
    public const string NPAValue = "NPAValue";

    /// <summary>
    /// The invariant culture keeps a key the same whatever the system language: id 12 in the
    /// Completed template gives GalleryCharacter_12_Completed.
    /// </summary>
    private static string Fill(string template, int n) => template.Replace("{0}", n.ToString(CultureInfo.InvariantCulture));
}
