/*
 * Follows the pen bar from a finished level, through the progress screen in "New Scene", back to
 * "Gameplay". OpenProgressScreen and Press wrap those two moves, and PrefsStore holds the bar, the
 * level and the granted pens between scenes. The screen only shows the coming state; the store
 * changes when the player leaves by a button or a reward arrives. Tests with ads build GameAds in
 * afterInstall and call Ready before leaving the level. The class at the end plays the same story
 * through the installed game with autoplay.
 */
using Hueline.Ads;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Scenes;
using Hueline.Screens;
using Hueline.Platform;
using Hueline.Tests.Game;

namespace Hueline.Tests.Screens;

public class PenProgressTests
{
    private static UIManager Ui => UIManager.Instance!;
    private static string Scene => SceneManager.ActiveScene.Name;

    /// <summary>
    /// Starts from the drawing scene and returns once the fill animation has ended, so callers read
    /// final values for the text and the bar.
    /// </summary>
    private static CanvasHelper OpenProgressScreen(GameHost g)
    {
        Ui.NewPenScreen();
        g.Host.RunFrames(3);
        Assert.Equal("New Scene", Scene);
        g.Host.RunSeconds(CanvasHelper.FillSeconds + 0.1f);
        return g.Host.Runtime.FindObjectOfType<CanvasHelper>()!;
    }

    /// <summary>
    /// The scene's name alone is not enough to go on: the character has to exist too, or the next
    /// call would act on a level still being built.
    /// </summary>
    private static void Press(GameHost g, string button)
    {
        g.Host.Tap((RectTransform)g.Host.Runtime.FindObject(button)!.Transform);
        Assert.True(g.Host.RunUntil(() => Scene == "Gameplay" && LevelManager.Instance is { currentCharacter: not null }, 600));
        g.Host.RunFrames(3);
    }

    [Theory]
    [InlineData(true)]  // the rewarded Get
    [InlineData(false)] // no thanks
    public void Five_levels_fill_the_bar_to_exactly_one_and_the_fifth_grants_the_next_pen(bool reward)
    {
        using var g = new GameHost();
        var events = new EventRig(g.Host);
        var shown = new List<string>();
        // Each level adds a fifth of the bar. The first four leave by Next, while the fifth fills
        // it and brings up the panel with Get and No thanks.
        for (var level = 1; level <= 5; level++)
        {
            var screen = OpenProgressScreen(g);
            shown.Add(screen.penPercentageText!.Value);
            Assert.Equal(screen.filledAmount, screen.penFillImage!.FillAmount);
            // Nothing is stored until the player acts.
            Assert.Equal(level, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
            if (level < 5)
            {
                Assert.True(screen.completePanelNextBtn!.ActiveSelf);
                Press(g, "NextBtn");
                continue;
            }
            // Compared without a tolerance, as repeated steps of 0.2 in floats can land just
            // beside one.
            Assert.Equal(1f, screen.filledAmount);
            Assert.False(screen.completePanelNextBtn!.ActiveSelf);
            Assert.True(screen.completePanelGetPanel!.ActiveSelf);
            // No bar pen has been granted yet, so the picture is the first in the list.
            Assert.Same(screen.selectedImages[0], screen.penFillImage.Sprite);
            if (!reward)
            {
                Press(g, "NoThanksBtn");
                continue;
            }
            // Get asks for a video; nothing is stored until its reward comes.
            g.Host.Tap((RectTransform)g.Host.Runtime.FindObject("GetBtn")!.Transform);
            // Still the four fifths stored by the first four levels.
            Assert.Equal(0.8f, PrefsStore.GetFloat(StoredKeys.LastFilled));
            // This test has no ad networks, so the reward is delivered by calling its handler
            // directly.
            screen.UnlockOnReward();
            Assert.True(g.Host.RunUntil(() => Scene == "Gameplay" && LevelManager.Instance is { currentCharacter: not null }, 600));
            g.Host.RunFrames(3);
        }
        Assert.Equal(new[] { "20%", "40%", "60%", "80%", "100%" }, shown);

        var pen = PenDesigns.BarOrder[0];
        // Five levels finished, counted from level 1 and character 0.
        Assert.Equal(6, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        Assert.Equal(5, PrefsStore.GetInt(StoredKeys.CHARACTER_ID));
        Assert.Equal(0f, PrefsStore.GetFloat(StoredKeys.LastFilled));
        // This counts the bar pens granted so far, so it is 1 on both paths.
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.openedPenIndex));
        Assert.Equal(2, PrefsStore.GetInt(StoredKeys.PenIndex));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.PlayerOpenedPenFromBar(pen)));
        Assert.Equal(reward ? 1 : 0, PrefsStore.GetInt(StoredKeys.AdPlayed(pen)));
        // Both paths open the pen, but only the video selects it. No thanks keeps pen 0 in hand
        // and sets the indication, which the next scene shows at the pen button.
        Assert.Equal(reward ? pen : 0, PrefsStore.GetInt(StoredKeys.SelectedPenIndex));
        Assert.Equal(reward ? 0 : 1, PrefsStore.GetInt(StoredKeys.PenSelectionIndication));
        // The next level draws with the new pen, or points at the pen button instead.
        var pens = LevelManager.Instance!.PenController!.Pens;
        Assert.Equal(reward ? pen : 0, pens.FindIndex(p => p.ActiveSelf));
        Assert.Equal(!reward, LevelManager.Instance.penIndication!.ActiveSelf);
        // The bridge checks names on worker threads, so events of one frame may arrive in either order.
        var fired = events.Firebase().Where(n => n.StartsWith("Pen_")).Order().ToList();
        // The expected names are in sorted order to match. Granting without the video sends no pen
        // event.
        Assert.Equal(reward ? new[] { "Pen_2_Select", "Pen_2_Unlock" } : Array.Empty<string>(), fired);
    }

    /// <summary>
    /// The text is the stored bar plus this level's fifth: 0.6 reads 80%, and 1.0 stays at 100%
    /// instead of reading 120%.
    /// </summary>
    [Theory]
    [InlineData(0.6f, "80%", false)]
    [InlineData(0.8f, "100%", true)]
    [InlineData(1.0f, "100%", true)]  // a bar already full still reads 100 %
    public void The_screen_shows_the_bar_after_this_level(float stored, string text, bool full)
    {
        using var g = new GameHost(beforeInstall: () => PrefsStore.SetFloat(StoredKeys.LastFilled, stored));
        var screen = OpenProgressScreen(g);
        Assert.Equal(text, screen.penPercentageText!.Value);
        Assert.Equal(full, screen.completePanelGetPanel!.ActiveSelf);
        Assert.Equal(!full, screen.completePanelNextBtn!.ActiveSelf);
        // Looking at the screen must not store the new value, or coming back to it would count the
        // level twice.
        Assert.Equal(stored, PrefsStore.GetFloat(StoredKeys.LastFilled));
    }

    [Fact]
    public void Closing_the_game_on_the_progress_screen_replays_the_same_level()
    {
        // Both hosts share this directory, so the second one starts from what the first left on
        // disk.
        var dir = Directory.CreateTempSubdirectory("hueline-pens").FullName;
        try
        {
            using (var g = new GameHost(dataDir: dir, beforeInstall: () => PrefsStore.SetInt(StoredKeys.CHARACTER_ID, 0)))
            {
                OpenProgressScreen(g);
                // Shut down with no button pressed, as when the player closes the game here. The
                // first host is then disposed before the second is built.
                g.Host.Runtime.Shutdown();
            }
            using var again = new GameHost(dataDir: dir);
            Assert.Equal(1, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
            Assert.Equal(0, PrefsStore.GetInt(StoredKeys.CHARACTER_ID));
            Assert.Equal(0f, PrefsStore.GetFloat(StoredKeys.LastFilled));
            Assert.Equal(0, again.Level.characterIndex);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // with an interstitial: a tenth of a second after it
    public void Once_every_bar_pen_is_granted_the_next_button_goes_straight_to_the_next_level(bool inter)
    {
        GameAds? ads = null;
        using var g = new GameHost(beforeInstall: () =>
        {
            // With as many pens opened as the bar has to offer, nothing is left to fill it for.
            // The 0.4 is there to show that the bar stays put.
            PrefsStore.SetInt(StoredKeys.openedPenIndex, PenDesigns.BarOrder.Length);
            PrefsStore.SetFloat(StoredKeys.LastFilled, 0.4f);
        }, afterInstall: () => ads = new GameAds(inter, mrec: false));
        var events = new EventRig(g.Host, logsNeed: 1);
        ads!.Ready(g.Host);
        Ui.NewPenScreen();
        if (inter) ads.CloseAd(g.Host);
        // A tenth of a second is 12 frames at 120 a second, and 16 leaves a little room. Without
        // an ad, two frames are enough.
        g.Host.RunFrames(inter ? 16 : 2);
        // The test began in this scene as well, so it is the level and character below that prove
        // the advance.
        Assert.Equal("Gameplay", Scene);
        Assert.Equal(2, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.CHARACTER_ID));
        Assert.Equal(inter, events.Firebase().Contains("ShowInterstitialNewPenScreen"));

        // A skip no longer moves the bar either.
        UIManager.Instance!.ForwardPressed1();
        g.Host.RunFrames(3);
        // Had the skip counted, the bar would now read 0.6.
        Assert.Equal(0.4f, PrefsStore.GetFloat(StoredKeys.LastFilled));
    }

    [Theory]
    // On a small device the first network serves both: its rewarded video leaves the interstitial due.
    [InlineData("NextBtn", 0f, true)]
    [InlineData("NoThanksBtn", 0.8f, true)]
    [InlineData("GetBtn", 0.8f, false)] // the pen's video was the ad
    public void Leaving_the_progress_screen_shows_a_due_interstitial_unless_a_video_was_just_watched(string button, float bar, bool interstitial)
    {
        GameAds? ads = null;
        using var g = new GameHost(beforeInstall: () =>
        {
            // The device has to be set before the install, so that the ad set-up sees the small
            // one.
            Runtime.Current!.SetDevice(DeviceProfile.Default with { TotalMemoryMb = 2048, ScreenWidth = 540, ScreenHeight = 960 });
            // The stored bar decides which buttons exist: 0 leads to 20% and Next, while 0.8 leads
            // to a full bar with Get and No thanks.
            PrefsStore.SetFloat(StoredKeys.LastFilled, bar);
        }, afterInstall: () => ads = new GameAds(interstitial: true, mrec: false));
        var events = new EventRig(g.Host, logsNeed: 1);
        ads!.Ready(g.Host);
        OpenProgressScreen(g);
        var screen = ads.Net.Screen;
        g.Host.Tap((RectTransform)g.Host.Runtime.FindObject(button)!.Transform);
        if (button == "GetBtn")
        {
            Assert.Equal(TestAdFormat.Rewarded, screen.FullScreenFormat);
            // GameAds sets the rewarded video to one second, so 1.2 s earns the reward before the
            // ad is closed.
            g.Host.RunSeconds(1.2f);
            ads.CloseAd(g.Host);
        }
        // Stops at whichever comes first, the interstitial or the next level, and the following
        // line checks that it was the right one.
        Assert.True(g.Host.RunUntil(() => screen.FullScreenFormat == TestAdFormat.Interstitial || Scene == "Gameplay", 600));
        Assert.Equal(interstitial, screen.FullScreenFormat == TestAdFormat.Interstitial);
        if (interstitial) ads.CloseAd(g.Host);
        Assert.True(g.Host.RunUntil(() => Scene == "Gameplay" && LevelManager.Instance is { currentCharacter: not null }, 600));
        g.Host.RunSeconds(1f);

        // A second into the next level no ad may be open, which also catches one that arrives
        // late.
        Assert.Null(screen.FullScreenFormat);
        // Two and not more: the interstitial's end and the button must not both advance the level.
        Assert.Equal(2, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        // Counted in the network's own journal as well as in the events, so an ad that was
        // reported but not shown, or shown twice, would fail.
        Assert.Equal(interstitial ? 1 : 0, ads.Net.Journal.Count(l => l == "admob interstitial show"));
        Assert.Equal(interstitial ? 1 : 0, events.Firebase().Count(n => n == "ShowInterstitialLoadNextCharacter"));
        Assert.Equal(button == "GetBtn" ? PenDesigns.BarOrder[0] : 0, PrefsStore.GetInt(StoredKeys.SelectedPenIndex));
    }

    [Fact]
    public void A_skip_with_a_full_bar_grants_the_pen_silently()
    {
        // At 0.8, the skip's own fifth fills the bar.
        using var g = new GameHost(beforeInstall: () => PrefsStore.SetFloat(StoredKeys.LastFilled, 0.8f));
        Ui.LoadNextCharacter();
        g.Host.RunFrames(3);
        var pen = PenDesigns.BarOrder[0];
        Assert.Equal(0f, PrefsStore.GetFloat(StoredKeys.LastFilled));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.PlayerOpenedPenFromBar(pen)));
        // The same outcome as No thanks: the pen is open but not selected, and the next level
        // points at the pen button. The bar starts again from 0.
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.PenSelectionIndication));
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.SelectedPenIndex));
        Assert.True(LevelManager.Instance!.penIndication!.ActiveSelf);
    }
}

/// <summary>
/// Plays the installed game from start to finish with the autoplayer, then checks the store while
/// the host is alive and the analytics file once it is gone.
/// </summary>
public class PenRewardStoryTests
{
    [Fact]
    public void Six_autoplayed_levels_with_ads_take_the_first_bar_pen_with_its_video_and_draw_with_it()
    {
        // The game writes its store and analytics log to the first directory and reads its ad
        // settings from the second.
        var data = Directory.CreateTempSubdirectory("hueline-data-").FullName;
        var config = Directory.CreateTempSubdirectory("hueline-config-").FullName;
        using var server = new Hueline.Tests.Ads.LoopbackServer();
        // The probe address points at the loopback server, so the connection check is answered on
        // this machine. Short ad times and fixed seeds keep the run brief and repeatable.
        File.WriteAllText(Path.Combine(config, Hueline.Platform.AdsSettings.FileName),
            $$"""{ "probeUrl": "{{server.Url}}", "closeDelay": 1, "rewardedSeconds": 2, "seed": 4 }""");
        try
        {
            using (var host = new HeadlessHost())
            {
                host.SetScreen(540, 960);
                HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = config, Autoplay = true, AutoplayLevels = 6, Seed = 3 });
                var player = host.Runtime.FindObjectOfType<Hueline.Autoplay.AutoPlayer>()!;
                // The limit is in frames, close to an hour of game time at 120 a second. A run
                // that gets stuck names the screen it stopped on.
                Assert.True(host.RunUntil(() => player.ExitCode != null, 400_000), $"still on the {player.CurrentScreen} screen");
                Assert.Equal(0, player.ExitCode);
                var pen = PenDesigns.BarOrder[0];
                // Tells the two ways of getting the pen apart: without the video this would be 0.
                Assert.Equal(1, PrefsStore.GetInt(StoredKeys.AdPlayed(pen)));
                Assert.Equal(pen, PrefsStore.GetInt(StoredKeys.SelectedPenIndex));
                Assert.Equal(1, PrefsStore.GetInt(StoredKeys.openedPenIndex));
                // The fifth level emptied the bar, and the sixth has not put its share into the
                // store.
                Assert.Equal(0f, PrefsStore.GetFloat(StoredKeys.LastFilled));
                Assert.Equal(0, PrefsStore.GetInt(StoredKeys.PenSelectionIndication));
                // The sixth level was drawn with the crayon.
                Assert.Equal(pen, LevelManager.Instance!.PenController!.Pens.FindIndex(p => p.ActiveSelf));
                host.RunFrames(30);
                host.Runtime.Shutdown();
            }
            // Read only after the host has been shut down and disposed, when it can add no more
            // lines. Each line is one JSON object, and other services' events are filtered out.
            var names = File.ReadAllLines(Path.Combine(data, Hueline.Platform.DesktopAnalyticsSink.FileName))
                .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("service").GetString() == "firebase")
                .Select(e => e.GetProperty("name").GetString()).ToList();
            Assert.Contains("Pen_2_Unlock", names);
            Assert.Contains("Pen_2_Select", names);
            // The grant followed a video that was shown.
            var video = names.FindIndex(n => n is "ShowRewardAdmob" or "ShowRewardMax");
            // The lower bound of 0 matters, because FindIndex gives -1 when no video was shown.
            // The upper bound puts the video before the unlock.
            Assert.InRange(video, 0, names.IndexOf("Pen_2_Unlock"));
            // One completion for each of the six levels, so none was skipped or finished twice.
            Assert.Equal(6, names.Count(n => n!.EndsWith("_Complete")));
        }
        finally
        {
            Directory.Delete(data, true);
            Directory.Delete(config, true);
        }
    }
}
