/*
 * Measures controls and pictures as rectangles in one shared space, the UI canvas, and compares
 * their edges. CanvasRect reads a UI rectangle, PictureRect projects a drawn picture through the
 * camera, and Banner puts up the test strip. Each test sets the screen up first, runs frames until
 * the layout has settled and measures last, since a rectangle read too early describes an older
 * layout. Tests that install the game themselves work in a temporary folder, deleted at the end.
 */
using System.Numerics;
using Hueline.Content;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.Screens;
using Hueline.Tests.Game;

namespace Hueline.Tests.Screens;

/// <summary>
/// Where things land at the default window (540×960), with and without a banner strip at the bottom:
/// the bottom buttons and the hint beside the picture, not on it; the gallery's last row above the strip.
/// </summary>
public class ScreenLayoutTests
{
    private static void Banner(HeadlessHost host)
    {
        // Reuses a test ad screen that is already there, so the strip is not shown on a second
        // one.
        var screen = host.Runtime.FindObjectOfType<TestAdScreen>() ?? TestAdScreen.Create();
        screen.SetBanner("strip", true, new BannerLook("AdMob", TestAdFormat.Banner, AdSizeKind.AnchoredAdaptive, AdPosition.Bottom, null), () => { });
    }

    /// <summary>A rectangle's canvas extent (y up).</summary>
    private static Rect CanvasRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        // Takes corners 0 and 2 as diagonally opposite; their minimum and maximum give the full
        // extent as long as the rectangle is not tilted.
        return Rect.FromMinMax(Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
    }

    /// <summary>The picture's drawn extent on the canvas (its frame, for a gallery picture).</summary>
    private static Rect PictureRect(HeadlessHost host, LevelManager level)
    {
        var cam = level.mainCamera!;
        // Null means no point seen yet, so the first projected point sets both bounds instead of
        // being compared with a made-up zero.
        Vector2? min = null, max = null;
        foreach (var r in level.currentCharacter!.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            // Renderers that draw nothing would widen the extent beyond what the player sees.
            if (!r.IsActiveAndEnabled || !r.HasContent) continue;
            var b = r.WorldBounds;
            // Two opposite corners are enough while the camera is not turned against the world
            // axes; a tilted camera would need all corners of the box.
            foreach (var w in new[] { b.Min, b.Max })
            {
                var p = host.Runtime.Ui.ScreenToCanvas(cam.WorldToScreenPoint(w));
                min = min is { } m ? Vector2.Min(m, p) : p;
                max = max is { } n ? Vector2.Max(n, p) : p;
            }
        }
        // Fails with a readable message instead of an exception from reading an empty value.
        Assert.True(min != null, "the picture draws nothing");
        return Rect.FromMinMax(min!.Value, max!.Value);
    }

    [Theory]
    [InlineData(2, false)]  // the balloons over the hills
    [InlineData(2, true)]
    [InlineData(19, true)]  // the balloon race
    public void The_hint_and_the_undo_button_keep_below_a_gallery_pictures_frame(int picture, bool banner)
    {
        // A fresh folder for each case, so no stored progress carries over from one to the next.
        var data = Directory.CreateTempSubdirectory("hueline-layout-").FullName;
        try
        {
            using var host = new HeadlessHost();
            host.SetScreen(540, 960);
            HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = data, Gallery = picture });
            Assert.True(host.RunUntil(() => LevelManager.Instance?.currentCharacter != null, 20_000), "the picture never came");
            // Shown before the wait below, so the layout and the opening zoom have time to take
            // the strip into account.
            if (banner) Banner(host);
            host.RunSeconds(4f); // the opening zoom is over
            var level = LevelManager.Instance!;
            var frame = PictureRect(host, level);
            var hint = CanvasRect(host.Runtime.FindObject("PlayHint")!.Transform.As<RectTransform>());
            var undo = CanvasRect((RectTransform)UIManager.Instance!.UndoBtn!.Transform);
            // Without a banner the limit is the canvas's bottom edge, so the check still catches a
            // control pushed off the screen.
            var strip = banner ? TestAdScreen.BannerHeight : 0;
            // With y up, a control is clear when its top is no higher than the frame's bottom: a
            // top of 190 under a bottom of 200 passes, 205 fails.
            Assert.True(hint.YMax <= frame.Y, $"the hint's box (top {hint.YMax:0}) reaches into the picture (bottom {frame.Y:0})");
            Assert.True(undo.YMax <= frame.Y, $"the undo button (top {undo.YMax:0}) covers the picture's frame (bottom {frame.Y:0})");
            Assert.True(undo.Y >= strip && hint.Y >= strip, "a bottom control lies under the banner");
            // Still clear of the top bar's buttons.
            var settings = CanvasRect((RectTransform)host.Runtime.FindObject("SettingsBtn")!.Transform);
            Assert.True(frame.YMax <= settings.Y, $"the picture (top {frame.YMax:0}) runs under the settings button ({settings.Y:0})");
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before this runs. A folder
            // that is still in use is left behind rather than failing the test.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scrolled_to_its_end_the_gallerys_last_row_lies_above_the_banner(bool banner)
    {
        using var g = new GameHost();
        if (banner) Banner(g.Host);
        g.Level.OpenGallerySelectionPanel();
        g.Host.Frame();
        var content = g.Level.galleryContent!;
        var scroll = content.SceneObject.Parent!.GetComponent<ScrollView>()!;
        // 1 is the end of the list; the frame after it lets the new position reach the rows before
        // they are measured.
        scroll.NormalizedPosition = 1;
        g.Host.Frame();
        // Skips hidden children and those without a UI rectangle. If none remain, Min throws, so
        // an empty gallery cannot pass unnoticed.
        var lowest = Enumerable.Range(0, content.SceneObject.ChildCount)
            .Select(i => content.SceneObject.GetChild(i))
            .Where(o => o.ActiveSelf && o.Transform is RectTransform)
            .Min(o => CanvasRect((RectTransform)o.Transform).Y);
        // Measures the strip as shown, and Assert.Single also demands that exactly one banner is
        // visible.
        var strip = banner ? CanvasRect(Assert.Single(g.Host.Runtime.FindObjectOfType<TestAdScreen>()!.VisibleBannerRects)).YMax : 0;
        Assert.True(lowest >= strip, $"the last row's bottom ({lowest:0}) lies under the banner's top ({strip:0})");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 960)]  // 3:4, the widest before letterboxing
    [InlineData(432, 960)]  // 9:20
    public void The_notice_that_progress_cannot_be_saved_hides_no_button_and_no_preview(int width, int height)
    {
        var root = Directory.CreateTempSubdirectory("hueline-layout-").FullName;
        try
        {
            // The data folder sits one level below root, so it can be deleted mid-test while root
            // remains for the final clean-up.
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            using var folder = DataFolder.Claim(data, out _, Path.Combine(root, "pictures"))!;
            using var host = new HeadlessHost();
            host.SetScreen(width, height);
            HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = data, Folder = folder, FirstScene = "Gameplay", Language = Texts.English });
            host.RunFrames(10);
            // Removing the folder under the running game is what makes saving fail; the notice
            // follows some time later, hence the wait.
            Directory.Delete(data, true);
            var notice = host.Runtime.FindObjectOfType<StoreNotice>()!;
            Assert.True(host.RunUntil(() => notice.Shown != null, TimeSpan.FromSeconds(20)), "no notice came");
            host.RunSeconds(1f);
            var strip = CanvasRect(notice.strip!.Rect);
            // Collects the offenders instead of stopping at the first, so a failure names each
            // one. PreviewCard is added by name, which checks it whether or not it is a button.
            var covered = host.Runtime.FindObjectsOfType<Button>()
                .Where(b => b.SceneObject.ActiveInHierarchy && b.Transform is RectTransform)
                .Select(b => (b.SceneObject.Name, Rect: CanvasRect((RectTransform)b.Transform)))
                .Append((Name: "PreviewCard", Rect: CanvasRect((RectTransform)host.Runtime.FindObject("PreviewCard")!.Transform)))
                .Where(b => b.Rect.Overlaps(strip))
                .Select(b => $"{b.Name} {b.Rect}").ToList();
            Assert.True(covered.Count == 0, $"the notice {strip} covers " + string.Join(", ", covered));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
