/*
 * Finds texts that would be drawn too small to read. PanelTexts runs the game in one language and
 * window size, opens panel after panel, and has DrawnSizes work out the size of each visible text
 * by repeating the wrap and shrink arithmetic with real font widths. The theory does this once in
 * Chinese and once in English, then compares the two by panel and path. Chinese texts are held to
 * the size they ask for and to a smallest readable size, and English ones to the size of their
 * Chinese counterparts. Sizes are worked out in window pixels and turned back into canvas units,
 * so both window sizes share the same limits.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.Screens;

namespace Hueline.Tests.Screens;

/// <summary>
/// Texts measured with the face the window draws with against the boxes they are drawn in, worked out
/// as the window's text layout does: a text too wide or too tall for its box is drawn smaller.
/// </summary>
public class TextFitTests
{
    /// <summary>
    /// Null when no suitable font is found. The theory asserts on this first, and the helpers below
    /// rely on that when they use it unchecked.
    /// </summary>
    private static readonly FontWidths? Font = FontWidths.Load();

    /// <summary>Each shown text under <paramref name="root"/>: its path and the size (canvas units) it is drawn at.</summary>
    private static Dictionary<string, (string Shown, float Asked, float Drawn)> DrawnSizes(HeadlessHost host, SceneObject root)
    {
        var k = host.Runtime.Ui.Scale;
        var sizes = new Dictionary<string, (string, float, float)>();
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            // Hidden, empty and fully transparent texts are left out, since no player sees them at
            // any size.
            if (!t.SceneObject.ActiveInHierarchy || t.DisplayValue.Length == 0 || t.Color.A <= 0.001f) continue;
            var m = t.Rect.LocalToWorld;
            // The length of the transformed x axis gives the scale even if the element is turned.
            // The same factor is used for the height, so the scale is taken to be equal both ways.
            var scale = new Vector2(m.M11, m.M12).Length();
            var rect = t.Rect.LocalRect;
            // Text is drawn at whole pixels, with 4 as the smallest: a size of 40 at scale 1 and k
            // = 0.5 gives 20.
            var px = MathF.Round(Math.Max(4f, t.FontSize * scale * k));
            var maxW = rect.Width * scale * k;
            var maxH = rect.Height * scale * k;
            var lines = t.Wrap ? Wrapped(t.DisplayValue, px, maxW) : t.DisplayValue.Split('\n').ToList();
            var widest = lines.Max(l => Font!.Width(l, px));
            var fit = 1f;
            if (t.ShrinkToFit)
            {
                if (widest > maxW) fit = Math.Min(fit, maxW / widest);
                var tall = Font!.LineHeight(px) * lines.Count;
                if (tall > maxH) fit = Math.Min(fit, maxH / tall);
            }
            // Rounding down keeps the shrunk text inside its box: 20 pixels at a fit of 0.83 gives
            // 16. A fit within a thousandth of 1 counts as fitting, so a rounding error does not
            // cost a whole pixel.
            var drawn = fit < 0.999f ? MathF.Max(4f, MathF.Floor(px * fit)) : px;
            // Dividing by the scale and k undoes the step to pixels, so 16 pixels at k = 0.5 are
            // reported as 32. Texts that share a path share a key, and the last one read is kept.
            sizes[Path(t.SceneObject, root)] = (t.DisplayValue, t.FontSize, drawn / (scale * k));
        }
        return sizes;
    }

    /// <summary>
    /// Greedy wrapping at spaces: a word joins the line while it fits. With room for two words, "aa
    /// bb cc" becomes "aa bb" and "cc".
    /// </summary>
    private static List<string> Wrapped(string text, float px, float maxW)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // The length check lets a word wider than the box stand on a line of its own;
                // without it, an empty line would be added ahead of such a word.
                if (line.Length > 0 && Font!.Width(candidate, px) > maxW)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            // Adds the last, unfinished line. An empty paragraph adds an empty line, which still
            // counts towards the height.
            lines.Add(line);
        }
        return lines;
    }

    private static string Path(SceneObject o, SceneObject root)
    {
        var parts = new List<string>();
        // The root's own name is left out, so a text on the root itself has an empty path and its
        // key ends after the panel's colon.
        for (var p = o; p != null && p != root; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// Every panel a player meets, opened in a game at <paramref name="width"/>×<paramref name="height"/>
    /// in <paramref name="language"/>, and the sizes its texts are drawn at, keyed "panel: path".
    /// </summary>
    private static Dictionary<string, (string Shown, float Asked, float Drawn)> PanelTexts(int width, int height, string language)
    {
        var all = new Dictionary<string, (string, float, float)>();
        void Add(HeadlessHost host, string panel, SceneObject root)
        {
            // Measuring has to wait for this second, since a panel still growing into place would
            // give a scale that is too small.
            host.RunSeconds(1f); // opening motions are over
            foreach (var (path, size) in DrawnSizes(host, root)) all[panel + ": " + path] = size;
        }
        var data = Directory.CreateTempSubdirectory("hueline-textfit-").FullName;
        try
        {
            // The screens around the drawing, each opened and closed in turn.
            using (var host = new HeadlessHost())
            {
                host.SetScreen(width, height);
                // A dropped file with a long name that cannot be imported: its notice in the gallery.
                var drop = Hueline.Content.Import.ImportedPictures.DropFolder(System.IO.Path.Combine(data, "a"));
                Directory.CreateDirectory(drop);
                File.WriteAllText(System.IO.Path.Combine(drop, "a-drawing-from-the-holidays-with-a-rather-long-name.svg"), "this is not a drawing");
                // Starting at the gameplay scene skips the splash. The file above is dropped
                // before this install, so the import finds it in the data folder.
                HuelineGame.Install(host.Runtime, new GameSettings { FirstScene = "Gameplay", Language = language, DataDir = System.IO.Path.Combine(data, "a"), ConfigDir = System.IO.Path.Combine(data, "a") });
                host.RunFrames(3);
                Assert.True(host.RunUntil(() => Hueline.Content.Import.OwnPictures.Current.Refused.Count == 1, TimeSpan.FromSeconds(30)), "the dropped file was never refused");
                var level = LevelManager.Instance!;
                var ui = UIManager.Instance!;
                level.OpenSettingPanel();
                Add(host, "settings", level.settingPanel!);
                // The privacy page with nothing to open it: the notice above the settings strip.
                Browser.Device = new FailingBrowser();
                ui.Retry.OpenPrivacyPanel();
                host.RunUntil(() => ui.Retry.privacyNotice is { SceneObject.ActiveInHierarchy: true }, TimeSpan.FromSeconds(10));
                // The parent is measured, not just the notice, so the texts that share its strip
                // are covered too.
                Add(host, "privacy notice", ui.Retry.privacyNotice!.SceneObject.Parent!);
                // Closed before the next panel opens, so that one panel's state does not carry
                // over into another's measurement.
                level.CloseSettingPanel();
                level.OpenPenSelectionPanel();
                Add(host, "pens", level.penSelectionPanel!);
                level.ClosePenSelectionPanel();
                level.OpenGallerySelectionPanel();
                Add(host, "gallery", level.gallerySelectionPanel!);
                level.CloseGallerySelectionPanel();
                host.Runtime.FindObject("AlbumBtn")!.GetComponent<Button>()!.Press();
                var album = host.Runtime.FindObjectOfType<AlbumScreen>()!;
                Add(host, "album", album.SceneObject);
                album.SceneObject.SetActive(false);
                ui.rateUs!.SetActive(true);
                Add(host, "rating", ui.rateUs);
                ui.rateUs.SetActive(false);
                ui.WhiteImage!.SceneObject.SetActive(true);
                Add(host, "loading cover", ui.WhiteImage.SceneObject);
            }
            // A level played to its card (one area wrongly), its accuracy, a save, the album's large view.
            using (var host = new HeadlessHost())
            {
                host.SetScreen(width, height);
                var dir = System.IO.Path.Combine(data, "b");
                HuelineGame.Install(host.Runtime, new GameSettings
                {
                    Language = language, DataDir = dir, ConfigDir = dir, PicturesDir = System.IO.Path.Combine(dir, "pictures"), Autoplay = true, AutoplayWrong = 1,
                });
                var player = host.Runtime.FindObjectOfType<Hueline.Autoplay.AutoPlayer>()!;
                Assert.True(host.RunUntil(() => player.Finished, 30_000), "the completion card never came");
                var ui = UIManager.Instance!;
                // Saving first brings up the saved line, so it is on the card when the card is
                // measured.
                ui.SaveFinishedPicture();
                Add(host, "completion card", ui.CompleteScreen!);
                // The saved line when nothing can open the folder.
                Browser.Device = new FailingBrowser();
                ui.savedLine!.OpenFolder();
                // The notice begins differently in each language, so either opening ends the wait.
                host.RunUntil(() => ui.savedText!.Value.StartsWith("无法") || ui.savedText.Value.StartsWith("Could"), TimeSpan.FromSeconds(10));
                Add(host, "saved line notice", ui.savedLine.SceneObject);
                ui.ShowAccuracyDetails();
                Add(host, "accuracy", host.Runtime.FindObjectOfType<AccuracyDetails>()!.SceneObject);
                host.Runtime.FindObject("AlbumBtn")!.GetComponent<Button>()!.Press();
                var album = host.Runtime.FindObjectOfType<AlbumScreen>()!;
                // The picture just finished is the first entry, since this run has a data folder
                // of its own.
                album.OpenLarge(0);
                album.SaveOpened();
                Add(host, "album large view", album.large!);
            }
            // What a second copy of the game shows instead of playing.
            using (var host = new HeadlessHost())
            {
                host.SetScreen(width, height);
                Hueline.Scenes.FolderInUseScene.Install(host.Runtime, System.IO.Path.Combine(data, "a"), language);
                host.RunFrames(3);
                Add(host, "folder in use", host.Runtime.FindObject("FolderInUseCanvas")!);
            }
        }
        finally
        {
            // A file still held open should not turn a finished measurement into a failure, so the
            // temporary folder may be left behind.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        return all;
    }

    private sealed class FailingBrowser : IBrowser
    {
        /// <summary>
        /// Answers at once that nothing could be opened, which makes the screens show their failure
        /// notices.
        /// </summary>
        public Task<bool>? Open(Uri address) => Task.FromResult(false);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Every_panels_texts_are_drawn_at_their_own_size_in_chinese_and_as_large_in_english(int width, int height)
    {
        Assert.True(Font != null, "no CJK font to measure with (install fonts-wqy-microhei)");
        var zh = PanelTexts(width, height, Texts.Chinese);
        var en = PanelTexts(width, height, Texts.English);
        // Without this check, a panel that never opened or was renamed would have no texts and so
        // no faults, and the test would pass with nothing measured.
        foreach (var panel in new[] { "settings: Card/Title", "pens: Card/Title", "completion card: CompleteFront/Card/Title", "accuracy: ", "rating: ", "gallery: ", "album: ", "privacy notice: ", "folder in use: Card/Title" })
            Assert.True(zh.Keys.Any(k => k.StartsWith(panel)), $"nothing measured for {panel} in " + string.Join(", ", zh.Keys.Where(k => k.StartsWith(panel[..4]))));
        // The dropped file's notice is asked for by name, because the gallery's other texts would
        // satisfy the prefix check alone.
        Assert.Contains(zh.Keys, k => k.StartsWith("gallery: ") && k.EndsWith("Refused/Title"));
        var faults = new List<string>();
        foreach (var (path, (shown, asked, drawn)) in zh)
        {
            // The 2 percent of slack absorbs the rounding to whole pixels.
            if (drawn < asked * 0.98f) faults.Add($"zh {path} \"{shown}\": {drawn:0} of {asked:0}");
            // 16 px in the 540×960 window: anything smaller is hard to read there.
            if (drawn < 31.5f) faults.Add($"zh {path} \"{shown}\": {drawn:0}, smaller than 32");
        }
        // Compares texts found at the same path in both languages; one shown in English alone is
        // passed over. Against a Chinese text drawn at 40, the English one may go down to 38.
        foreach (var (path, (shown, _, drawn)) in en)
            if (zh.TryGetValue(path, out var c) && drawn < c.Drawn * 0.95f) faults.Add($"en {path} \"{shown}\": {drawn:0} against \"{c.Shown}\" at {c.Drawn:0}");
        // Faults are gathered first and reported together, so one run shows all the texts that
        // need room.
        Assert.True(faults.Count == 0, $"{Font!.File}, {width}×{height}:\n" + string.Join("\n", faults));
    }
}
