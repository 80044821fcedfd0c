using System.Collections;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using static Hueline.Screens.ScreenParts;
using Hueline.Sound;

namespace Hueline.Screens;

/// <summary>
/// The pen bar: every finished or skipped picture fills it a step, a full bar grants its pen (selected
/// at once after the video), and the completion card's Next leads to the pen progress screen, or
/// straight on once every bar pen is granted.
/// </summary>
public sealed class PenGrants : Component
{
    /// <summary>Fill of the bar's step; 0.2 added five times makes exactly 1 in single precision.</summary>
    public const float BarStep = 0.2f;

    public Sprite?[] characterImgs = Array.Empty<Sprite?>();
    public int[] penIndexes = Array.Empty<int>();
    public PenManager? penManager;

    internal UIManager? Screen;
    internal SkipTimer? Timer;

    /// <summary>A skip's step of the bar, while the bar still has pens to give.</summary>
    public void StepBar()
    {
        if (PrefsStore.GetInt(StoredKeys.openedPenIndex) >= characterImgs.Length) return;
        PrefsStore.SetFloat(StoredKeys.LastFilled, PrefsStore.GetFloat(StoredKeys.LastFilled) + BarStep);
        SetPrefebs();
    }

    /// <summary>The completion screen's next button: the pen progress screen, or straight on once every pen is granted.</summary>
    public void NewPenScreen()
    {
        SoundManager.instance.PlayButtonSound(1);
        SetActive(Screen?.WhiteImage?.SceneObject, true);
        var p = PrefsStore.GetInt(StoredKeys.openedPenIndex);
        Timer?.SaveTimer();
        if (LeaveGalleryPicture()) return;
        if (p >= characterImgs.Length)
        {
            if (SceneExit.Interstitial("ShowInterstitialNewPenScreen", null, () => { if (IsAlive) StartRoutine(LoadGamePlay()); })) return;
            Tweens.KillAll();
            if (Level is { } level) level.LoadNextCharacter();
            return;
        }
        SceneExit.Load(SceneNames.NewPen);
    }

    /// <summary>A finished gallery picture is marked completed and the main line reopens; false on the main line.</summary>
    private static bool LeaveGalleryPicture()
    {
        if (!SceneNames.PlayingGallery) return false;
        PrefsStore.SetInt(StoredKeys.GalleryCharacterCompleted(PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex)), 1);
        SceneExit.Load(SceneNames.Gameplay);
        return true;
    }

    public IEnumerator LoadGamePlay()
    {
        yield return Wait.Seconds(SceneExit.ShortWait);
        Tweens.KillAll();
        if (Level is { } level) level.LoadNextCharacter();
    }

    /// <summary>Grants the bar's pen when the bar is full, without selecting it: the pen button starts to pulse.</summary>
    public void SetPrefebs()
    {
        if (PrefsStore.GetFloat(StoredKeys.LastFilled) < 1) return;
        PrefsStore.SetInt(StoredKeys.PenSelectionIndication, 1);
        MarkBarPenOpened();
        PrefsStore.SetFloat(StoredKeys.LastFilled, 0);
    }

    /// <summary>The rewarded grant: selects the bar's pen, grants it and reports it.</summary>
    public void GetPen()
    {
        var k = PrefsStore.GetInt(StoredKeys.PenIndex);
        var i = k != 0 ? k - 1 : 0;
        if (i >= 0 && i < penIndexes.Length)
        {
            if (penManager is { IsAlive: true } manager) manager.OnPenChange(penIndexes[i]);
            else PenManager.Grant(penIndexes[i]);
        }
        else
        {
            Log.Write($"no pen at bar step {i}: nothing selected");
        }
        if (PrefsStore.GetFloat(StoredKeys.LastFilled) < 1) return;
        var penIndex = MarkBarPenOpened();
        InitializeFirebase_CB.Log($"Pen_{penIndex}_Unlock");
        InitializeFirebase_CB.Log($"Pen_{penIndex}_Select");
        PrefsStore.SetFloat(StoredKeys.LastFilled, 0);
    }

    /// <summary>Marks the bar's next pen as reached and advances both counters; returns the new "PenIndex".</summary>
    private int MarkBarPenOpened()
    {
        var opened = PrefsStore.GetInt(StoredKeys.openedPenIndex);
        if (opened >= 0 && opened < penIndexes.Length) PrefsStore.SetInt(StoredKeys.PlayerOpenedPenFromBar(penIndexes[opened]), 1);
        else Log.Write($"the bar has no pen at step {opened}: none marked");
        PrefsStore.SetInt(StoredKeys.openedPenIndex, opened + 1);
        if (PrefsStore.GetInt(StoredKeys.PenIndex) == 0) PrefsStore.SetInt(StoredKeys.PenIndex, 1);
        var penIndex = PrefsStore.GetInt(StoredKeys.PenIndex) + 1;
        PrefsStore.SetInt(StoredKeys.PenIndex, penIndex);
        return penIndex;
    }
}
