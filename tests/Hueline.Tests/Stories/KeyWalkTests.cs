/*
 * Walks three panels by keys alone on a headless game, checking at each stop that focus, the panel
 * stack and the stored results agree. Walk wraps one GameHost: To taps Tab until a named button
 * has the focus, Press sends Enter to that button, and Settle lets time pass before the panel's
 * state is read. Each test therefore goes To, Press, Settle, then asserts, and closes with Escape.
 * Key taps go through KeyPlayer, and the focus is read back from the game's own FocusRing.
 */
using Hueline.Engine;
using Hueline.Game;
using Hueline.PlayerFiles;
using Hueline.Scenes;
using Hueline.Screens;
using Hueline.Tests.Game;

namespace Hueline.Tests.Stories;

/// <summary>
/// The pen panel, the gallery and the album walked with keys alone: Tab and Shift+Tab move the ring,
/// Enter presses what it is on, Esc closes the top panel; nothing here ever touches the pointer.
/// </summary>
public class KeyWalkTests
{
    /// <summary>
    /// Starts at the object itself, so the root counts as being under itself; the climb ends with
    /// false once the parents run out.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private sealed class Walk(GameHost g)
    {
        public readonly KeyPlayer Keys = new(g.Host);
        public readonly FocusRing Focus = g.Host.Runtime.FindObjectOfType<FocusRing>()!;

        /// <summary>Tabs (or Shift+Tabs) until the ring is on <paramref name="name"/>; every stop on the way lies under <paramref name="within"/>.</summary>
        public Button To(string name, SceneObject? within = null, bool back = false)
        {
            // Allows one tap more than there are stops: with 3 reachable buttons, 4 taps pass
            // every one and come round again, so a name not met by then is not on the ring.
            var count = Focus.Reachable().Count;
            for (var i = 0; i <= count; i++)
            {
                // The tap comes before the check, so To leaves the current button even if it
                // already has the right name, and finds it again only after a full round.
                Keys.Tap(Key.Tab, shift: back);
                var at = Focus.Focused!;
                if (within != null) Assert.True(IsUnder(at.SceneObject, within), $"{at.SceneObject.Name} takes focus outside {within.Name}");
                if (at.SceneObject.Name == name) return at;
            }
            Assert.Fail($"Tab never reached {name} among {string.Join(", ", Focus.Reachable().Select(b => b.SceneObject.Name))}");
            // Assert.Fail throws, so this line only satisfies the compiler.
            return null!;
        }

        public void Press() => Keys.Tap(Key.Enter);

        public void Settle() => g.Host.RunSeconds(0.6f);
    }


    [Fact]
    public void The_pen_panel_opens_picks_an_owned_pen_and_closes_with_keys()
    {
        var owned = 6;
        // The preference is written before the game is installed, so that pen 6 already counts as
        // owned when the panel is built from it.
        using var g = new GameHost(beforeInstall: () => PrefsStore.SetInt(StoredKeys.AdPlayed(owned), 1));
        var walk = new Walk(g);
        walk.To("PenBtn");
        walk.Press();
        walk.Settle();
        var panel = g.Level.penSelectionPanel!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Same(panel, g.Host.Runtime.Ui.Panels.Top?.SceneObject);

        var pen = "Pen-" + PenDesigns.All[owned].Id;
        walk.To(pen, panel);
        // Shift+Tab goes back over the same ring, and Tab forth again.
        var before = walk.To(pen, panel, back: true);
        // The ring went backwards all the way round to the same pen, so Enter still chooses index
        // 6, as the stored index then shows.
        walk.Press();
        Assert.Equal(owned, PrefsStore.GetInt(StoredKeys.SelectedPenIndex));
        Assert.True(before.SceneObject.FindChild("Selected")!.ActiveSelf, "the chosen pen shows no marker");
        walk.Keys.Tap(Key.Escape);
        walk.Settle();
        Assert.False(panel.ActiveInHierarchy);
        Assert.Null(g.Host.Runtime.Ui.Panels.Top);
    }

    [Fact]
    public void The_gallery_opens_closes_and_starts_a_picture_with_keys()
    {
        using var g = new GameHost();
        var walk = new Walk(g);
        walk.To("GalleryBtn");
        walk.Press();
        walk.Settle();
        var panel = g.Level.gallerySelectionPanel!;
        Assert.Same(panel, g.Host.Runtime.Ui.Panels.Top?.SceneObject);
        // Esc closes it; Enter on the gallery button opens it again.
        walk.Keys.Tap(Key.Escape);
        walk.Settle();
        Assert.False(panel.ActiveInHierarchy);
        // If a button still has the focus, it must be the gallery button; if none has, To tabs
        // there. Either way the next Enter lands on it.
        Assert.Same("GalleryBtn", walk.Focus.Focused?.SceneObject.Name ?? walk.To("GalleryBtn").SceneObject.Name);
        walk.Press();
        walk.Settle();
        Assert.True(panel.ActiveInHierarchy);

        // The ring keeps to the panel's buttons; the first tile, open from the start, begins its picture.
        var first = g.Level.galleryContent!.SceneObject.GetChild(0).GetChild(2);
        // The tile is matched by object rather than by name, so this loop does the work of To by
        // hand, with the same allowance of one extra tap.
        Button? tile = null;
        for (var i = 0; i <= walk.Focus.Reachable().Count && tile == null; i++)
        {
            walk.Keys.Tap(Key.Tab);
            Assert.True(IsUnder(walk.Focus.Focused!.SceneObject, panel), $"{walk.Focus.Focused.SceneObject.Name} takes focus above the gallery");
            if (walk.Focus.Focused.SceneObject == first) tile = walk.Focus.Focused;
        }
        Assert.NotNull(tile);
        walk.Press();
        Assert.True(g.Host.RunUntil(() => SceneManager.ActiveScene.Name == GameplayScene.GalleryName, 2_000),
            $"Enter on the first tile left us in {SceneManager.ActiveScene.Name}");
    }

    [Fact]
    public void The_album_opens_a_picture_large_saves_it_and_closes_with_keys()
    {
        var pictures = Directory.CreateTempSubdirectory("hueline-keys-album-").FullName;
        try
        {
            using var g = new GameHost();
            // Sends saved pictures to the temporary folder, where the test can count exactly one
            // PNG later.
            Album.Current.PicturesFolder = pictures;
            // The entry is a throwaway, made only to look up how many areas the picture has; Keep
            // is then given that many areas and one colour for each.
            var areas = Album.PictureOf(new AlbumEntry("main", 0, DateTime.UtcNow, 100, 0, 0, Array.Empty<string>()))!.Areas.Count;
            Album.Current.Keep("main", 0, 100, areas, Enumerable.Repeat(Color.White, areas).ToList());
            var walk = new Walk(g);
            walk.To("AlbumBtn");
            walk.Press();
            walk.Settle();
            var album = g.Host.Runtime.FindObjectOfType<AlbumScreen>()!;
            var card = album.SceneObject;
            Assert.Same(card, g.Host.Runtime.Ui.Panels.Top?.SceneObject);

            walk.To(album.tiles[0].Name, card);
            walk.Press();
            walk.Settle();
            Assert.True(album.large!.ActiveSelf);
            walk.To("SaveBtn", album.large);
            walk.Press();
            Assert.Single(Directory.GetFiles(pictures, "*.png"));
            Assert.Contains("已保存", album.savedText!.Value);
            // The saved line takes focus too, as a tap would reach it.
            walk.To("Saved", album.large);

            // Escape peels off one layer at a time: the first closes only the large view and
            // leaves the card open, the second closes the card.
            walk.Keys.Tap(Key.Escape);
            Assert.False(album.large.ActiveSelf);
            Assert.True(card.ActiveInHierarchy);
            walk.Keys.Tap(Key.Escape);
            walk.Settle();
            Assert.False(card.ActiveInHierarchy);
            Assert.Null(g.Host.Runtime.Ui.Panels.Top);
        }
        finally
        {
            // A file still in use must not turn a finished test into a failure, so an IOException
            // in the clean-up is dropped.
            try { Directory.Delete(pictures, recursive: true); } catch (IOException) { }
        }
    }
}
