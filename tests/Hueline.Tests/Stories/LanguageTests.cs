/*
 * Checks that English leaves no Chinese on show, by scanning every Text in the running scenes and
 * by scanning the tables of texts themselves. Untranslated is the shared probe: it looks at the
 * displayed value and reports the stored one, so a failure names the label and the text lacking a
 * translation. The scene tests start the game at different screens, while the others cover a
 * finished picture, the card for a folder in use and the store notices.
 */
using Hueline.Autoplay;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;
using Hueline.PlayerFiles;

namespace Hueline.Tests.Stories;

public class LanguageTests
{
    /// <summary>Every text of the running scenes, shown or not, that still shows Chinese.</summary>
    private static List<string> Untranslated(HeadlessHost host) =>
        host.Runtime.FindObjectsOfType<Text>(includeInactive: true)
            .Where(t => Texts.HasChinese(t.DisplayValue))
            .Select(t => $"{t.SceneObject.Name}: \"{t.Value}\"")
            .ToList();

    /// <summary>
    /// Each pair is a first scene and a gallery index; with both null the game starts from its
    /// usual beginning.
    /// </summary>
    public static TheoryData<string?, int?> Scenes() => new()
    {
        { null, null },                  // the splash
        { "Gameplay", null },
        { null, 0 },                     // a gallery picture
        { "New Scene", null },           // the pen progress screen
        { "Demo", null },
        { "PicturePreview", null },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void In_english_no_label_of_any_screen_shows_chinese(string? scene, int? gallery)
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { FirstScene = scene, Gallery = gallery, Language = Texts.English });
        // A few frames let the scene build its labels before they are scanned.
        host.RunFrames(5);
        Assert.Empty(Untranslated(host));
        // Whatever the splash hands over to as well.
        host.RunSeconds(4f);
        Assert.Empty(Untranslated(host));
    }

    [Fact]
    public void A_finished_picture_in_english_explains_itself_in_english_and_the_switch_goes_back()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { FirstScene = "Gameplay", Autoplay = true, AutoplayWrong = 1, Language = Texts.English });
        var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
        Assert.True(host.RunUntil(() => player.Finished, 30_000));
        // Opens the accuracy details and saves the picture first, so that the texts these two
        // bring up are part of the scan.
        UIManager.Instance!.ShowAccuracyDetails();
        UIManager.Instance.SaveFinishedPicture();
        host.RunFrames(3);
        Assert.Empty(Untranslated(host));
        var label = host.Runtime.FindObject("LevelLabel")!.GetComponent<Text>()!;
        // Value keeps the Chinese source and only DisplayValue is translated, which is why the
        // label can return to Chinese after the switch without being set again.
        Assert.Equal(("关卡 1", "Level 1"), (label.Value, label.DisplayValue));
        Assert.Equal("Draw: Apple", LevelManager.Instance!.aboutTextComponent!.DisplayValue);

        // The settings panel's language button switches back to the game's own texts.
        UIManager.Instance.LanguagePressed();
        Assert.Equal("关卡 1", label.DisplayValue);
        Assert.Equal(Texts.Chinese, PlayerOptions.Current.Language);
    }

    /// <summary>
    /// The first case passes the language in with an empty folder; the second passes none, so it
    /// has to come from the player's saved options.
    /// </summary>
    [Theory]
    [InlineData(Texts.English, null)]
    [InlineData(null, Texts.English)]
    public void The_card_of_a_second_copy_speaks_the_language_asked_for_or_the_players_own(string? asked, string? chosen)
    {
        var data = Directory.CreateTempSubdirectory("hueline-busy-").FullName;
        try
        {
            // The options file has to be in place before Install. The doubled braces are escapes,
            // so the file holds plain JSON with a single Language entry.
            if (chosen != null) File.WriteAllText(Path.Combine(data, PlayerOptions.FileName), $"{{\"Language\":\"{chosen}\"}}");
            using var host = new HeadlessHost();
            host.SetScreen(540, 960);
            Hueline.Scenes.FolderInUseScene.Install(host.Runtime, data, asked);
            host.RunFrames(3);
            Assert.Empty(Untranslated(host));
            Assert.Contains(host.Runtime.FindObjectsOfType<Text>(), t => t.DisplayValue == "Already running");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Runs each notice through the translation and fails if any Chinese is left in the result,
    /// without having to provoke the failed save behind it.
    /// </summary>
    [Fact]
    public void Every_notice_that_progress_cannot_be_saved_has_its_english() =>
        Assert.DoesNotContain(StoreNotice.Messages.Select(Texts.ToEnglish), Texts.HasChinese);

    /// <summary>
    /// Looks at the table directly, so a bad entry is caught even if no tested screen shows it.
    /// </summary>
    [Fact]
    public void Every_english_text_is_free_of_chinese() =>
        Assert.DoesNotContain(Texts.EnglishTable.Values, Texts.HasChinese);
}
