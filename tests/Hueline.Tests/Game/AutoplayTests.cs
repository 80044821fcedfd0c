using Hueline.Autoplay;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;

namespace Hueline.Tests.Game;

public class AutoplayTests
{
    [Theory]
    [InlineData(0, "100%")]
    [InlineData(1, "67%")]
    public void Autoplayer_finishes_picture_0_from_the_splash(int wrong, string accuracy)
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { Autoplay = true, AutoplayWrong = wrong });
        var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
        // The limit turns a stalled run into a failure with a message instead of an endless loop.
        Assert.True(host.RunUntil(() => player.Finished, 30_000), "the completion screen never came");
        host.RunSeconds(1f);
        Assert.Equal(accuracy, UIManager.Instance!.accuracyText!.Value);
        Assert.Equal(3, LevelManager.Instance!.paintColors!.selectedColors.Count);
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.RateAppears));
    }
}

/// <summary>The autoplayer in a window: frames as long as a loaded machine makes them, and fingers lifted by the window.</summary>
public class WindowPaceAutoplayTests
{
    private static (HeadlessHost Host, AutoPlayer Player) Start(int width, int height, int level)
    {
        var host = new HeadlessHost(DeviceProfile.ReadFromSystem(width, height, 96));
        host.SetScreen(width, height);
        HuelineGame.Install(host.Runtime, new GameSettings { Autoplay = true, AutoplayLevels = 1, Level = level, FirstScene = "Gameplay" });
        return (host, host.Runtime.FindObjectOfType<AutoPlayer>()!);
    }

    // The snail (level 23): two spirals wound into each other, each a thin band the pen walks round
    // and round; at a window's slower frames the autoplayer's pen used to circle a point for good.
    [Theory]
    [InlineData(540, 960, 30)]
    [InlineData(540, 960, 10)]
    [InlineData(1080, 1920, 20)]
    public void The_snail_is_coloured_at_a_loaded_windows_frame_rate(int width, int height, int fps)
    {
        var (host, player) = Start(width, height, 23);
        using var _ = host;
        host.RunFrames(2);
        Assert.Equal("画Snail", LevelManager.Instance!.aboutTextComponent!.Value);
        for (var seconds = 0f; player.ExitCode == null && seconds < 600; seconds += 1f / fps) host.Runtime.Frame(1f / fps);
        Assert.Equal((0, null), (player.ExitCode, player.StuckOn));
        Assert.Equal(1, player.LevelsDone);
    }

    // The crab (level 33) after the splash, ads on: its second pair of legs lies apart, and a pen held
    // at one leg's edge while the pad still owed it a drag used to hop between two points for good.
    [Fact]
    public void The_crab_s_legs_apart_are_coloured_after_the_splash()
    {
        var config = Directory.CreateTempSubdirectory("hueline-crab-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(config, "ads.json"), "{ \"probeUrl\": \"\" }");
            using var host = new HeadlessHost(DeviceProfile.ReadFromSystem(1080, 1920, 96));
            host.SetScreen(1080, 1920);
            HuelineGame.Install(host.Runtime, new GameSettings { Autoplay = true, AutoplayLevels = 1, Level = 33, ConfigDir = config });
            var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
            Assert.True(host.RunUntil(() => player.ExitCode != null, 200_000), $"still on the {player.CurrentScreen} screen");
            Assert.Equal((0, null), (player.ExitCode, player.StuckOn));
        }
        finally
        {
            Directory.Delete(config, true);
        }
    }

    // The window lifts every finger when it loses focus: the autoplayer holding the pad for an
    // outline must press again, as a player would, rather than wait on a press nobody holds.
    [Fact]
    public void A_finger_the_window_lifts_while_tracing_is_put_down_again()
    {
        var (host, player) = Start(540, 960, 1);
        using var _ = host;
        Assert.True(host.RunUntil(() => LevelManager.Instance?.PenController?.CurrentDrawing is DrawOutline && SwipePad.Pressed, 20_000), "never traced");
        host.RunSeconds(0.5f);
        host.Runtime.Input.ReleaseAll();
        Assert.True(host.RunUntil(() => player.ExitCode != null, 100_000), "the run never ended");
        Assert.Equal((0, null), (player.ExitCode, player.StuckOn));
    }
}

public class NextLevelTests
{
    [Fact]
    public void The_next_button_after_a_finished_picture_opens_the_next_one()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { Autoplay = true });
        var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
        Assert.True(host.RunUntil(() => player.Finished, 30_000));
        host.RunSeconds(1.5f);
        // Removing the autoplayer leaves the taps below as the only input, so it cannot press the
        // buttons first.
        SceneObject.Destroy(player.SceneObject);
        host.Tap((RectTransform)host.Runtime.FindObject("NextBtn")!.Transform);
        host.RunSeconds(1.5f);
        // The pen progress screen comes between the levels; its own next button moves on.
        Assert.Equal("New Scene", host.Runtime.Scenes.Active.Name);
        Assert.Equal("20%", host.Runtime.FindObject("Percentage")!.GetComponent<Text>()!.Value);
        // The saved character id still names the finished picture while the progress screen is
        // open. It becomes 1 only after that screen's own button has been tapped.
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.CHARACTER_ID));
        host.Tap((RectTransform)host.Runtime.FindObject("NextBtn")!.Transform);
        // An interstitial may come between the levels (the player closes it), or a medium rectangle for two seconds.
        Assert.True(host.RunUntil(() =>
        {
            if (Hueline.Platform.AdPlatform.TestNetworks?.ExistingScreen is { FullScreenShowing: true, CloseButton: { } close })
                host.Tap((RectTransform)close.Transform);
            return host.Runtime.Scenes.Active.Name == "Gameplay" && LevelManager.Instance is { currentCharacter: not null };
        }, 1200));
        host.RunFrames(3);
        Assert.Equal(0.2f, PrefsStore.GetFloat(StoredKeys.LastFilled));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.CHARACTER_ID));
        // Character ids count from 0 and level numbers from 1, so the second picture is id 1 and
        // level 2.
        Assert.Equal(2, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        Assert.Equal("画Balloon", LevelManager.Instance!.aboutTextComponent!.Value);
        Assert.Equal("关卡 2", host.Runtime.FindObject("LevelLabel")!.GetComponent<Text>()!.Value);
        // The pen must hold the new picture's outlines, which shows that the next level begins
        // with tracing and keeps nothing of the old drawing.
        Assert.Same(LevelManager.Instance.currentCharacter!.outlines, LevelManager.Instance.PenController!.CurrentDrawing);
    }
}

public class GalleryAutoplayTests
{
    [Fact]
    public void Given_a_gallery_id_the_autoplayer_colours_that_picture_with_its_correct_colours()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { Gallery = 0, Autoplay = true });
        // This must follow Install, which supplies the current catalogue, and come before frames
        // run, so that the small picture is the one loaded for gallery id 0.
        ResourceCatalogue.Current.Register("Categories/1/0", () => TestPicture.Make(gallery: true));
        var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
        Assert.True(host.RunUntil(() => player.Finished, 30_000), "the completion screen never came");
        var stage = LevelManager.Instance!.paintColors!;
        Assert.Equal("GalleryCharacters", SceneManager.ActiveScene.Name);
        Assert.Equal(stage.correctColors, stage.selectedColors);
    }

    [Fact]
    public void From_the_panel_the_autoplayer_colours_every_tile_it_may_open_and_leaves_the_rest()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        // From the splash, so the consent form and the test ads are met as a player meets them.
        HuelineGame.Install(host.Runtime, new GameSettings { Autoplay = true, AutoplayGallery = true, Level = 1 });
        // Two-area stand-ins keep the run short; the panel still has a tile for every shipped picture.
        var tiles = Hueline.Scenes.GalleryPanel.Tiles(Hueline.Content.GameResources.PictureIds(Hueline.Content.GameResources.FindContent()!, "gallery"));
        foreach (var t in tiles) ResourceCatalogue.Current.Register("Categories/1/" + t.PictureId, () => TestPicture.Make(gallery: true));
        var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;

        // The run is awaited by ExitCode, which stays null until the whole gallery is done; 0
        // together with Finished means success.
        Assert.True(host.RunUntil(() => player.ExitCode != null, 400_000), "the gallery run never ended");
        Assert.Equal((0, true), (player.ExitCode, player.Finished));
        // At level 1: the first tile by level, and every tile earned with a rewarded video.
        var open = tiles.Where(t => t.Locked || t.UnlockedLevel < 1).Select(t => t.PictureId).ToList();
        Assert.Equal(open.Count, player.GalleryFinished);
        foreach (var t in tiles)
            Assert.Equal(open.Contains(t.PictureId) ? 1 : 0, PrefsStore.GetInt(StoredKeys.GalleryCharacterCompleted(t.PictureId)));
        Assert.Equal("Gameplay", SceneManager.ActiveScene.Name);
        Assert.True(LevelManager.Instance!.gallerySelectionPanel!.ActiveSelf);
        // Colouring gallery pictures must leave the main line's level number where it was.
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
    }
}

public class AreaTextureGrowthTests
{
    [Fact]
    public void Area_textures_grow_one_per_frame_after_colouring_starts_and_every_area_is_painted_at_full_size()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { Autoplay = true, FirstScene = "Gameplay" });
        var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
        Assert.True(host.RunUntil(() => LevelManager.Instance?.paintColors != null, 100));
        var stage = LevelManager.Instance!.paintColors!;
        // Holds the widths of the previous frame, so that each pass of the loop can tell which
        // textures have just changed size.
        var sides = stage.PaintAreas.Select(a => a.paintableMeshTexture!.Texture.Width).ToArray();
        var initial = sides[0];
        var startFrame = -1;
        // Frames are stepped by hand because the one-per-frame rule has to be checked after each
        // of them. If the player never finishes, the loop runs out and the assertion after it
        // reports that.
        for (var frame = 0; frame < 30_000 && !player.Finished; frame++)
        {
            host.Frame();
            if (startFrame < 0 && stage.SceneObject.ActiveInHierarchy) startFrame = frame;
            var now = stage.PaintAreas.Select(a => a.paintableMeshTexture!.Texture.Width).ToArray();
            var grown = now.Where((side, i) => side != sides[i]).Count();
            Assert.True(grown <= 1, $"frame {frame}: {grown} area textures grew at once");
            // On the frame where the stage becomes active no texture may have grown yet, so growth
            // starts on a later frame.
            if (frame == startFrame) Assert.All(now, side => Assert.Equal(initial, side));
            sides = now;
        }
        Assert.True(player.Finished, "the completion screen never came");
        host.RunSeconds(1f);
        Assert.Equal("100%", UIManager.Instance!.accuracyText!.Value);
        // Each area took its device size before its paint: the whole large texture carries its colour.
        for (var i = 0; i < stage.PaintAreas.Length; i++)
        {
            var paint = stage.PaintAreas[i].paintableMeshTexture!;
            Assert.NotEqual(initial, paint.Width);
            Assert.Equal(paint.Width, paint.Texture.Width);
            // With an even side this texel lies on the texture's edge, not in its centre: side 4
            // gives index 8, the start of row 2. Finding paint there shows that the fill reached
            // beyond the middle.
            var colour = Color.FromRgba32(paint.Texture.Pixels[paint.Texture.Pixels.Length / 2]);
            // The three channel differences are summed. One 8-bit step is about 0.004, so 0.02
            // allows roughly five steps of rounding in total.
            Assert.True(Math.Abs(colour.R - stage.correctColors[i].R) + Math.Abs(colour.G - stage.correctColors[i].G) + Math.Abs(colour.B - stage.correctColors[i].B) < 0.02f,
                $"area {i} shows {colour.ToHex()}, not {stage.correctColors[i].ToHex()}");
        }
    }
}
