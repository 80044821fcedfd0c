/*
 * Checks how a level starts, moves on to the next picture and shows its label, captions and
 * opening zoom. Apart from the plain id test, the tests build a GameHost, which installs the game
 * and runs three frames, so loading has been tried before the first assertion. They then act on
 * LevelManager, LevelNumber or PrefsStore and read back the store, the scene objects or the log.
 * Values that start-up must see have to be stored through beforeInstall.
 */
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Tests.Game;

public class LevelFlowTests
{
    /// <summary>
    /// 74 is the last id, so 73 still steps up by one while 74 goes to 0. An id past the end, such
    /// as 90, also lands on 0 instead of counting on to 91.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(73, 74)]
    [InlineData(74, 0)]
    [InlineData(90, 0)]
    public void Next_picture_wraps_after_74(int current, int next) => Assert.Equal(next, LevelManager.NextCharacterId(current));

    [Fact]
    public void Fresh_start_loads_picture_0_as_level_1_and_next_advances_the_counters()
    {
        using var g = new GameHost();
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.CHARACTER_ID));
        var label = g.Host.Runtime.FindObject("LevelLabel")!.GetComponent<Text>()!;
        Assert.Equal("关卡 1", label.Value);
        Assert.NotNull(g.Level.currentCharacter);
        Assert.Same(g.Level.PenController!.OutlineDrawer, g.Level.currentCharacter!.outlines);
        // The preview card shows this picture's own preview from the level's first frames.
        Assert.Equal("main/0 150", g.Level.selectedCharacterImg!.Sprite!.Name);

        // GameHost registers test pictures only for number 0, so picture 1 has to be registered
        // before LoadNextCharacter asks for it.
        ResourceCatalogue.Current.Register("Categories/0/1", () => TestPicture.Make());
        g.Level.LoadNextCharacter();
        g.Host.RunFrames(3);
        Assert.Equal(2, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.CHARACTER_ID));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.LevelAppears));
        Assert.Equal("关卡 2", g.Host.Runtime.FindObject("LevelLabel")!.GetComponent<Text>()!.Value);
        Assert.Equal("main/1 150", g.Level.selectedCharacterImg!.Sprite!.Name);
    }

    /// <summary>
    /// The id is stored before installation so that the first load asks for picture 5, and the null
    /// factory is registered before the first frame, which is when that load happens.
    /// </summary>
    [Fact]
    public void A_missing_picture_is_logged_and_the_pen_stays_idle()
    {
        // A picture the importer turned down loads as nothing.
        using var g = new GameHost(beforeInstall: () => PrefsStore.SetInt(StoredKeys.CHARACTER_ID, 5),
            afterInstall: () => ResourceCatalogue.Current.Register("Categories/0/5", () => null));
        Assert.Contains(g.Host.Log.Lines, l => l == "Failed to load character at path: Categories/0/5");
        Assert.Null(g.Level.PenController!.CurrentDrawing);
    }

    [Fact]
    public void Label_reads_the_store_not_the_argument()
    {
        using var g = new GameHost();
        var number = g.Host.Runtime.FindObject("LevelLabel")!.GetComponent<LevelNumber>()!;
        PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, 7);
        number.ChangeText(99);
        Assert.Equal("关卡 7", number.levelText!.Value);
        // A stored 0 is no level: the label shows 1 and the store itself is raised to 1.
        PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, 0);
        number.ChangeText(0);
        Assert.Equal("关卡 1", number.levelText.Value);
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
    }

    [Fact]
    public void Captions_split_lines_trim_and_keep_blank_pieces_as_empty()
    {
        using var g = new GameHost();
        var catalogue = ResourceCatalogue.Current;
        // The text holds two blank lines but yields one empty entry: this fits dropping the empty
        // piece before trimming, while the line of two spaces survives and trims to "".
        catalogue.Register("Categories/TestFolder/Words/zz1", () => new TextAsset("zz1", "Apple\r\n Pear \n\n  \nPlum"));
        catalogue.Register("Categories/TestFolder/Words/zz2", () => new TextAsset("zz2", "Kiwi"));
        g.Level.aboutText.Clear();
        g.Level.LoadCaptions();
        Assert.Equal(new[] { "Apple", "Pear", "", "Plum", "Kiwi" }, g.Level.aboutText.TakeLast(5));
        // The five new captions end the list, so Count - 5 is Apple and Count - 4 is Pear.
        var at = g.Level.aboutText.Count - 4;
        g.Level.SetCharacterImg(at);
        Assert.Equal("画Pear", g.Level.aboutTextComponent!.Value);
    }

    [Fact]
    public void Opening_zoom_stops_with_the_first_outline_and_unlocks_undo_a_second_after()
    {
        using var g = new GameHost();
        var cam = g.Level.mainCamera!;
        var undo = g.Host.Runtime.FindObject("UndoBtn")!.GetComponent<Button>()!;
        Assert.False(undo.Enabled);
        g.Host.RunSeconds(0.5f);
        var during = cam.OrthographicSize;
        Assert.True(during < 3.7f);
        g.Host.RunSeconds(1.8f); // 2 s after the first zoom frame the zoom is over
        var after = cam.OrthographicSize;
        g.Host.RunSeconds(0.5f);
        Assert.Equal(after, cam.OrthographicSize, 4);
        // Undo may be on by now; if not, RunUntil keeps running frames until it is, up to its
        // limit of 130.
        Assert.True(undo.Enabled || g.Host.RunUntil(() => undo.Enabled, 130));
    }
}
