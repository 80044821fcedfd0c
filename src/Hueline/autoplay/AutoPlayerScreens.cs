using System.Globalization;
using Hueline.Ads;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.Scenes;
using Hueline.Screens;

namespace Hueline.Autoplay;

/// <summary>
/// Playing many levels in a row: each screen the player can meet has a step, checked in order, so a
/// test ad or a panel is dealt with before what it covers. A screen that shows no progress for
/// <see cref="StuckSeconds"/> ends the run with the screen's name.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>
    /// A screen: when it is up, what a player does there this frame, and a mark that changes whenever
    /// something moves on (the same mark for too long means the player is stuck).
    /// </summary>
    public sealed record Screen(string Name, Func<AutoPlayer, bool> IsUp, Action<AutoPlayer> Step, Func<AutoPlayer, int>? Progress = null);

    /// <summary>Seconds of game time a screen may stay without progress before the run counts as stuck.</summary>
    public const float StuckSeconds = 90f;

    /// <summary>
    /// Wall time a screen must also stay without progress: headless, 90 game seconds pass in about a
    /// second, far less than what the game itself waits in real time (the internet probe's time-out),
    /// so patience has to outlast both clocks.
    /// </summary>
    public TimeSpan RealTimePatience { get; set; } = TimeSpan.FromSeconds(UmpManager1.ProbeTimeoutSeconds * 6);

    /// <summary>The screens in the order they are checked; overlays come before what they cover. New screens add theirs here.</summary>
    public static readonly List<Screen> Screens = new()
    {
        new("test ad", a => a.Overlay?.FullScreenShowing == true, a => a.OnTestAd(),
            a => HashCode.Combine(a.Overlay?.FullScreenFormat, a.Overlay?.RewardPending, a.Overlay?.CloseButton != null)),
        new("consent form", _ => ConsentFormScreen.Current is { IsAlive: true }, a => a.TapAfter(ConsentFormScreen.Current!.Accept, 0.8f)),
        new("rating panel", _ => Active(UIManager.Instance?.rateUs), a => a.OnRating()),
        new("ad cover", _ => Active(UIManager.Instance?.MrecLoading), _ => { }),
        new("gallery", a => a.GalleryUp(), a => a.OnGallery(), a => a.GalleryProgress()),
        new("completion screen", _ => Active(UIManager.Instance?.CompleteScreen), a => a.OnCompletion(), a => HashCode.Combine(a.LevelsDone, a._pendingTap)),
        new("pen progress screen", _ => PenScreen is { IsAlive: true }, a => a.OnPenProgress(), a => a.PenProgress()),
        new("splash", _ => SceneManager.ActiveScene.Name == SplashScene.Name, _ => { }),
        new("drawing", _ => LevelManager.Instance is { IsAlive: true }, a => a.OnDrawing(), a => a.DrawingProgress()),
    };

    /// <summary>Levels to play; 0 plays one picture and waits on its completion screen.</summary>
    public int Levels { get; private set; }
    public int LevelsDone { get; private set; }

    private static readonly int[] MemoryMarks = { 1, 5, 15, 25, 50, 75, 100, 150 };
    /// <summary>Set when the run is over: 0 when every level was played, 1 when it got stuck.</summary>
    public int? ExitCode { get; private set; }
    /// <summary>The screen the run was stuck on, if it was.</summary>
    public string? StuckOn { get; private set; }
    /// <summary>The screen the player is on now.</summary>
    public string CurrentScreen => _screen ?? "none";

    private string? _screen;
    private int _mark;
    private float _still;
    private long _stillSince = System.Diagnostics.Stopwatch.GetTimestamp();
    private bool _counted;
    private Button? _pendingTap;
    private LevelManager? _level;

    private TestAdScreen? Overlay => AdPlatform.TestNetworks?.ExistingScreen;

    private static bool Active(SceneObject? o) => o != null && !o.IsDestroyed && o.ActiveInHierarchy;

    private void PlayLevels()
    {
        if (ExitCode != null) return;
        // Loops and a number for progress, not LINQ and a string: this runs every frame of a measured run.
        Screen? screen = null;
        foreach (var s in Screens)
            if (s.IsUp(this)) { screen = s; break; }
        var name = screen?.Name ?? "none";
        var mark = screen?.Progress?.Invoke(this) ?? 0;
        if (name != _screen || mark != _mark)
        {
            if (name != _screen) Log.Debug($"autoplay: on the {name} screen");
            _screen = name;
            _mark = mark;
            _still = 0;
            _stillSince = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        // Playing one picture ends on its completion screen, and waiting there is not being stuck.
        else if ((_still += Time.UnscaledDeltaTime) > StuckSeconds && !(Levels == 0 && name == "completion screen")
                 && System.Diagnostics.Stopwatch.GetElapsedTime(_stillSince) > RealTimePatience)
        {
            Stop(1, name);
            return;
        }
        // Whatever covers the drawing, the finger comes off the glass first.
        if (name != "drawing") Release();
        screen?.Step(this);
    }

    /// <summary>Ends the run; the host quits with <see cref="ExitCode"/>.</summary>
    public void Stop(int code, string? stuckOn = null)
    {
        if (ExitCode != null) return;
        Release();
        ExitCode = code;
        StuckOn = stuckOn;
        if (stuckOn != null) Log.Error($"autoplay: stuck on the {stuckOn} screen after {LevelsDone} of {Levels} levels");
        else Log.Write($"autoplay: {LevelsDone} levels played");
    }

    /// <summary>Presses a button as a player would: after a short look, a tap on its centre.</summary>
    public void TapAfter(Button button, float delay)
    {
        Release();
        if (_pendingTap != button)
        {
            _pendingTap = button;
            _cooldown = delay;
            return;
        }
        _pendingTap = null;
        Tap(button.Transform as RectTransform);
        _cooldown = 0.5f;
    }

    private void OnTestAd()
    {
        var overlay = Overlay!;
        // A rewarded ad is watched to the end; the others are closed as soon as they can be.
        if (overlay.RewardPending || overlay.CloseButton is not { } close) return;
        TapAfter(close, 0.4f);
    }

    private void OnRating()
    {
        var close = UIManager.Instance?.rateUs?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "CloseBtn");
        if (close != null) TapAfter(close, 0.6f);
    }

    private void OnCompletion()
    {
        if (Levels == 0)
        {
            // One picture only: the player stays on its completion screen.
            if (!_reported) Log.Write($"autoplay: completion screen reached ({_picks} picks)");
            _reported = true;
            Finished = true;
            return;
        }
        if (!_counted)
        {
            _counted = true;
            LevelsDone++;
            Log.Write($"autoplay: level {LevelsDone.ToString(CultureInfo.InvariantCulture)} of {Levels.ToString(CultureInfo.InvariantCulture)} done");
            // Memory at a few levels shows whether what the levels leave behind keeps growing.
            if (Array.IndexOf(MemoryMarks, LevelsDone) >= 0 || LevelsDone >= Levels)
                SceneObject.Runtime.Stats?.NoteMemory($"level {LevelsDone.ToString(CultureInfo.InvariantCulture)}");
            if (LevelsDone >= Levels)
            {
                Stop(0);
                return;
            }
            _cooldown = 1.5f;
            return;
        }
        var next = UIManager.Instance?.CompleteScreen?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "NextBtn");
        if (next != null) TapAfter(next, 0.2f);
    }

    private void OnDrawing()
    {
        var level = LevelManager.Instance;
        if (level != _level)
        {
            // A fresh picture: forget the last one's sweep.
            _level = level;
            _counted = false;
            _sweepArea = -1;
            _path.Clear();
            Release();
        }
        PlayPicture();
    }

    private int DrawingProgress()
    {
        var level = LevelManager.Instance;
        var outline = level?.currentCharacter?.outlines;
        var stage = level?.paintColors;
        var ratio = UIManager.Instance?.percentageCalculator is { IsAlive: true } p ? p.Ratio : 0;
        // Not the sweep's own progress: a sweep that starts over and over without the share growing is stuck.
        return HashCode.Combine(level?.GetHashCode(), outline?.index, outline?.hasReached, stage?.index, _picks, (int)MathF.Round(ratio * 100));
    }
}
