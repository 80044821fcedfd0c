using Hueline.Engine;

namespace Hueline.Game;

/// <summary>
/// The main line of pictures: its length, its order and the one way a level is counted as done and
/// the next one chosen. Every way on (Next after the pen screen, a skip, the last pen granted) goes
/// through <see cref="Advance"/>.
/// </summary>
public static class LevelLine
{
    /// <summary>Pictures in the main line; after the last it starts again from the first.</summary>
    public const int Pictures = StoredValues.MainPictures;

    /// <summary>The picture after <paramref name="current"/>; a stored id beyond the line also leads back to 0.</summary>
    public static int NextPicture(int current) => current <= Pictures - 2 ? current + 1 : 0;

    /// <summary>
    /// Counts the level as done: the level number and the appearances go up by one, the level label
    /// hears of it, and the next picture is stored. Returns the new level number.
    /// </summary>
    public static int Advance()
    {
        var level = PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM) + 1;
        PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, level);
        PrefsStore.SetInt(StoredKeys.LevelAppears, PrefsStore.GetInt(StoredKeys.LevelAppears) + 1);
        LevelTextDelegates.Notify(level);
        PrefsStore.SetInt(StoredKeys.CHARACTER_ID, NextPicture(PrefsStore.GetInt(StoredKeys.CHARACTER_ID)));
        return level;
    }
}
