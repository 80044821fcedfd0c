using System.Collections;
using System.Globalization;
using Hueline.Ads;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Screens;

/// <summary>
/// The skip button and its cool-down: a skip (after a video) counts as a finished step of the pen
/// bar and moves to the next picture, then the button rests for a minute, carried across scenes.
/// </summary>
public sealed class SkipTimer : Component
{
    /// <summary>A remainder is saved only below this; a timer left in its first second is dropped.</summary>
    public const float TimerSaveBound = 60f;

    public Button? myButton;
    public Text? timerText;
    public float timerDuration = 60;
    public float timeRemaining;

    internal PenGrants? Pens;
    private Routine? _timer;

    /// <summary>As the screen comes up: a cool-down running from the last scene (or just started by a skip) goes on.</summary>
    public void Resume()
    {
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
        Pens?.StepBar();
        var n = PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM).ToString(CultureInfo.InvariantCulture);
        InitializeFirebase_CB.Log($"Level_{n}_Skip");
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, new[] { "Level_" + n, "Skip" });
        if (ScreenParts.Level is { } level) level.LoadNextCharacter();
        else Log.Write("skip with no level manager: nothing to advance");
    }

    public IEnumerator RunTimer()
    {
        while (timeRemaining > 0)
        {
            yield return Wait.Seconds(1f);
            timeRemaining -= 1;
            if (SceneManager.ActiveScene.Name == SceneNames.Gameplay) UpdateTimerText();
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
    public void SaveTimer()
    {
        if (timeRemaining > 0 && timeRemaining < TimerSaveBound) PrefsStore.SetFloat(StoredKeys.TimerRemaining, timeRemaining);
    }
}
