using System.Numerics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Scenes;
using Hueline.Screens;

namespace Hueline.Autoplay;

/// <summary>
/// The gallery run: from "Gameplay" the autoplayer opens the gallery, scrolls to the first tile it may
/// open that is not finished yet, taps it (watching the rewarded video where the tile asks for one),
/// colours the picture, and presses next to come back to the panel, until no such tile is left.
/// </summary>
public sealed partial class AutoPlayer
{
    private int _galleryDone;
    private readonly Dictionary<int, int> _galleryTaps = new();

    /// <summary>Plays every gallery picture it can open, from the panel.</summary>
    public bool GalleryRun { get; set; }

    /// <summary>Gallery pictures this run has finished.</summary>
    public int GalleryFinished => _galleryDone;

    /// <summary>The gallery run's screen: the main line's scene (the panel) and a finished gallery picture.</summary>
    private bool GalleryUp()
    {
        if (!GalleryRun || ExitCode != null || LevelManager.Instance is not { IsAlive: true } || UIManager.Instance is not { IsAlive: true } ui) return false;
        var scene = SceneManager.ActiveScene.Name;
        return scene == GameplayScene.Name || (SceneNames.IsGallery(scene) && ui.CompleteScreen is { ActiveInHierarchy: true });
    }

    private int GalleryProgress() =>
        HashCode.Combine(SceneManager.ActiveScene.Name, _galleryDone, LevelManager.Instance?.gallerySelectionPanel?.ActiveSelf,
            (int)(LevelManager.Instance?.galleryContent?.AnchoredPosition.Y ?? 0), _galleryTaps.Values.Sum());

    private void OnGallery()
    {
        var level = LevelManager.Instance!;
        var ui = UIManager.Instance!;
        Release();
        if (SceneNames.PlayingGallery)
        {
            if (SceneObject.Runtime.FindObject("NextBtn")?.GetComponent<Button>() is not { } next) return;
            // The first call only takes a look; the tap itself comes with the second.
            var tapping = _pendingTap == next;
            TapAfter(next, 1f);
            if (!tapping) return;
            _galleryDone++;
            Log.Write($"autoplay: gallery picture {PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex)} finished ({_galleryDone} this run)");
            return;
        }
        if (ui.retryGalleryCharacter is { ActiveSelf: true })
        {
            Tap(SceneObject.Runtime.FindObject("DontRetryGalleryBtn")?.Transform as RectTransform);
            _cooldown = 0.5f;
            return;
        }
        // The panel is built when first opened, so it may not exist yet.
        if (level.gallerySelectionPanel is not { ActiveSelf: true })
        {
            Tap(SceneObject.Runtime.FindObject("GalleryBtn")?.Transform as RectTransform);
            _cooldown = 0.6f;
            return;
        }
        if (level.galleryContent is not { } content) return;
        var tile = content.SceneObject.Children
            .Select(card => card.Children.Select(c => c.GetComponent<GalleryHelper>()).FirstOrDefault(h => h != null))
            .OfType<GalleryHelper>()
            .Where(h => !h.Completed && (h.AdFree || h.Reached || h.locked) && h.GetComponent<Button>() is { Interactable: true })
            // A tile whose rewarded video never comes is given up after a while.
            .Where(h => _galleryTaps.GetValueOrDefault(h.x) < 8)
            .OrderBy(h => h.Position)
            .FirstOrDefault();
        if (tile == null)
        {
            Finished = true;
            ExitCode = 0;
            Log.Write($"autoplay: no gallery picture left to colour ({_galleryDone} finished this run)");
            return;
        }
        if (ScrollTowards((RectTransform)tile.Transform, content)) return;
        _galleryTaps[tile.x] = _galleryTaps.GetValueOrDefault(tile.x) + 1;
        Tap((RectTransform)tile.Transform);
        // An ad tile may wait for its video to load: the next try comes a little later.
        _cooldown = tile.AdFree ? 1f : 2.5f;
    }

    /// <summary>Turns the wheel over the panel until the tile is inside its view; false once it is.</summary>
    private bool ScrollTowards(RectTransform tile, RectTransform content)
    {
        if (content.SceneObject.Parent?.Transform is not RectTransform view) return false;
        Span<Vector2> t = stackalloc Vector2[4];
        Span<Vector2> v = stackalloc Vector2[4];
        tile.GetCanvasCorners(t);
        view.GetCanvasCorners(v);
        float notches;
        if (t[1].Y > v[1].Y) notches = 1;
        else if (t[0].Y < v[0].Y) notches = -1;
        else return false;
        var centre = (v[0] + v[2]) / 2;
        In.QueueWheel(notches, UiSys.CanvasToScreen(centre));
        _cooldown = 0.05f;
        return true;
    }
}
