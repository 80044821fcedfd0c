/*
 * Runs the colouring stage in a headless game and follows it from a painted share to the complete
 * button, and from a press of that button to the completion screen, the rating panel or the next
 * area. The tests reach UIManager through the static Controller helper and finish an area by
 * calling CompletePaint directly, then advance frames or seconds so that delayed steps take
 * effect. The controller, the vibrator and the stored settings are static state, so each test
 * builds its GameHost before it touches them. The last two tests cover how the painted share is
 * measured and how the card is laid out.
 */
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.Screens;
using Hueline.Tests.Game;
using static Hueline.Tests.Screens.Colouring;

namespace Hueline.Tests.Screens;

public class CompletionTests
{
    /// <summary>
    /// The share must be strictly above the threshold, and a threshold of 0 falls back to 0.7, so
    /// 0.7 leaves the button hidden and 0.71 shows it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1, false)]  // equal is not enough
    [InlineData(0.5f, 0.51f, 1, true)]
    [InlineData(0f, 0.7f, 1, false)]    // no threshold of its own: 70 %
    [InlineData(0f, 0.71f, 1, true)]
    [InlineData(0.9f, 0.85f, 1, false)]
    [InlineData(0.2f, 0.25f, 0, true)]  // vibration off: shown without a buzz
    public void The_complete_button_appears_once_the_share_passes_the_threshold_with_one_buzz(float threshold, float share, int vibration, bool shown)
    {
        using var g = new GameHost();
        var buzzer = new CountingVibrator();
        Vibration.Device = buzzer;
        PrefsStore.SetInt(StoredKeys.VibrationValue, vibration);
        var ratio = Controller.SceneObject.AddComponent<FixedRatio>();
        ratio.Value = share;
        Controller.percentageCalculator = ratio;
        // The area and the level get the same threshold, so the outcome does not depend on which
        // of the two is read.
        Stage(g).PaintAreas[0].maxRatio = threshold;
        g.Level.maxRatio = threshold;

        // The share stays above the threshold for all five frames, so a single 100 in the list
        // shows that the buzz marks the moment of appearing and is not repeated per frame.
        g.Host.RunFrames(5);
        Assert.Equal(shown, Controller.CompleteBtn!.SceneObject.ActiveSelf);
        Assert.Equal(shown && vibration == 1 ? new long[] { 100 } : Array.Empty<long>(), buzzer.Buzzes);
    }

    [Fact]
    public void The_button_waits_for_the_palette_and_an_undo_and_is_never_hidden_by_the_share_falling()
    {
        using var g = new GameHost();
        var buzzer = new CountingVibrator();
        Vibration.Device = buzzer;
        var ratio = Controller.SceneObject.AddComponent<FixedRatio>();
        ratio.Value = 0.9f;
        Controller.percentageCalculator = ratio;

        // The share is already 0.9 here, so only the open palette can be holding the button back;
        // the next block does the same with the undo flag.
        Controller.ColorsPallet!.SetActive(true);
        g.Host.RunFrames(3);
        Assert.False(Controller.CompleteBtn!.SceneObject.ActiveSelf);

        Controller.ColorsPallet.SetActive(false);
        Controller.undoInProcess = true;
        g.Host.RunFrames(3);
        Assert.False(Controller.CompleteBtn.SceneObject.ActiveSelf);
        Assert.Empty(buzzer.Buzzes);

        Controller.undoInProcess = false;
        g.Host.RunFrames(3);
        Assert.True(Controller.CompleteBtn.SceneObject.ActiveSelf);
        ratio.Value = 0.1f;
        g.Host.RunFrames(3);
        Assert.True(Controller.CompleteBtn.SceneObject.ActiveSelf);
        // One buzz for the whole run: neither the two blocked phases nor the fall to 0.1 added
        // another.
        Assert.Single(buzzer.Buzzes);
    }

    /// <summary>
    /// Accuracy is the share of matching colours rounded to a whole percent: 1 wrong of 3 gives
    /// 66.7, shown as 67%. The bar takes the rounded figure, since 0.667 would fail against 0.67 at
    /// three decimals. With 7 of 7 wrong the result is 2%, not 0%.
    /// </summary>
    [Theory]
    [InlineData(4, 1, "75%", 0.75f)]
    [InlineData(3, 1, "67%", 0.67f)]
    [InlineData(2, 0, "100%", 1f)]
    [InlineData(7, 7, "2%", 0.02f)]
    public void Finishing_the_last_area_opens_the_completion_screen_with_the_accuracy(int areas, int wrong, string label, float fill)
    {
        using var g = new GameHost();
        var buzzer = new CountingVibrator();
        Vibration.Device = buzzer;
        var stage = StartColouring(g);
        // The colour lists set the number of areas to be scored, independent of how many the test
        // picture has. Shade never yields black for these indices, so each black entry is a
        // certain mismatch.
        stage.correctColors = Enumerable.Range(0, areas).Select(Shade).ToList();
        stage.selectedColors = stage.correctColors.Select((c, i) => i < wrong ? Color.Black : c).ToList();
        OnLastArea(g, stage);
        Controller.selectedColor = stage.correctColors[^1];

        Controller.CompletePaint();
        Controller.CompletePaint(); // a second press while confirming is ignored
        Assert.False(Controller.canPress);
        Assert.False(Controller.CompleteBtn!.Interactable);
        // A single 90 shows that the second press did not vibrate. No time has passed since the
        // press, so the completion screen is still closed.
        Assert.Equal(new long[] { 90 }, buzzer.Buzzes);
        Assert.False(Controller.CompleteScreen!.ActiveSelf);

        g.Host.RunSeconds(2.2f);
        Assert.True(Controller.CompleteScreen.ActiveSelf);
        Assert.True(Controller.CompleteCamera!.SceneObject.ActiveSelf);
        Assert.False(Controller.CompleteBtn.SceneObject.ActiveSelf); // it would show under the card's edge
        Assert.Equal(label, Controller.accuracyText!.Value);
        Assert.Equal(fill, Controller.fillBar!.FillAmount, 3);
        Assert.Equal(wrong, stage.wrongColors);
    }

    /// <summary>
    /// The stored count is the number finished before this one: 3 makes this the 4th and 9 the
    /// 10th. A stored rating of 1 keeps the panel shut even on the 4th, yet the count still goes up
    /// by one.
    /// </summary>
    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(9, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(4, 0, false)]
    [InlineData(3, 1, false)]
    public void The_rating_panel_opens_on_the_4th_and_10th_finished_picture_until_rated(int before, int rated, bool opens)
    {
        using var g = new GameHost(beforeInstall: () =>
        {
            PrefsStore.SetInt(StoredKeys.RateAppears, before);
            PrefsStore.SetInt(StoredKeys.Rated, rated);
        });
        var stage = StartColouring(g);
        OnLastArea(g, stage);
        Controller.CompletePaint();
        g.Host.RunSeconds(1.5f);

        Assert.Equal(before + 1, PrefsStore.GetInt(StoredKeys.RateAppears));
        // ActiveInHierarchy also requires the panel's parents to be active, so a panel switched on
        // under a hidden parent would not pass.
        Assert.Equal(opens, Controller.rateUs!.ActiveInHierarchy);
    }

    /// <summary>
    /// The count starts at 3, which on the main line would open the rating panel, so an unchanged 3
    /// and a closed panel show that gallery pictures take another route.
    /// </summary>
    [Fact]
    public void A_finished_gallery_picture_shows_no_accuracy_hides_the_pen_and_is_not_counted_for_rating()
    {
        using var g = new GameHost(scene: "GalleryCharacters", beforeInstall: () => PrefsStore.SetInt(StoredKeys.RateAppears, 3));
        g.Host.RunSeconds(1f);
        var stage = StartColouring(g);
        OnLastArea(g, stage);
        Controller.CompletePaint();
        g.Host.RunSeconds(2.2f);

        Assert.True(Controller.CompleteScreen!.ActiveSelf);
        Assert.False(g.Level.PenController!.SceneObject.ActiveSelf);
        Assert.False(Controller.CompleteBtn!.SceneObject.ActiveSelf);
        Assert.Equal(0f, Controller.fillBar!.FillAmount);
        Assert.Equal("0%", Controller.accuracyText!.Value);
        Assert.Equal(3, PrefsStore.GetInt(StoredKeys.RateAppears));
        Assert.False(Controller.rateUs!.ActiveInHierarchy);
    }

    [Fact]
    public void A_non_last_area_on_the_main_line_offers_the_next_area_at_once()
    {
        using var g = new GameHost();
        var stage = StartColouring(g);
        stage.index = 0;
        g.Level.PenController!.ColorPainter = stage;
        // Taken after the stage has started, so that any earlier opening of the palette is not
        // mistaken for the one CompletePaint causes.
        var offers = Controller.PalletOpenCount;
        Controller.CompletePaint();
        Assert.True(Controller.oneTime);
        // No frame has run since the press, so the offer must come from within CompletePaint
        // itself.
        Assert.Equal(offers + 1, Controller.PalletOpenCount);
        g.Host.RunSeconds(2f);
        Assert.True(Controller.ColorsPallet!.ActiveSelf);
        Assert.False(Controller.CompleteScreen!.ActiveSelf);
    }

    [Fact]
    public void The_painted_share_is_the_current_areas_share_of_the_palette_colour()
    {
        using var g = new GameHost();
        var stage = StartColouring(g);
        var measure = Controller.percentageCalculator!;
        var area = stage.PaintAreas[0];
        Controller.paletteColor!.Color = Shade(3);
        g.Host.Frame();
        Assert.Equal(0f, measure.Ratio);

        // One fill covers the 32 by 32 texture, so the share jumps from 0 to 1 and the total is
        // 1024 texels.
        area.paintFill!.Color = Shade(3);
        area.paintFill.Apply(new PaintHit(area.Transform), System.Numerics.Quaternion.Identity, false, 1, 1f, 1);
        Assert.Equal(1f, measure.Ratio);
        Assert.Equal(area.paintableMeshTexture!.Width * area.paintableMeshTexture.Height, measure.Total);

        // The area's paint now lies nearer its white ground than the newly picked yellow.
        Controller.paletteColor.Color = new Color(1, 1, 0);
        // The paint is (0.3, 0.5, 0.7): its squared distance is 0.83 to white and 1.23 to yellow,
        // so its texels count as ground.
        Assert.Equal(0f, measure.Ratio);
    }

    [Theory]
    [InlineData(540, 960)]  // 9:16
    [InlineData(720, 960)]  // 3:4, as a 1280x720 window shows it
    [InlineData(432, 960)]  // 9:20
    public void The_completion_card_keeps_a_clear_gap_below_the_caption_and_the_preview(int width, int height)
    {
        using var g = new GameHost();
        g.Host.SetScreen(width, height);
        Controller.CompleteScreen!.SetActive(true);
        g.Host.RunFrames(2);
        var items = new List<UiDrawItem>();
        foreach (var canvas in g.Host.Runtime.Ui.Canvases()) g.Host.Runtime.Ui.CollectDrawList(canvas, items);
        (float Bottom, float Top) Span(Func<Graphic, bool> which)
        {
            // First throws when nothing matches, so a graphic that is not drawn at all fails the
            // test instead of passing with an empty span.
            var item = items.First(i => which(i.Graphic));
            var r = item.Graphic.Rect.LocalRect;
            // Only the two horizontal edges are carried into canvas units; taking the minimum and
            // maximum afterwards keeps bottom and top right even if the matrix flips the axis.
            var ys = new[] { r.Y, r.YMax }.Select(y => System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.X, y), item.CanvasMatrix).Y).ToArray();
            return (ys.Min(), ys.Max());
        }
        static string Parent(Graphic gr) => gr.SceneObject.Transform.Parent?.SceneObject.Name ?? "";
        var card = Span(gr => gr is Image && gr.SceneObject.Name == "Body" && Parent(gr) == "Card");
        var caption = Span(gr => gr is Text && gr.SceneObject.Name == "Caption" && Parent(gr) == "TopBar");
        var preview = Span(gr => gr.SceneObject.Name == "PreviewCard");
        // Canvas units, y up: the card's top must sit well below both.
        Assert.True(caption.Bottom - card.Top >= 60, $"gap under the caption: {caption.Bottom - card.Top}");
        Assert.True(preview.Bottom - card.Top >= 40, $"gap under the preview: {preview.Bottom - card.Top}");
    }
}
