/*
 * Follows the colours from the random pool to the palette buttons and on to the picture. The two
 * pool tests use a bare UIManager with a seeded GameRandom and need no host. The others build a
 * GameHost, and most take a stage from StartColouring and drive Controller's palette through
 * opening, picking and undoing, advancing the host's time between checks. The gallery theory
 * starts from stored progress instead, where the colour is chosen without the palette.
 */
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;
using Hueline.Tests.Game;
using static Hueline.Tests.Screens.Colouring;

namespace Hueline.Tests.Screens;

public class PaletteTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void The_pool_hands_out_each_index_once_before_refilling(int size)
    {
        GameRandom.Seed(size);
        var ui = new UIManager { maxUniqueValues = size };
        var expected = Enumerable.Range(0, size).ToArray();
        for (var round = 0; round < 4; round++)
        {
            // Sorted, because only the set matters here: with size 3, draws of 2, 0, 1 pass and 2,
            // 0, 2 fail. The empty pool checked after each round shows that the refill waits for
            // the next draw.
            var drawn = Enumerable.Range(0, size).Select(_ => ui.GetUniqueRandomInteger()).Order().ToArray();
            Assert.Equal(expected, drawn);
            Assert.Empty(ui.availableNumbers);
        }
    }

    [Fact]
    public void The_pool_is_shuffled_not_handed_out_in_order()
    {
        GameRandom.Seed(11);
        var ui = new UIManager();
        // Three draws empty the default pool, so each string, such as "201", is one complete
        // order.
        var orders = Enumerable.Range(0, 30)
            .Select(_ => string.Concat(Enumerable.Range(0, 3).Select(_ => ui.GetUniqueRandomInteger())))
            .Distinct().Count();
        Assert.True(orders >= 4, $"only {orders} of the 6 orders in 30 openings");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_offer_puts_the_three_candidates_on_the_buttons_then_shows_the_palette_and_later_unlocks_undo(int seed)
    {
        using var g = new GameHost();
        GameRandom.Seed(seed);
        var stage = StartColouring(g);
        Controller.OpenColorsPallet(false, 0.5f, 1f);
        Assert.True(Controller.canUndo);

        // The palette is still hidden at 0.25 s and open by 1.75 s. Undo outlasts its opening and
        // is gone by 3.25 s.
        g.Host.RunSeconds(0.25f);
        Assert.False(Controller.ColorsPallet!.ActiveSelf);
        g.Host.RunSeconds(1.5f);
        Assert.True(Controller.ColorsPallet.ActiveSelf);
        Assert.False(Controller.CompleteBtn!.SceneObject.ActiveSelf);
        Assert.True(Controller.canPress && Controller.CompleteBtn.Interactable);
        Assert.True(Controller.canUndo);
        var offered = Controller.ColorBtns.Select(b => b.TargetGraphic!.Color).ToArray();
        // Both sides are sorted, since the buttons may show the candidates in any arrangement.
        Assert.Equal(stage.PaintAreas[0].colors.OrderBy(c => c.ToRgba32()), offered.OrderBy(c => c.ToRgba32()));

        g.Host.RunSeconds(1.5f);
        Assert.False(Controller.canUndo);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_pick_takes_the_buttons_colour_and_the_palette_after_undo_keeps_its_arrangement(int button)
    {
        using var g = new GameHost();
        var stage = StartColouring(g);
        Controller.OpenColorsPallet(false, 0.5f, 1f);
        g.Host.RunSeconds(2f);
        // Copied before the tap, to compare with the buttons once the palette has come back.
        var offered = Controller.ColorBtns.Select(b => b.TargetGraphic!.Color).ToArray();

        g.Host.Tap(Controller.ColorBtns[button].Transform.As<RectTransform>());
        Assert.False(Controller.ColorsPallet!.ActiveSelf);
        Assert.Equal(offered[button], Controller.selectedColor);
        Assert.Equal(offered[button], Controller.paletteColor!.Color);
        Assert.Equal(offered[button], Assert.Single(stage.selectedColors));
        // The pick must leave the pen on the same drawing.
        Assert.Same(stage, g.Level.PenController!.CurrentDrawing);

        Controller.OpenColorsPalletBackCall(false, 0.5f, 1f);
        Assert.True(Controller.undoInProcess);
        g.Host.RunSeconds(0.6f);
        Assert.True(Controller.ColorsPallet.ActiveSelf);
        Assert.False(Controller.undoInProcess);
        // Compared in order this time: an undo that shuffled again would fail even with the same
        // three colours.
        Assert.Equal(offered, Controller.ColorBtns.Select(b => b.TargetGraphic!.Color));
    }

    [Fact]
    public void An_area_with_too_few_candidates_is_logged_and_still_fills_every_button()
    {
        using var g = new GameHost();
        var stage = StartColouring(g);
        // Two colours for three buttons, so at least one has to appear twice.
        stage.PaintAreas[0].colors = new[] { Shade(1), Shade(2) };
        Controller.UpdateColors();
        Assert.All(Controller.ColorBtns, b => Assert.Contains(b.TargetGraphic!.Color, stage.PaintAreas[0].colors));
        Assert.Contains(g.Host.Log.Lines, l => l.Contains("fewer than 3"));
    }

    /// <summary>
    /// Null means that no progress was ever written. The picture's last area has index 1, so -1 is
    /// raised to 0 and 7 is lowered to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(-1, 0)]
    [InlineData(7, 1)] // more than the picture has: resumes on its last area
    public void A_gallery_picture_resumes_its_stored_areas_and_picks_the_correct_colour_itself(int? stored, int resumeAt)
    {
        using var g = new GameHost(scene: "GalleryCharacters", beforeInstall: () =>
        {
            PrefsStore.SetInt(StoredKeys.GalleryCharacterIndex, 0);
            if (stored is { } n) PrefsStore.SetInt(StoredKeys.GalleryCharacterFilled(0), n);
        });
        g.Host.RunSeconds(1f);
        var stage = Stage(g);

        Assert.Equal(resumeAt, stage.index);
        Assert.Equal(stage.correctColors[resumeAt], Controller.selectedColor);
        // Only the resumed area adds a selected colour; the areas restored before it do not.
        Assert.Equal(stage.correctColors[resumeAt], Assert.Single(stage.selectedColors));
        Assert.False(Controller.ColorsPallet!.ActiveSelf);
        // Areas before the resume point must already wear their correct colours. When resuming at
        // 0 there are none to check.
        for (var i = 0; i < resumeAt; i++)
            Assert.Equal(stage.correctColors[i], stage.PaintAreas[i].GetComponent<MeshRenderer>()!.Material.Color);
        Assert.True(Controller.canPress);
    }
}
