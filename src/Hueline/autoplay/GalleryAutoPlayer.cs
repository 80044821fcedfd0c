using System.Numerics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;

namespace Hueline.Autoplay;

/// <summary>
/// The gallery run: from "Gameplay" the autoplayer opens the gallery, scrolls to the first tile it may
/// open that is not finished yet, taps it (watching the rewarded video where the tile asks for one),
/// colours the picture, and presses next to come back to the panel, until no such tile is left.
/// </summary>
public sealed partial class AutoPlayer
{
    private LevelManager? _seenLevel;
    private int _galleryDone;
    private readonly Dictionary<int, int> _galleryTaps = new();

    /// <summary>Plays every gallery picture it can open, from the panel.</summary>
    public bool GalleryRun { get; set; }

    /// <summary>Gallery pictures this run has finished.</summary>
    public int GalleryFinished => _galleryDone;

    /// <summary>True while the gallery run has taken this frame's move.</summary>
    private bool DriveGallery(LevelManager level, UIManager ui)
    {
        if (_seenLevel != level)
        {
            // A new scene instance: nothing of the last picture's sweep applies.
            _seenLevel = level;
            _path.Clear();
            _sweepArea = -1;
        }
        if (!GalleryRun) return false;
        var scene = SceneManager.ActiveScene.Name;
        if (scene == "GalleryCharacters")
        {
            if (ui.CompleteScreen is not { ActiveInHierarchy: true } || SceneObject.Runtime.FindObject("NextBtn") is not { } next) return false;
            Release();
            _galleryDone++;
            Log.Write($"autoplay: gallery picture {PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex)} finished ({_galleryDone} this run)");
            Tap(next.Transform as RectTransform);
            _cooldown = 1.5f;
            return true;
        }
        if (scene != "Gameplay" || Finished) return Finished;
        Release();
        if (ui.retryGalleryCharacter is { ActiveSelf: true })
        {
            Tap(SceneObject.Runtime.FindObject("DontRetryBtn")?.Transform as RectTransform);
            _cooldown = 0.5f;
            return true;
        }
        if (level.gallerySelectionPanel is not { } panel || level.galleryContent is not { } content) return false;
        if (!panel.ActiveSelf)
        {
            Tap(SceneObject.Runtime.FindObject("GalleryBtn")?.Transform as RectTransform);
            _cooldown = 0.6f;
            return true;
        }
        var tile = content.SceneObject.Children
            .Select(card => card.Children.Select(c => c.GetComponent<GalleryHelper>()).FirstOrDefault(h => h != null))
            .OfType<GalleryHelper>()
            .Where(h => !h.Completed && (h.AdFree || h.Reached || h.locked) && h.GetComponent<Button>() is { Interactable: true })
            // A tile whose rewarded video never comes is given up after a few taps.
            .Where(h => _galleryTaps.GetValueOrDefault(h.x) < 4)
            .OrderBy(h => h.Position)
            .FirstOrDefault();
        if (tile == null)
        {
            Finished = true;
            Log.Write($"autoplay: no gallery picture left to colour ({_galleryDone} finished this run)");
            return true;
        }
        if (ScrollTowards((RectTransform)tile.Transform, content)) return true;
        _galleryTaps[tile.x] = _galleryTaps.GetValueOrDefault(tile.x) + 1;
        Tap((RectTransform)tile.Transform);
        _cooldown = 1f;
        return true;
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
