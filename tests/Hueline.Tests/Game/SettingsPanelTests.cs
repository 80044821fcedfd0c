/*
 * Drives the settings panel, the gallery's back button and the keyboard through a complete
 * headless game, using taps and queued keys as a player would. Results are read from three places:
 * which panels are active, what PrefsStore holds, and the current outline's index, which shows
 * whether an undo got through. The panels form a stack in which only the top one may receive
 * input, so the order in which a test opens them decides what Escape closes next.
 */
using Hueline.Engine;
using Hueline.Game;
using Hueline.PlayerFiles;

namespace Hueline.Tests.Game;

public class SettingsPanelTests
{
    [Fact]
    public void The_panel_shows_stored_settings_and_a_tap_switches_one_off()
    {
        using var g = new GameHost();
        g.Host.Tap((RectTransform)g.Host.Runtime.FindObject("SettingsBtn")!.Transform);
        var panel = g.Level.settingPanel!;
        Assert.True(panel.ActiveSelf);
        Assert.True(SwipePad.panelOpen);
        // The panel's dim covers every other control, those built after it included.
        foreach (var name in new[] { "SkipBtn", "RetryBtn", "PenBtn", "AlbumBtn", "GalleryBtn", "UndoBtn" })
        {
            var rt = (RectTransform)g.Host.Runtime.FindObject(name)!.Transform;
            var hit = g.Host.Runtime.Ui.Raycast(g.Host.Runtime.Ui.ScreenToCanvas(g.Host.ScreenPointOf(rt)));
            // The hit may be a child of the panel, so its parents are climbed until the panel or
            // the root is reached. No hit, or a hit outside the panel, leaves null and fails the
            // check.
            var owner = hit?.SceneObject;
            while (owner != null && owner != panel) owner = owner.Parent;
            Assert.True(owner == panel, $"{name} is reached above the settings panel ({hit?.SceneObject.Name})");
        }
        var sfx = panel.Find("Card/音效Switch")!;
        var off = sfx.FindChild("Off")!.GetComponent<Image>()!;
        // FillAmount is how far the grey cover hides the switch: 0 while on, 1 once off. The half
        // second after the tap gives it time to get there.
        Assert.Equal(0f, off.FillAmount);
        g.Host.Tap((RectTransform)sfx.Transform);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.SFXValue));
        Assert.Equal(1f, off.FillAmount, 3);
        // Off is grey all through: no green left round the grey cover's edge.
        Assert.Equal(off.Color, sfx.GetComponent<Image>()!.Color);
        Assert.NotEqual(off.Color, panel.Find("Card/音乐Switch")!.GetComponent<Image>()!.Color);
        g.Host.Tap((RectTransform)panel.Find("Card/CloseBtn")!.Transform);
        Assert.False(panel.ActiveSelf);
        Assert.False(SwipePad.panelOpen);
    }
}

public class GallerySceneTests
{
    [Fact]
    public void The_back_button_stores_gallery_progress_and_returns_to_the_main_line()
    {
        // The index is stored before the game is installed, so that the scene starts on picture 0,
        // whose keys are checked at the end.
        using var g = new GameHost(scene: "GalleryCharacters", beforeInstall: () => PrefsStore.SetInt(StoredKeys.GalleryCharacterIndex, 0));
        g.Host.RunSeconds(1f);
        var stage = g.Level.paintColors!;
        Assert.True(stage.SceneObject.ActiveSelf);
        g.Host.Tap((RectTransform)g.Host.Runtime.FindObject("BackBtn")!.Transform);
        g.Host.RunFrames(3);
        Assert.Equal("Gameplay", SceneManager.ActiveScene.Name);
        Assert.True(PrefsStore.HasKey(StoredKeys.GalleryCharacterFilled(0)));
        Assert.True(PrefsStore.HasKey(StoredKeys.GalleryCharacterPercentage(0)));
    }
}

public class KeyboardTests
{
    [Fact]
    public void Escape_closes_the_settings_and_z_undoes_only_when_undo_is_unlocked()
    {
        using var g = new GameHost();
        g.Level.OpenSettingPanel();
        g.Host.Runtime.Input.QueueKey(Key.Escape, true);
        g.Host.Frame();
        Assert.False(g.Level.settingPanel!.ActiveSelf);

        g.TraceCurrent();
        g.Host.RunSeconds(1f);
        // Tracing the first outline moves index to 1 and an undo takes it back to 0, so index
        // tells whether the key was heard.
        Assert.Equal(1, g.Outline.index);
        var undo = Hueline.Screens.UIManager.Instance!.UndoBtn!;
        undo.Enabled = false;
        g.Host.Runtime.Input.QueueKey(Key.Z, true);
        g.Host.Frame();
        Assert.Equal(1, g.Outline.index);
        undo.Enabled = true;
        // Z is still down from the attempt while undo was disabled, so it is released first to
        // make the next entry a new press.
        g.Host.Runtime.Input.QueueKey(Key.Z, false);
        g.Host.Runtime.Input.QueueKey(Key.Z, true);
        g.Host.Frame();
        Assert.Equal(0, g.Outline.index);
    }

    [Fact]
    public void Keys_and_taps_reach_only_the_top_panel_and_escape_closes_one_panel_at_a_time()
    {
        using var g = new GameHost();
        g.TraceCurrent();
        g.Host.RunSeconds(1f);
        Assert.Equal(1, g.Outline.index);
        var runtime = g.Host.Runtime;
        // Press and release get a frame each, so every call is a fresh press. The method's name
        // hides the enum in expressions, which is why the calls spell out Hueline.Engine.Key.
        void Key(Key key)
        {
            runtime.Input.QueueKey(key, true);
            g.Host.Frame();
            runtime.Input.QueueKey(key, false);
            g.Host.Frame();
        }
        bool Shown(string name) => runtime.FindObject(name) is { ActiveInHierarchy: true };
        var undo = (RectTransform)runtime.FindObject("UndoBtn")!.Transform;
        // Taken before the album opens, so that the later tap lands where the covered button is.
        var undoAt = g.Host.ScreenPointOf(undo);

        // The album's shipped picture 0, as if it had been finished before.
        var areas = Hueline.PlayerFiles.Album.PictureOf(new Hueline.PlayerFiles.AlbumEntry("main", 0, DateTime.UtcNow, 100, 0, 0, Array.Empty<string>()))!.Areas.Count;
        // One colour is kept per area, with the count taken from the picture itself. This entry is
        // the one that the large view and the accuracy details show below.
        Hueline.PlayerFiles.Album.Current.Keep("main", 0, 100, areas, Enumerable.Repeat(Color.White, areas).ToList());
        g.Host.Tap((RectTransform)runtime.FindObject("AlbumBtn")!.Transform);
        var album = runtime.FindObjectOfType<Hueline.Screens.AlbumScreen>()!;
        Assert.True(album.SceneObject.ActiveInHierarchy);
        album.OpenLarge(0);
        g.Host.Frame();

        // Nothing under the album hears the player: neither the undo key nor a tap where undo is.
        Key(Hueline.Engine.Key.Z);
        Key(Hueline.Engine.Key.Backspace);
        g.Host.PointerDown(undoAt);
        g.Host.Frame();
        g.Host.PointerUp(undoAt);
        g.Host.Frame();
        Assert.Equal(1, g.Outline.index);

        // Esc closes the top panel only: the large view, then the album.
        Key(Hueline.Engine.Key.Escape);
        Assert.False(album.large!.ActiveSelf);
        Assert.True(album.SceneObject.ActiveInHierarchy);
        Key(Hueline.Engine.Key.Escape);
        Assert.False(album.SceneObject.ActiveInHierarchy);

        // The accuracy details over the level, and the pens over the settings, close the same way.
        var details = runtime.FindObjectOfType<Hueline.Screens.AccuracyDetails>(includeInactive: true)!;
        details.Show(Hueline.PlayerFiles.Album.Current.Entries[0]);
        g.Host.Frame();
        Key(Hueline.Engine.Key.Z);
        Assert.Equal(1, g.Outline.index);
        Key(Hueline.Engine.Key.Escape);
        Assert.False(details.SceneObject.ActiveInHierarchy);
        g.Level.OpenSettingPanel();
        // Opened after the settings, the pen panel is on top, so the first Escape must close it
        // and leave the settings open.
        g.Level.OpenPenSelectionPanel();
        g.Host.Frame();
        Key(Hueline.Engine.Key.Escape);
        Assert.False(g.Level.penSelectionPanel!.ActiveSelf);
        Assert.True(g.Level.settingPanel!.ActiveSelf);
        Key(Hueline.Engine.Key.Escape);
        Assert.False(g.Level.settingPanel!.ActiveSelf);
        Assert.False(Shown("AccuracyDetails"));

        // With nothing on top the level hears the key again.
        Key(Hueline.Engine.Key.Z);
        Assert.Equal(0, g.Outline.index);
    }
}
