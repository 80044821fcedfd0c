using System.Collections;
using System.Globalization;
using System.Numerics;
using Hueline.Ads;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;

namespace Hueline.Screens;

/// <summary>
/// The screen controller's ways out of a level: skip (behind its cool-down), retry and restart
/// reloads, the privacy page, and the move to the pen progress screen with the pen grants.
/// </summary>
public sealed partial class UIManager
{
    public const string GameplaySceneName = SceneNames.Gameplay;
    public const string NewPenSceneName = SceneNames.NewPen;
    /// <summary>A remainder is saved only below this; a timer left in its first second is dropped.</summary>
    public const float TimerSaveBound = 60f;

    private Routine? _timer;

    /// <summary>Fill of the bar's step; 0.2 added five times makes exactly 1 in single precision.</summary>
    public const float BarStep = 0.2f;

    /// <summary>The enabling step: completion frame, retry unlock, settings switches and the skip timer.</summary>
    protected override void OnEnable()
    {
        ScaleCompletionFrame();
        if (SceneManager.ActiveScene.Name == GameplaySceneName) Invoke(EnableRetry, 1f);
        ShowStoredSettings();

        var fromSplash = PrefsStore.GetInt(StoredKeys.CameFromSplash);
        var saved = PrefsStore.GetFloat(StoredKeys.TimerRemaining);
        var skipped = PrefsStore.GetInt(StoredKeys.ForwardPressed) == 1 && PrefsStore.GetInt(StoredKeys.CanEnter) == 1;
        if ((skipped || saved > 0) && fromSplash == 0)
        {
            if (saved > 0)
            {
                timeRemaining = saved;
                UpdateTimerText();
            }
            else
            {
                timeRemaining = timerDuration;
                PrefsStore.SetInt(StoredKeys.CanEnter, 0);
                UpdateTimerText();
            }
            if (timerText != null) timerText.SceneObject.SetActive(true);
            StopRoutine(_timer);
            _timer = StartRoutine(RunTimer());
            if (myButton != null) myButton.Interactable = false;
            return;
        }
        if (fromSplash == 1) PrefsStore.SetInt(StoredKeys.CameFromSplash, 0);
        if (myButton != null) myButton.Interactable = true;
    }

    private void ScaleCompletionFrame()
    {
        if (!SceneObject.Exists(placeForColoredImage)) return;
        var scale = ResCheck.Current switch { ResType.iphone6 => 0.7f, ResType.tab => 0.55f, _ => 1f };
        if (scale != 1f) placeForColoredImage!.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    // ---- skip -----------------------------------------------------------------------------------

    /// <summary>The skip button's binding: a rewarded video, then the skip.</summary>
    public void ForwardPressed() => AdsManager.instance.ShowRewardedAd(LoadNextCharacter);

    /// <summary>The skip without a video.</summary>
    public void ForwardPressed1() => LoadNextCharacter();

    /// <summary>The skip itself: counts as a finished step of the pen bar and moves to the next picture.</summary>
    public void LoadNextCharacter()
    {
        PrefsStore.SetInt(StoredKeys.ForwardPressed, 1);
        PrefsStore.SetInt(StoredKeys.CanEnter, 1);
        PrefsStore.SetInt(StoredKeys.ShowRewardedVideo, 1);
        if (PrefsStore.GetInt(StoredKeys.openedPenIndex) < characterImgs.Length)
        {
            PrefsStore.SetFloat(StoredKeys.LastFilled, PrefsStore.GetFloat(StoredKeys.LastFilled) + BarStep);
            SetPrefebs();
        }
        var n = LevelNumber();
        InitializeFirebase_CB.Log($"Level_{n}_Skip");
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, new[] { "Level_" + n, "Skip" });
        if (Level is { } level) level.LoadNextCharacter();
        else Log.Write("skip with no level manager: nothing to advance");
    }

    public IEnumerator RunTimer()
    {
        while (timeRemaining > 0)
        {
            yield return Wait.Seconds(1f);
            timeRemaining -= 1;
            if (SceneManager.ActiveScene.Name == GameplaySceneName) UpdateTimerText();
        }
        TimerEnded();
    }

    public void UpdateTimerText()
    {
        if (timerText is { IsAlive: true }) timerText.Value = timeRemaining.ToString(CultureInfo.InvariantCulture);
    }

    public void TimerEnded()
    {
        if (timerText is { IsAlive: true }) timerText.SceneObject.SetActive(false);
        if (myButton is { IsAlive: true }) myButton.Interactable = true;
        timeRemaining = timerDuration;
        PrefsStore.SetFloat(StoredKeys.TimerRemaining, 0);
        UpdateTimerText();
    }

    /// <summary>Keeps a running cool-down for the next scene; a full one (the first second) is not kept.</summary>
    private void SaveTimer()
    {
        if (timeRemaining > 0 && timeRemaining < TimerSaveBound) PrefsStore.SetFloat(StoredKeys.TimerRemaining, timeRemaining);
    }

    // ---- retry, restart, privacy ----------------------------------------------------------------

    public void EnableRetry()
    {
        if (SceneManager.ActiveScene.Name != GameplaySceneName) return;
        if (SceneObject.Exists(retryButton) && retryButton!.GetComponent<Button>() is { } button) button.Enabled = true;
    }

    /// <summary>The retry and restart buttons' binding; <paramref name="eventName"/> names the button in the event.</summary>
    public void ReloadScene(string eventName)
    {
        Tweens.KillAll();
        SetActive(WhiteImage?.SceneObject, true);
        SaveTimer();
        InitializeFirebase_CB.Log("Level_" + LevelNumber() + "_" + eventName);
        var delay = SceneExit.ShortWait;
        if (SceneExit.Interstitial("ShowInterstitialReloadScene",
                () => delay = SceneExit.ShowMrecIfAny(MrecLoading) ? SceneExit.MrecSeconds : SceneExit.ShortWait,
                () => StartRoutine(LoadScene(delay))))
            return;
        var wait = SceneExit.ShowMrecIfAny(MrecLoading) ? SceneExit.MrecSeconds : 0f;
        SceneObject.Runtime.Dispatcher.Post(() => StartRoutine(LoadScene(wait)));
    }

    /// <summary>Reloads the current scene after <paramref name="delayTime"/> seconds (0: the next frame); the same picture loads again.</summary>
    public IEnumerator LoadScene(float delayTime) => SceneExit.ReloadAfter(delayTime);

    public void OpenPrivacyPanel()
    {
        SoundManager.instance.PlayButtonSound(1);
        Browser.Open(Browser.PrivacyPolicyUrl);
    }

    // ---- pen progress ---------------------------------------------------------------------------

    /// <summary>The completion screen's next button: the pen progress screen, or straight on once every pen is granted.</summary>
    public void NewPenScreen()
    {
        SoundManager.instance.PlayButtonSound(1);
        SetActive(WhiteImage?.SceneObject, true);
        var p = PrefsStore.GetInt(StoredKeys.openedPenIndex);
        SaveTimer();
        if (LeaveGalleryPicture()) return;
        if (p >= characterImgs.Length)
        {
            if (SceneExit.Interstitial("ShowInterstitialNewPenScreen", null, () => { if (IsAlive) StartRoutine(LoadGamePlay()); })) return;
            Tweens.KillAll();
            if (Level is { } level) level.LoadNextCharacter();
            return;
        }
        SceneExit.Load(NewPenSceneName);
    }

    /// <summary>A finished gallery picture is marked completed and the main line reopens; false on the main line.</summary>
    private static bool LeaveGalleryPicture()
    {
        if (!SceneNames.PlayingGallery) return false;
        PrefsStore.SetInt(StoredKeys.GalleryCharacterCompleted(PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex)), 1);
        SceneExit.Load(GameplaySceneName);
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

    private static string LevelNumber() => PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM).ToString(CultureInfo.InvariantCulture);
}
