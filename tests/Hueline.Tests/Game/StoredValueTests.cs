using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Tests.Game;

/// <summary>
/// A store holding values no level line can have: the game starts on a real picture with a pen, says
/// once what it changed, and leaves every other key as it was.
/// </summary>
public class StoredValueTests
{
    private static void Seed(string key, object value)
    {
        switch (value)
        {
            case int i: PrefsStore.SetInt(key, i); break;
            case float f: PrefsStore.SetFloat(key, f); break;
            case string s: PrefsStore.SetString(key, s); break;
        }
    }

    public static TheoryData<object?, object?, int, int, string> Cases() => new()
    {
        // stored level, stored picture → level, picture, the line about the odd one
        { 12, -5, 12, 11, "Stored \"CHARACTER_ID\" held -5, which is no picture (0 to 74); set it to 11" },
        { null, 99, 0, 0, "Stored \"CHARACTER_ID\" held 99, which is no picture (0 to 74); set it to 0" },
        { 200, 1_000_000_000, 200, 49, "Stored \"CHARACTER_ID\" held 1000000000, which is no picture (0 to 74); set it to 49" },
        { 12, "seven", 12, 11, "Stored \"CHARACTER_ID\" held the text \"seven\", which is no picture (0 to 74); set it to 11" },
        { 12, 3.5f, 12, 11, "Stored \"CHARACTER_ID\" held the decimal 3.5, which is no picture (0 to 74); set it to 11" },
        { -3, 4, 5, 4, "Stored \"SET_LEVEL_NUM\" held -3, which is not a level; set it to 5" },
        { 2_000_000_000, 4, 5, 4, "Stored \"SET_LEVEL_NUM\" held 2000000000, which is not a level; set it to 5" },
        { "ten", 9, 10, 9, "Stored \"SET_LEVEL_NUM\" held the text \"ten\", which is not a level; set it to 10" },
        { -1, 80, 1, 0, "Stored \"SET_LEVEL_NUM\" held -1, which is not a level; set it to 1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_out_of_range_stored_value_is_brought_back_with_one_line_and_the_rest_kept(object? level, object? character, int wantLevel, int wantCharacter, string line)
    {
        using var g = new GameHost(beforeInstall: () =>
        {
            if (level != null) Seed(StoredKeys.SET_LEVEL_NUM, level);
            if (character != null) Seed(StoredKeys.CHARACTER_ID, character);
            PrefsStore.SetInt(StoredKeys.SFXValue, 0);
            PrefsStore.SetString(StoredKeys.NPAValue, "kept");
            PrefsStore.SetFloat(StoredKeys.GalleryCharacterPercentage(2), 0.5f);
        });
        var repairs = g.Host.Log.Lines.Where(l => l.StartsWith("Stored ")).ToList();
        Assert.Equal(line, repairs[0]);
        // Both odd: two lines, one each; otherwise just the one.
        Assert.Equal(level is -1 ? 2 : 1, repairs.Count);
        Assert.Equal(wantCharacter, PrefsStore.GetInt(StoredKeys.CHARACTER_ID));
        Assert.Equal(Math.Max(1, wantLevel), PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        Assert.Equal((0, "kept", 0.5f), (PrefsStore.GetInt(StoredKeys.SFXValue), PrefsStore.GetString(StoredKeys.NPAValue),
            PrefsStore.GetFloat(StoredKeys.GalleryCharacterPercentage(2))));
        // The level is playable: its picture is up and the pen has a drawing to trace.
        Assert.Equal(wantCharacter, g.Level.characterIndex);
        Assert.NotNull(g.Level.currentCharacter);
        Assert.NotNull(g.Level.PenController!.CurrentDrawing);
    }
}
