/*
 * Plays games headlessly and asserts on what comes out: level state, stored preferences, and the
 * service events logged as JSON lines. The tests on HeadlessHost install the real game over a
 * temporary folder, let an AutoPlayer do the playing, and step in by hand for undo or back. The
 * tests on GameHost use a small TestPicture and drive the finger or the colouring stage directly.
 * Time moves only as the tests run frames, so a tap or release is followed by frames before its
 * effect is checked. Live state is reached through statics such as LevelManager.Instance and
 * PrefsStore, and is therefore read while the host is still open.
 */
using System.Text.Json;
using Hueline.Autoplay;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.Screens;
using Hueline.Tests.Game;
using Hueline.Tests.Screens;
using Hueline.PlayerFiles;

namespace Hueline.Tests.Stories;

/// <summary>Plays through the real scenes and reads what the player and the services see.</summary>
public class LevelStoryTests
{
    /// <summary>
    /// Counts calls to the pattern overload alone; a plain timed vibration leaves Patterns
    /// unchanged.
    /// </summary>
    private sealed class PatternCounter : IVibrator
    {
        public int Patterns;
        public int ApiLevel => 0;
        public void Initialize() { }
        public void Vibrate(long milliseconds) { }
        public void Vibrate(long[] pattern, int repeat) => Patterns++;
    }

    /// <summary>
    /// Reads the log afresh on each call, so it can serve as a polling condition. Before anything
    /// is logged there is no file, and the result is empty instead of an exception. Clone detaches
    /// each element from its JsonDocument, so it stays usable on its own.
    /// </summary>
    private static JsonElement[] Events(string dataDir)
    {
        var path = Path.Combine(dataDir, "events.jsonl");
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray()
            : Array.Empty<JsonElement>();
    }

    /// <summary>
    /// GetProperty throws when the property is missing, so a query over the whole log also requires
    /// each line to carry "service" and "name". Look into "params" only after those two have
    /// matched, as the &amp;&amp; chains here do.
    /// </summary>
    private static string Text(JsonElement e, string property) => e.GetProperty(property).GetString()!;

    /// <summary>The milestone service's GameData values, in the order they were sent.</summary>
    private static string[] GameData(JsonElement[] events) => events
        .Where(e => Text(e, "service") == "appmetrica" && Text(e, "name") == "GameData")
        .Select(e => Text(e.GetProperty("params"), "value")).ToArray();

    /// <summary>
    /// Undo counts as unlocked when canUndo is false and the button is active: the flag works as a
    /// lock here, the reverse of what it seems to say. The frame after the tap lets callers assert
    /// on the result at once.
    /// </summary>
    private static void TapUndoWhenUnlocked(HeadlessHost host)
    {
        var ui = UIManager.Instance!;
        Assert.True(host.RunUntil(() => !ui.canUndo && ui.UndoBtn!.SceneObject.ActiveInHierarchy, 2000), "undo never unlocked");
        host.Tap((RectTransform)ui.UndoBtn!.Transform);
        host.Frame();
    }

    [Fact]
    public void A_level_played_with_an_undo_sends_its_events_from_where_they_happen()
    {
        var data = Directory.CreateTempSubdirectory("hueline-story-").FullName;
        try
        {
            using (var host = new HeadlessHost())
            {
                host.SetScreen(540, 960);
                HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = data, Autoplay = true });
                var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
                // The first area is confirmed and the palette offers the second: step back once.
                Assert.True(host.RunUntil(() => LevelManager.Instance?.paintColors is { index: 1 }, 30_000));
                // The auto player stands still while undo is tapped by hand; otherwise it could
                // pick a colour for the second area first. Enabled again, it replays from area 0
                // to the end.
                player.Enabled = false;
                TapUndoWhenUnlocked(host);
                Assert.Equal(0, LevelManager.Instance!.paintColors!.index);
                player.Enabled = true;
                Assert.True(host.RunUntil(() => player.Finished, 30_000), "the completion screen never came");
                host.RunSeconds(0.6f);
                // The finished picture's spot has moved to its resting place on the card.
                var spot = (RectTransform)host.Runtime.FindObject("PictureSpot")!.Transform;
                Assert.Equal(new System.Numerics.Vector2(-16.09f, 61.79001f), spot.AnchoredPosition);
                Assert.Equal(1.5f, spot.LocalScale.X, 4);
                // One finished picture is one album entry, whatever undos came before.
                Assert.Single(Album.Current.Entries);
                LevelManager.Instance!.OpenPenSelectionPanel();
                // Names are checked on a worker and sent by a later frame.
                Assert.True(host.RunUntil(() => Events(data).Any(e => Text(e, "service") == "firebase" && Text(e, "name") == "Pen_Btn_Click"), 20_000));
            }

            // Read after the host is disposed, so anything written during shutdown is included.
            var events = Events(data);
            var firebase = events.Where(e => Text(e, "service") == "firebase").Select(e => Text(e, "name")).ToList();
            // Other firebase events may lie in between, but these four must come in this order and
            // once each: a second Level_1_Start after the undo would fail.
            Assert.Equal(new[] { "Level_1_Start", "Tap_Undo", "Level_1_Complete", "Pen_Btn_Click" },
                firebase.Where(n => n is "Level_1_Start" or "Tap_Undo" or "Level_1_Complete" or "Pen_Btn_Click"));
            var progression = events
                .Where(e => Text(e, "service") == "gameanalytics" && Text(e, "name") == "progression")
                .Select(e => (Text(e.GetProperty("params"), "status"), Text(e.GetProperty("params"), "progression01")))
                .ToList();
            Assert.Equal(new[] { ("Start", "Start_Level_1"), ("Complete", "Complete_Level_1") }, progression);
            Assert.Contains(events, e => Text(e, "service") == "appmetrica" && Text(e, "name") == "GameData"
                                         && Text(e.GetProperty("params"), "value") == """{"Level_1":"Start"}""");
            // Each value is JSON text held inside a string, so it is compared character by
            // character, spacing included. The list is not narrowed to this level, so a third
            // GameData event would fail too.
            Assert.Equal(new[] { """{"Level_1":"Start"}""", """{"Level_1":"Complete"}""" }, GameData(events));
        }
        finally
        {
            // Runs on a failed assertion as well. The host's using block lies inside the try, so
            // the host is disposed before its folder goes.
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Tracing_buzzes_and_grows_the_end_marker_once_per_attempt_and_undo_from_colouring_traces_again()
    {
        // With two outlines, indexes 0 and 1 are tracings and 2 is past the last. Undo from
        // colouring therefore lands on 1, and tracing that again returns to 2.
        using var g = new GameHost(TestPicture.Make(outlineCount: 2));
        var buzz = new PatternCounter();
        // In place before the finger goes down, so the first attempt is counted. The running total
        // is then 1 after the first outline, 2 after the second and 3 after the repeat.
        Vibration.Device = buzz;
        PrefsStore.SetInt(StoredKeys.VibrationValue, 1);

        // While the finger is held the end marker grows to its full size: it is started once, not every frame.
        g.Down();
        g.Host.RunSeconds(2.5f);
        Assert.Equal(1, buzz.Patterns);
        Assert.Equal(g.Level.Circle!.defaultScale.X, g.Level.Circle.Transform.LocalScale.X, 3);
        Assert.True(g.Host.RunUntil(() => g.Outline.hasReached, 3000));
        g.Up();
        g.Host.RunFrames(2);
        g.TraceCurrent();
        Assert.Equal(2, buzz.Patterns);

        // Colouring has begun; undo steps back into the last outline, which traces again.
        var stage = g.Level.paintColors!;
        Assert.True(g.Host.RunUntil(() => stage.SceneObject.ActiveSelf, 600));
        // Taken before the undo, so the last wait can be met only by a new opening of the palette,
        // not by the earlier one.
        var opens = UIManager.Instance!.PalletOpenCount;
        TapUndoWhenUnlocked(g.Host);
        Assert.Equal(1, g.Outline.index);
        Assert.Same(g.Outline, g.Level.PenController!.CurrentDrawing);
        g.Host.RunSeconds(1f);
        Assert.False(g.PenAnim.pauseUpdate);
        g.TraceCurrent();
        Assert.Equal(3, buzz.Patterns);
        Assert.Equal(2, g.Outline.index);
        Assert.True(g.Host.RunUntil(() => UIManager.Instance.PalletOpenCount > opens, 600), "the palette did not come back");
    }

    [Fact]
    public void Each_area_publishes_its_threshold_and_the_complete_button_waits_for_it()
    {
        var picture = TestPicture.Make();
        using var g = new GameHost(picture);
        var stage = Colouring.StartColouring(g);
        // The two thresholds differ so that one left over from the first area would show up in the
        // second round.
        stage.PaintAreas[0].maxRatio = 0.3f;
        stage.PaintAreas[1].maxRatio = 0.6f;
        var ui = UIManager.Instance!;
        var counter = ui.SceneObject.AddComponent<FixedRatio>();
        // Opened by hand for the first round only; in the second, the tap on the complete button
        // has to bring the palette back.
        ui.OpenColorsPallet(false, 0.5f, 1f);
        for (var area = 0; area < 2; area++)
        {
            Assert.True(g.Host.RunUntil(() => ui.ColorsPallet!.ActiveInHierarchy && ui.ColorBtns.All(b => b.Interactable), 600));
            g.Host.Tap((RectTransform)ui.ColorBtns[0].Transform);
            g.Host.RunSeconds(1f);
            // Assigned after the pick in each round, so the ratio comes from the counter whatever
            // calculator was there before.
            ui.percentageCalculator = counter;
            Assert.Equal(stage.PaintAreas[area].maxRatio, g.Level.maxRatio);
            counter.Value = stage.PaintAreas[area].maxRatio; // equal is not enough
            g.Host.RunSeconds(0.3f);
            Assert.False(ui.CompleteBtn!.SceneObject.ActiveInHierarchy);
            // Just above the threshold: 0.35 against 0.3 in the first round, 0.65 against 0.6 in
            // the second.
            counter.Value += 0.05f;
            g.Host.RunSeconds(0.3f);
            Assert.True(ui.CompleteBtn.SceneObject.ActiveInHierarchy);
            // Cleared before confirming, so the next area does not begin with this one's ratio.
            counter.Value = 0;
            g.Host.Tap((RectTransform)ui.CompleteBtn.Transform);
            g.Host.RunSeconds(1.5f);
        }
    }

    [Fact]
    public void Undo_on_a_later_area_reopens_it_when_painted_and_steps_back_when_not()
    {
        using var g = new GameHost(TestPicture.Make());
        var stage = Colouring.StartColouring(g);
        var ui = UIManager.Instance!;
        var counter = ui.SceneObject.AddComponent<FixedRatio>();
        ui.percentageCalculator = counter;
        // The last area is index 1 here, so the first LoadArea1 call must leave the index at 1 and
        // the second must bring it to 0. Both return true, so the index is what tells the cases
        // apart.
        Colouring.OnLastArea(g, stage);

        counter.Value = 0.4f; // painted: the same area opens again, erased
        Assert.True(stage.LoadArea1());
        Assert.Equal(1, stage.index);

        counter.Value = 0f; // unpainted: back to the area before
        Assert.True(stage.LoadArea1());
        Assert.Equal(0, stage.index);
        // Moving the index back is not enough: the earlier area must also accept paint again.
        Assert.True(stage.PaintAreas[0].paintable!.Enabled);
    }

    [Fact]
    public void A_gallery_picture_opened_directly_reports_its_start_and_leaving_stores_its_filled_areas()
    {
        var data = Directory.CreateTempSubdirectory("hueline-story-").FullName;
        try
        {
            using (var host = new HeadlessHost())
            {
                host.SetScreen(540, 960);
                // Gallery ids count from 0 while the reported names count from 1, so id 2 appears
                // as Gallery_Img_3 and Level_3_Gallery.
                HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = data, Gallery = 2, Autoplay = true });
                // At index 3, areas 0, 1 and 2 are done, which gives the stored count of 3 and the
                // share of 3 divided by the number of areas.
                Assert.True(host.RunUntil(() => LevelManager.Instance?.paintColors is { index: 3 }, 30_000));
                // Taken before the back button is tapped, because leaving starts another level.
                var areas = LevelManager.Instance!.paintColors!.correctColors.Count;
                host.Runtime.FindObjectOfType<AutoPlayer>()!.Enabled = false;
                host.Tap((RectTransform)host.Runtime.FindObject("BackBtn")!.Transform);
                host.RunFrames(3);
                Assert.Equal(3, PrefsStore.GetInt(StoredKeys.GalleryCharacterFilled(2)));
                Assert.Equal(3f / areas, PrefsStore.GetFloat(StoredKeys.GalleryCharacterPercentage(2)));
                Assert.Equal("Gameplay", host.Runtime.Scenes.Active.Name);
                // Leaving lands in the Gameplay scene, where the main line's level starts and
                // reports itself after the gallery picture's own start.
                Assert.True(host.RunUntil(() => Events(data).Any(e => Text(e, "name") == "Level_1_Start"), 20_000));
            }
            var firebase = Events(data).Where(e => Text(e, "service") == "firebase").Select(e => Text(e, "name")).ToList();
            Assert.Equal(new[] { "Gallery_Img_3_Start", "Level_1_Start" }, firebase.Where(n => n.EndsWith("_Start")));
            Assert.Equal(new[] { """{"Level_3_Gallery":"Start"}""", """{"Level_1":"Start"}""" }, GameData(Events(data)));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_gallery_picture_coloured_to_its_end_reports_its_completion_as_a_gallery_level_and_not_as_the_main_lines()
    {
        var data = Directory.CreateTempSubdirectory("hueline-story-").FullName;
        try
        {
            using (var host = new HeadlessHost())
            {
                host.SetScreen(540, 960);
                HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = data, Gallery = 2, Autoplay = true });
                var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
                Assert.True(host.RunUntil(() => player.Finished, 60_000), "the completion screen never came");
                // Finishing a gallery picture must not advance the main line, whose level number
                // still reads 1.
                Assert.Equal(1, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
            }
            var events = Events(data);
            // No Level_1 start appears, unlike after leaving by the back button, because the run
            // ends on the completion screen.
            Assert.Equal(new[] { """{"Level_3_Gallery":"Start"}""", """{"Level_3_Gallery":"Complete"}""" }, GameData(events));
            Assert.DoesNotContain(events, e => Text(e, "service") == "gameanalytics");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void With_multi_touch_off_a_second_finger_neither_reaches_the_pad_nor_pauses_tracing()
    {
        using var g = new GameHost();
        Assert.False(MultiTouch.Enabled); // the picture turned it off
        g.Down();
        // Makes sure tracing is really under way before the second finger lands.
        Assert.True(g.Host.RunUntil(() => g.Follower.Percent > 0.1f, 2000));
        g.Host.PointerDown(new System.Numerics.Vector2(100, 100), finger: 1);
        g.Host.RunFrames(5);
        g.Host.PointerUp(new System.Numerics.Vector2(100, 100), finger: 1);
        g.Host.Frame();
        Assert.True(SwipePad.Pressed);
        // Measured after the second finger has lifted, so the growth over the next 20 frames comes
        // from the first finger alone.
        var before = g.Follower.Percent;
        g.Host.RunFrames(20);
        Assert.True(g.Follower.Percent > before, "tracing paused when the second finger lifted");
        Assert.Equal(1, g.Host.Runtime.Input.TouchCount);
    }
}
