/*
 * Plays the game with its ads on a headless host and checks that they neither stop the player nor
 * cover the controls. Two tests let the AutoPlayer run until it sets an exit code: 0 after the
 * levels asked for, 1 when it gets stuck. The others show a single ad or the consent form and look
 * at the texts or rectangles on screen. CanvasRect turns transforms into rectangles that can be
 * compared.
 */
using System.Numerics;
using Hueline.Autoplay;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.Tests.Game;

namespace Hueline.Tests.Ads;

/// <summary>The player's way through the game around the ads: never stuck, never covered.</summary>
public class AdFlowTests
{
    [Fact]
    public void With_every_load_and_show_failing_the_autoplayer_still_plays_level_after_level()
    {
        var config = Directory.CreateTempSubdirectory("hueline-config-").FullName;
        try
        {
            // The file has to be in place before Install, which is given this directory. A count
            // of -1 makes every load or show of that format fail, not just the first few.
            File.WriteAllText(Path.Combine(config, AdsSettings.FileName), """
                { "admob": { "banner": { "failLoads": -1, "failShows": -1 }, "mrec": { "failLoads": -1, "failShows": -1 },
                             "interstitial": { "failLoads": -1, "failShows": -1 }, "rewarded": { "failLoads": -1, "failShows": -1 },
                             "appOpen": { "failLoads": -1, "failShows": -1 } },
                  "max": { "banner": { "failLoads": -1, "failShows": -1 }, "interstitial": { "failLoads": -1, "failShows": -1 },
                           "rewarded": { "failLoads": -1, "failShows": -1 }, "appOpen": { "failLoads": -1, "failShows": -1 } } }
                """);
            using var host = new HeadlessHost();
            host.SetScreen(540, 960);
            HuelineGame.Install(host.Runtime, new GameSettings { ConfigDir = config, Autoplay = true, AutoplayLevels = 3, Seed = 2 });
            var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
            // The limit is a number of frames, not seconds; running into it fails the test and
            // names the screen the player was on.
            Assert.True(host.RunUntil(() => player.ExitCode != null, 200_000), $"still on the {player.CurrentScreen} screen");
            Assert.Equal(0, player.ExitCode);
            Assert.Equal(3, player.LevelsDone);
            Assert.Equal(3, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
            var journal = AdPlatform.TestNetworks!.Journal;
            // No load may have succeeded, or the run would not prove what it claims. The line
            // below shows that the mediation network was really asked and that the settings
            // reached it.
            Assert.DoesNotContain(journal, l => l.EndsWith("filled"));
            Assert.Contains("max interstitial load: failed", journal);
            // The ad screen may not exist at all after a run without ads, hence the
            // null-conditional; either way, no full-screen ad may be left up.
            Assert.Null(AdPlatform.TestNetworks.ExistingScreen?.FullScreenFormat);
        }
        finally
        {
            Directory.Delete(config, true);
        }
    }

    [Fact]
    public void A_level_that_cannot_be_finished_ends_the_run_with_the_screen_it_stuck_on()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { Autoplay = true, AutoplayLevels = 2, FirstScene = "Gameplay" });
        // A picture that never loads: the pen waits for ever.
        ResourceCatalogue.Current.Register("Categories/0/0", () => null!);
        var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
        // Game time alone decides here; the wall-time half of the patience has its own test.
        player.RealTimePatience = TimeSpan.Zero;
        // Allows 5 s more than the player's own patience, counted as 120 frames to the second, so
        // that the player gives up before the limit does.
        Assert.True(host.RunUntil(() => player.ExitCode != null, (int)((AutoPlayer.StuckSeconds + 5) * 120)));
        Assert.Equal(1, player.ExitCode);
        Assert.Equal("drawing", player.StuckOn);
        Assert.Equal(0, player.LevelsDone);
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("mrec")]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("appopen")]
    [InlineData("consent")]
    public void In_english_every_test_ad_and_the_consent_form_read_in_english(string format)
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { FirstScene = "Gameplay", AdPreview = format, Language = Hueline.Screens.Texts.English });
        host.RunSeconds(3);
        // Climbs to the top of the object's tree. Texts are kept when their root is the ad screen
        // or the consent form, so the game's own texts cannot make the checks pass or fail.
        static SceneObject Root(SceneObject o) => o.Parent == null ? o : Root(o.Parent);
        var texts = host.Runtime.FindObjectsOfType<Text>().Where(t => Root(t.SceneObject).Name is TestAdScreen.ObjectName or ConsentFormScreen.ObjectName).ToList();
        Assert.NotEmpty(texts);
        Assert.DoesNotContain(texts, t => Hueline.Screens.Texts.HasChinese(t.DisplayValue));
        Assert.Contains(texts, t => t.DisplayValue.Contains(format == "consent" ? "Test consent form" : "TEST AD"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 720)]   // the view a 1280×720 window letterboxes to
    [InlineData(720, 1440)]
    [InlineData(1080, 2340)]
    [InlineData(1536, 2048)]
    public void No_banner_covers_a_control_of_the_drawing_screen(int width, int height)
    {
        using var game = new GameHost(TestPicture.Make());
        game.Host.SetScreen(width, height);
        // The banner is created in the initialise callback, so its load starts once the network is
        // ready.
        AdPlatform.AdMob.Initialize(() =>
            AdPlatform.AdMob.CreateBanner("admob-banner-unit", AdSizeKind.AnchoredAdaptive, AdPosition.Bottom).Load());
        game.Host.RunSeconds(2);
        var overlay = AdPlatform.TestNetworks!.Screen;
        var banner = Assert.Single(overlay.VisibleBannerRects);
        var bannerRect = CanvasRect(banner);
        // An empty or tiny rectangle would overlap nothing, and the loop below would pass without
        // proving anything.
        Assert.True(bannerRect.Height > 100);
        var canvas = game.Host.Runtime.FindObjectsOfType<Canvas>().Single(c => c.SceneObject.Name == "Canvas");
        // Hidden buttons are checked as well, since they would appear at the same place when
        // shown.
        var buttons = canvas.SceneObject.GetComponentsInChildren<Button>(includeInactive: true);
        Assert.True(buttons.Count >= 6);
        foreach (var b in buttons)
        {
            var r = CanvasRect((RectTransform)b.Transform);
            Assert.False(r.Overlaps(bannerRect), $"{b.SceneObject.Name} at {r} is under the banner {bannerRect} at {width}×{height}");
        }
        // Without a banner the controls go back down to the edge.
        var undo = (RectTransform)buttons.First(b => b.SceneObject.Name == "UndoBtn").Transform;
        // Measured while the banner is up, to compare with the position after it has gone.
        var withBanner = CanvasRect(undo).Y;
        overlay.SceneObject.SetActive(false);
        // The inset is what holds the controls up, so it is cleared along with the overlay; the
        // frame after it lets the layout follow.
        game.Host.Runtime.Ui.BottomInset = 0;
        game.Host.Frame();
        Assert.True(CanvasRect(undo).Y < withBanner - 100);
    }

    /// <summary>
    /// Takes the smallest and largest coordinates of all four corners, so the result does not
    /// depend on their order and encloses a turned rectangle too.
    /// </summary>
    private static Rect CanvasRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }
}
