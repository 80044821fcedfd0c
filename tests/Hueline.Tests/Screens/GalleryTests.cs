/*
 * Runs the gallery from the player's side on a headless game: tiles showing their stored state,
 * pictures being earned, coloured, resumed and retried, and the panel scrolling and reopening
 * where it was left. Most tests seed PrefsStore before the scene is installed, act through taps,
 * wheel, keys or direct calls, run frames, and then assert on both the screen and the store. Scene
 * changes rebuild the level, so tiles and panels are looked up afresh through the helpers instead
 * of being kept in variables. A second class checks the camera framing of a single area.
 */
using System.Numerics;
using Hueline.Analytics;
using Hueline.Content;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.Scenes;
using Hueline.Screens;
using Hueline.Tests.Game;

namespace Hueline.Tests.Screens;

public class GalleryTests
{
    static GalleryTests()
    {
        // The tiles' pictures render on workers; waiting here lets every panel be built with them.
        if (GameResources.FindContent() is { } content)
        {
            // The static constructor runs once, before the first test of the class. Without the
            // wait, a panel could be built before its pictures exist, and the sprite checks would
            // depend on timing. When no content folder is found there is nothing to wait for.
            var (a, b, c) = PictureImages.Gallery(content);
            Task.WaitAll(a, b, c);
        }
    }

    /// <summary>
    /// The callback runs before the scene is installed, so the values it stores are already there
    /// when the level first reads them.
    /// </summary>
    private static GameHost Gameplay(Action? store = null) => new(beforeInstall: store);

    /// <summary>
    /// Positions count from 1 and children from 0, so position 3 is child 2. The helper sits on the
    /// third child of the tile's slot.
    /// </summary>
    private static GalleryHelper Tile(GameHost g, int position) =>
        g.Level.galleryContent!.SceneObject.GetChild(position - 1).GetChild(2).GetComponent<GalleryHelper>()!;

    /// <summary>What the player sees on a tile, in a fixed order.</summary>
    private static string Look(GalleryHelper h)
    {
        // The fixed order lets one string equality check both what shows and what does not: "tick"
        // alone also proves there is no lock, no bar and no ad frame, and that the tile can be
        // pressed.
        var parts = new List<string>();
        if (h.LockObj!.ActiveSelf) parts.Add("lock");
        if (h.getButton!.ActiveSelf) parts.Add("get");
        // The bar is shown or hidden through the parent of its fill image, so the parent's state
        // is the one to read.
        if (h.FilledImage!.SceneObject.Parent!.ActiveSelf) parts.Add("bar " + h.percentage!.Value);
        if (h.Tick!.ActiveSelf) parts.Add("tick");
        if (h.borderImage!.Sprite == LevelManager.Instance!.borders[1]) parts.Add("ad-frame");
        if (!h.GetComponent<Button>()!.Interactable) parts.Add("inert");
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Columns after the look's inputs are the expected look and the expected ad flag. In the
    /// second row the flag starts at 0 and must end at 1: reaching the level stores the tile as
    /// opened. In the third row level 99 changes nothing, because a locked tile waits for its ad.
    /// </summary>
    [Theory]
    [InlineData(5, 0, false, 5, 0, 0, 0, 0f, "lock inert", 0)]        // equal does not reach
    [InlineData(6, 0, false, 5, 0, 0, 0, 0f, "bar 0%", 1)]            // one more does, and frees it
    [InlineData(99, 2, true, 0, 0, 0, 0, 0f, "get ad-frame", 0)]      // locked: the ad, whatever the level
    [InlineData(1, 7, true, 30, 0, 0, 0, 0f, "bar 0%", 0)]            // picture 7 never needs the ad
    [InlineData(1, 2, true, 0, 1, 0, 0, 0.125f, "bar 12%", 1)]        // earned and in progress: 12.5 rounds to even
    [InlineData(1, 2, true, 0, 1, 0, 0, 0.375f, "bar 38%", 1)]
    [InlineData(9, 0, false, 0, 1, 1, 0, 0.4f, "tick", 1)]            // completed: coloured artwork, no bar
    [InlineData(1, 0, false, 5, 1, 0, 1, 0f, "", 1)]                  // retried: open although the level is short
    [InlineData(2, 0, false, 0, 1, 0, 0, 1.7f, "bar 100%", 1)]        // damaged shares are clamped
    [InlineData(2, 0, false, 0, 1, 0, 0, -0.3f, "bar 0%", 1)]
    public void Tiles_show_their_state_from_the_store(int level, int x, bool locked, int threshold, int adPlayed, int completed, int retry,
        float share, string look, int adStored)
    {
        using var g = Gameplay(() =>
        {
            PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, level);
            if (adPlayed == 1) PrefsStore.SetInt(StoredKeys.AdPlayedGallery(x), 1);
            if (completed == 1) PrefsStore.SetInt(StoredKeys.GalleryCharacterCompleted(x), 1);
            if (retry == 1) PrefsStore.SetInt(StoredKeys.GalleryCharacterRetry(x), 1);
            PrefsStore.SetFloat(StoredKeys.GalleryCharacterPercentage(x), share);
        });
        var tile = Tile(g, 1);
        (tile.x, tile.locked, tile.unLockedLevel) = (x, locked, threshold);
        // The tile's fields are set before the panel opens, since opening is what makes the tiles
        // work out their state from them and the store.
        g.Level.OpenGallerySelectionPanel();
        g.Host.Frame();

        Assert.Equal(look, Look(tile));
        Assert.Equal(adStored, PrefsStore.GetInt(StoredKeys.AdPlayedGallery(x)));
        var art = tile.GetComponent<Image>()!.Sprite;
        Assert.NotNull(art);
        // Completed tiles swap to the coloured picture with the same id; the completed row uses
        // picture 0, hence index 0.
        Assert.Same(completed == 1 ? g.Level.coloredGalleryImages[0] : tile.myImage, art);
        // Only the rows with 1.7 and -0.3 may log the range warning; the in-range rows must stay
        // silent.
        Assert.Equal(share is < 0 or > 1, g.Host.Log.Lines.Any(l => l.Contains("outside 0..1")));
    }

    [Fact]
    public void The_shipped_table_opens_a_tile_every_few_levels_and_keeps_some_behind_an_ad()
    {
        var tiles = GalleryPanel.Tiles(Enumerable.Range(0, 20).ToList());
        var byLevel = tiles.Where(t => !t.Locked).Select(t => t.UnlockedLevel).ToList();
        Assert.Equal(0, byLevel[0]);
        // Each unlock level is compared with the next one. A step of at least 1 means no two tiles
        // open at the same level, and at most 4 keeps the wait short.
        Assert.All(byLevel.Zip(byLevel.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, 4));
        Assert.InRange(tiles.Count(t => t.Locked), 3, 6);
        Assert.Equal(Enumerable.Range(1, 20), tiles.Select(t => t.Position));
    }

    /// <summary>Colours the current area of the open gallery picture as the complete button would.</summary>
    private static void CompleteArea(GameHost g)
    {
        var ui = UIManager.Instance!;
        // The complete button counts only once a press is allowed and the right colour is
        // selected, so the helper waits for both. The two seconds afterwards give the game time to
        // store the result and move on.
        Assert.True(g.Host.RunUntil(() => ui.canPress && g.Level.paintColors is { } s && ui.selectedColor == s.correctColors[s.index], 2000), "no colour was picked");
        ui.CompletePaint();
        g.Host.RunSeconds(2f);
    }

    /// <summary>
    /// The tile is looked up at the moment of the tap, because a scene change replaces it. A few
    /// frames follow so that a scene load or a panel switch can take effect.
    /// </summary>
    private static void TapTile(GameHost g, int position)
    {
        g.Host.Tap((RectTransform)Tile(g, position).Transform);
        g.Host.RunFrames(3);
    }

    /// <summary>
    /// One long story, in which each step relies on what the previous one stored: scroll, unlock
    /// tile 3, colour half, leave, resume, finish, decline a retry, then accept one. The order of
    /// the steps cannot be changed.
    /// </summary>
    [Fact]
    public void A_tile_is_earned_resumed_finished_declined_and_retried_through_the_panel()
    {
        var sink = new RecordingSink();
        using var g = Gameplay(() => PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, 1));
        AnalyticsSink.Current = sink;
        var bridge = new SceneObject("Firebase").AddComponent<InitializeFirebase_CB>();
        // The bridge must outlive the scene changes below, or the events sent after the first one
        // would be lost.
        SceneObject.MakePersistent(bridge.SceneObject);
        // Tile 3 shows picture 2 and is earned with a rewarded video; a two-area picture stands in for it.
        ResourceCatalogue.Current.Register("Categories/1/2", () => TestPicture.Make(gallery: true));

        g.Host.Tap((RectTransform)g.Host.Runtime.FindObject("GalleryBtn")!.Transform);
        var viewport = g.Level.galleryContent!.SceneObject.Parent!;
        // The panel is scrolled away from the top first, so that finding the same offset after the
        // round trip proves it was restored and not just left at 0.
        g.Host.Runtime.Input.QueueWheel(-1, g.Host.ScreenPointOf((RectTransform)viewport.Transform));
        g.Host.Frame();
        var offset = g.Level.galleryContent.AnchoredPosition.Y;
        Assert.True(offset > 0);
        Assert.Equal("get ad-frame", Look(Tile(g, 3)));

        // No rewarded video is loaded here: the tap asks for one and nothing changes.
        TapTile(g, 3);
        Assert.Equal((0, "get ad-frame", "Gameplay"), (PrefsStore.GetInt(StoredKeys.AdPlayedGallery(2)), Look(Tile(g, 3)), SceneManager.ActiveScene.Name));
        // The reward, as the video hands it over once watched.
        Tile(g, 3).UnlockOnReward();
        g.Host.RunFrames(3);
        Assert.Equal("GalleryCharacters", SceneManager.ActiveScene.Name);
        // Two numberings meet here: the picture index is 2, counted from 0, while the event number
        // is 3, the tile's position. The scroll offset is stored now for the way back.
        Assert.Equal((1, 2, 3, offset), (PrefsStore.GetInt(StoredKeys.AdPlayedGallery(2)), PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex),
            PrefsStore.GetInt(StoredKeys.GalleryCharacter_FBEvent), PrefsStore.GetFloat(StoredKeys.GallerySelectedPos)));
        // One of the picture's two areas is done before leaving, which gives the 50% and the
        // filled count of 1 checked below.
        CompleteArea(g);
        g.Host.Tap((RectTransform)g.Host.Runtime.FindObject("BackBtn")!.Transform);
        g.Host.RunFrames(5);

        // Back on the panel where it was left, with the picture half done.
        Assert.Equal("Gameplay", SceneManager.ActiveScene.Name);
        Assert.True(g.Level.gallerySelectionPanel!.ActiveSelf);
        Assert.Equal(offset, g.Level.galleryContent!.AnchoredPosition.Y);
        Assert.Equal("bar 50%", Look(Tile(g, 3)));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.GalleryCharacterFilled(2)));

        TapTile(g, 3);
        g.Host.RunSeconds(1f);
        // Index 1 is the second area: the picture resumes after the finished one instead of
        // starting over.
        Assert.Equal(1, g.Level.paintColors!.index);
        CompleteArea(g);
        Assert.True(g.Host.RunUntil(() => UIManager.Instance!.CompleteScreen!.ActiveSelf, 600));
        g.Host.RunSeconds(1f);
        g.Host.Tap((RectTransform)g.Host.Runtime.FindObject("NextBtn")!.Transform);
        g.Host.RunFrames(5);

        Assert.Equal("Gameplay", SceneManager.ActiveScene.Name);
        Assert.True(g.Level.gallerySelectionPanel!.ActiveSelf);
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.GalleryCharacterCompleted(2)));
        Assert.Equal("tick", Look(Tile(g, 3)));
        // Finishing a gallery picture leaves the player's level where it was.
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));

        // A completed tile offers the retry panel; declining changes nothing.
        var ui = UIManager.Instance!;
        TapTile(g, 3);
        Assert.True(ui.retryGalleryCharacter!.ActiveSelf);
        Assert.False(g.Level.gallerySelectionPanel.ActiveSelf);
        Assert.Same(g.Level.completeGalleryImages[2], ui.coloredGalleryImage!.Sprite);
        Assert.Equal(2, PrefsStore.GetInt(StoredKeys.CharacterToRetry));
        // The panel gets half a second before its button is tapped; the retry further down waits
        // in the same way.
        g.Host.RunSeconds(0.5f);
        g.Host.Tap((RectTransform)g.Host.Runtime.FindObject("DontRetryGalleryBtn")!.Transform);
        Assert.True(g.Level.gallerySelectionPanel.ActiveSelf);
        Assert.False(ui.retryGalleryCharacter.ActiveSelf);
        Assert.Equal("tick", Look(Tile(g, 3)));

        TapTile(g, 3);
        g.Host.RunSeconds(0.5f);
        g.Host.Tap((RectTransform)g.Host.Runtime.FindObject("RetryGalleryBtn")!.Transform);
        Assert.Equal("Gameplay", SceneManager.ActiveScene.Name);
        // A retry deletes the completed key but only resets the filled count, which stays in the
        // store as 0. HasKey is needed to tell these apart, since GetInt gives 0 for both.
        Assert.False(PrefsStore.HasKey(StoredKeys.GalleryCharacterCompleted(2)));
        Assert.True(PrefsStore.HasKey(StoredKeys.GalleryCharacterFilled(2)));
        Assert.Equal((0, 0f, 1), (PrefsStore.GetInt(StoredKeys.GalleryCharacterFilled(2)), PrefsStore.GetFloat(StoredKeys.GalleryCharacterPercentage(2)),
            PrefsStore.GetInt(StoredKeys.GalleryCharacterRetry(2))));
        // The retried tile stays open, at 0% and without the ad frame, so the video need not be
        // watched again.
        Assert.Equal("bar 0%", Look(Tile(g, 3)));

        // Event names reach the sink some frames after they are raised, so a few frames pass
        // before counting. Two starts match the two visits to the picture, after the reward and on
        // resuming.
        g.Host.RunFrames(10);
        var names = sink.Firebase;
        Assert.Equal(1, names.Count(n => n == "Gallery_Img_3_UnLocked"));
        Assert.Equal(2, names.Count(n => n == "Gallery_Img_3_Start"));
        Assert.Equal(1, names.Count(n => n == "Gallery_Img_3_Complete"));
    }

    [Fact]
    public void A_due_interstitial_comes_two_seconds_after_a_gallery_area_under_the_cover_and_the_palette_follows_it()
    {
        GameAds? ads = null;
        // Picture 0 is opened directly in the gallery scene, and the ads are set up once the scene
        // is installed, which is why the variable starts as null.
        using var g = new GameHost(scene: "GalleryCharacters", beforeInstall: () => PrefsStore.SetInt(StoredKeys.GalleryCharacterIndex, 0),
            afterInstall: () => ads = new GameAds(interstitial: true, mrec: true));
        var events = new EventRig(g.Host, logsNeed: 1);
        ads!.Ready(g.Host);
        var ui = UIManager.Instance!;
        Assert.True(g.Host.RunUntil(() => ui.canPress && g.Level.paintColors is { index: 0 } s && ui.selectedColor == s.correctColors[0], 2000), "no colour was picked");
        // The count is taken before the area is completed, so the later checks measure only what
        // this completion causes.
        var opens = ui.PalletOpenCount;
        ui.CompletePaint();
        var screen = ads.Net.Screen;
        Assert.True(ui.MrecLoading!.ActiveSelf);

        // The two checks bracket the delay: nothing is showing at 1.9 seconds and the interstitial
        // is up at 2.1. The cover, asserted just above, is there from the start.
        g.Host.RunSeconds(1.9f);
        Assert.Null(screen.FullScreenFormat);
        g.Host.RunSeconds(0.2f);
        Assert.Equal(Platform.TestAdFormat.Interstitial, screen.FullScreenFormat);
        // The palette must not open behind the ad. The count rises by exactly one after the ad is
        // closed, when the cover has gone too.
        Assert.Equal(opens, ui.PalletOpenCount);
        ads.CloseAd(g.Host);
        g.Host.RunFrames(3);
        Assert.False(ui.MrecLoading.ActiveSelf);
        Assert.Equal(opens + 1, ui.PalletOpenCount);
        // The next area comes up as after any other.
        Assert.True(g.Host.RunUntil(() => g.Level.paintColors is { index: 1 } s && ui.selectedColor == s.correctColors[1], 600));
        Assert.Equal(1, events.Firebase().Count(n => n == "ShowInterstitialDelayAdCall"));
    }

    [Fact]
    public void The_wheel_a_drag_and_the_keys_scroll_the_panel_and_escape_closes_it_forgetting_the_place()
    {
        using var g = Gameplay();
        g.Level.OpenGallerySelectionPanel();
        g.Host.Frame();
        var content = g.Level.galleryContent!;
        var scroll = content.SceneObject.Parent!.GetComponent<ScrollView>()!;
        var middle = g.Host.ScreenPointOf((RectTransform)scroll.Transform);
        float Y() => content.AnchoredPosition.Y;
        // Press and release are queued together and handled in one frame. The function hides the
        // Key type in expressions, so the calls below write Engine.Key.
        void Key(Key k) { g.Host.Runtime.Input.QueueKey(k, true); g.Host.Runtime.Input.QueueKey(k, false); g.Host.Frame(); }

        g.Host.Runtime.Input.QueueWheel(-2, middle);
        g.Host.Frame();
        // A negative wheel delta moves down the list, one WheelStep per notch. The five notches
        // back are more than the two taken, so the offset must stop at 0 and not go negative.
        Assert.Equal(2 * scroll.WheelStep, Y(), 1);
        g.Host.Runtime.Input.QueueWheel(5, middle);
        g.Host.Frame();
        Assert.Equal(0, Y());

        g.Host.PointerDown(middle);
        g.Host.Frame();
        // Ten moves of 20 make a drag of 200 in screen units. The check asks only for more than
        // 150, leaving room for a drag threshold and for scaling between screen and panel.
        for (var i = 1; i <= 10; i++) { g.Host.PointerMove(middle - new Vector2(0, 20 * i)); g.Host.Frame(); }
        g.Host.PointerUp(middle - new Vector2(0, 200));
        g.Host.RunSeconds(1f);
        Assert.True(Y() > 150, $"the drag scrolled to {Y()}");

        // Home clears the drag's offset, so the following keys start from a known place: Down
        // moves 300, End goes to MaxScroll and PageUp moves back by more than 300.
        Key(Engine.Key.Home);
        Assert.Equal(0, Y());
        Key(Engine.Key.Down);
        Assert.Equal(300, Y(), 1);
        Key(Engine.Key.End);
        Assert.Equal(scroll.MaxScroll, Y(), 1);
        Key(Engine.Key.PageUp);
        Assert.True(Y() < scroll.MaxScroll - 300);

        Key(Engine.Key.Escape);
        Assert.False(g.Level.gallerySelectionPanel!.ActiveSelf);
        // Escape resets both the panel's offset and the stored one, unlike leaving for a picture,
        // which keeps the place.
        Assert.Equal(0, Y());
        Assert.Equal(0f, PrefsStore.GetFloat(StoredKeys.GallerySelectedPos));
    }

    /// <summary>
    /// Stored offsets can be out of range: negative and NaN become 0, and 1e9 is held at the end of
    /// the list. The infinite expectation turns into MaxScroll through the Math.Min below, as the
    /// limit is known only once the panel exists.
    /// </summary>
    [Theory]
    [InlineData(180f, 180f)]
    [InlineData(-50f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1e9f, float.PositiveInfinity)] // as far down as the tiles go
    public void Returning_from_a_picture_reopens_the_panel_at_the_stored_place_within_the_tiles(float stored, float expected)
    {
        using var g = Gameplay(() =>
        {
            PrefsStore.SetInt(StoredKeys.GallerySelected, 1);
            PrefsStore.SetFloat(StoredKeys.GallerySelectedPos, stored);
        });
        g.Host.Frame();
        var scroll = g.Level.galleryContent!.SceneObject.Parent!.GetComponent<ScrollView>()!;
        Assert.True(g.Level.gallerySelectionPanel!.ActiveSelf);
        // The request to reopen is used up, so the next start of the scene does not open the panel
        // again.
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.GallerySelected));
        Assert.Equal(Math.Min(expected, scroll.MaxScroll), g.Level.galleryContent.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Stored_ids_with_no_picture_are_skipped_with_a_log_line()
    {
        using var g = new GameHost(scene: "GalleryCharacters", beforeInstall: () =>
        {
            PrefsStore.SetInt(StoredKeys.GalleryCharacterIndex, 42);
            PrefsStore.SetInt(StoredKeys.GallerySelected, 1);
        });
        g.Host.RunFrames(5);
        // The picture scene has nothing to show for id 42, so the game returns to Gameplay and
        // reopens the panel.
        Assert.Equal("Gameplay", SceneManager.ActiveScene.Name);
        Assert.True(g.Level.gallerySelectionPanel!.ActiveSelf);
        Assert.Contains(g.Host.Log.Lines, l => l.Contains("gallery picture 42 does not exist"));

        PrefsStore.SetInt(StoredKeys.CharacterToRetry, 42);
        // The completed flag is planted so that a retry would have something to erase. It must
        // still be 1 afterwards, and no retry key may appear.
        PrefsStore.SetInt(StoredKeys.GalleryCharacterCompleted(42), 1);
        UIManager.Instance!.RetryGalleryCharacter();
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.GalleryCharacterCompleted(42)));
        Assert.False(PrefsStore.HasKey(StoredKeys.GalleryCharacterRetry(42)));
        Assert.Contains(g.Host.Log.Lines, l => l.Contains("which is no gallery picture"));
    }
}

public class GalleryFramingTests
{
    /// <summary>
    /// With half height h, the half width is h * width / height. For a 3 x 3 area on 540 x 960 the
    /// width needs h = 1.5 / 0.5625 = 2.67 and the height only 1.5, so the width decides. For 0.6 x
    /// 2.4 on 720 x 960 the width needs 0.4 and the height 1.2, so the height decides.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 3f, 3f)]       // a square area on a portrait window: its width decides
    [InlineData(450, 1000, 2.5f, 2.5f)]
    [InlineData(720, 960, 0.6f, 2.4f)]   // tall area
    [InlineData(540, 960, 2.8f, 0.5f)]   // wide area
    [InlineData(720, 960, 3f, 3f)]
    public void An_area_framed_by_the_camera_fits_the_window_on_both_sides(int width, int height, float areaW, float areaH)
    {
        using var g = new GameHost(scene: "GalleryCharacters", beforeInstall: () => PrefsStore.SetInt(StoredKeys.GalleryCharacterIndex, 0));
        g.Host.SetScreen(width, height);
        // After the opening zoom, which frames the whole picture its own way.
        g.Host.RunSeconds(4f);
        var area = g.Level.paintColors!.PaintAreas[0];
        // The area is resized before the fit is requested, and half a second passes before
        // measuring, so the camera has settled on the new size.
        area.Transform.LocalScale = new Vector3(areaW / 1.4f, areaH / 1.4f, 1);
        area.FitCameraToMesh(0.3f);
        g.Host.RunSeconds(0.5f);

        var cam = g.Level.mainCamera!;
        // OrthographicSize is half the visible height, so the area's sizes are halved as well
        // before they are compared.
        var halfH = cam.OrthographicSize;
        var halfW = halfH * width / height;
        var bounds = area.renderer!.WorldBounds;
        Assert.InRange(bounds.Size.X / 2, 0, halfW);
        Assert.InRange(bounds.Size.Y / 2, 0, halfH);
        Assert.Equal(bounds.Center.X, cam.Transform.Position.X, 3);
        // Snug: the tighter side leaves no more than the margin.
        var margin = MathF.Min(halfW - bounds.Size.X / 2, halfH - bounds.Size.Y / 2);
        // Fitting alone would also pass with the camera far away. This upper limit on the smaller
        // gap makes the framing tight, with 0.01 allowed for rounding.
        Assert.True(margin <= area.CameraOffSet + 0.01f, $"margin {margin}, half sizes {halfW} x {halfH}, area {bounds.Size}");
    }
}
