using System.Collections;
using System.Globalization;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using static Hueline.Screens.ScreenParts;
using Hueline.Sound;

namespace Hueline.Screens;

/// <summary>The retry and restart buttons (the same picture again, through the scene exit) and the privacy page.</summary>
public sealed class RetryAndRestart : Component
{
    public SceneObject? retryButton;

    internal UIManager? Screen;
    internal SkipTimer? Timer;

    /// <summary>The retry button answers a second into the scene.</summary>
    public void ArmRetry()
    {
        if (SceneManager.ActiveScene.Name == SceneNames.Gameplay) Invoke(EnableRetry, 1f);
    }

    public void EnableRetry()
    {
        if (SceneManager.ActiveScene.Name != SceneNames.Gameplay) return;
        if (SceneObject.Exists(retryButton) && retryButton!.GetComponent<Button>() is { } button) button.Enabled = true;
    }

    /// <summary>The retry and restart buttons' binding; <paramref name="eventName"/> names the button in the event.</summary>
    public void ReloadScene(string eventName)
    {
        Tweens.KillAll();
        SetActive(Screen?.WhiteImage?.SceneObject, true);
        Timer?.SaveTimer();
        InitializeFirebase_CB.Log("Level_" + PrefsStore.GetInt(Game.StoredKeys.SET_LEVEL_NUM).ToString(CultureInfo.InvariantCulture) + "_" + eventName);
        var cover = Screen?.MrecLoading;
        var delay = SceneExit.ShortWait;
        if (SceneExit.Interstitial("ShowInterstitialReloadScene",
                () => delay = SceneExit.ShowMrecIfAny(cover) ? SceneExit.MrecSeconds : SceneExit.ShortWait,
                () => StartRoutine(LoadScene(delay))))
            return;
        var wait = SceneExit.ShowMrecIfAny(cover) ? SceneExit.MrecSeconds : 0f;
        SceneObject.Runtime.Dispatcher.Post(() => StartRoutine(LoadScene(wait)));
    }

    /// <summary>Reloads the current scene after <paramref name="delayTime"/> seconds (0: the next frame); the same picture loads again.</summary>
    public IEnumerator LoadScene(float delayTime) => SceneExit.ReloadAfter(delayTime);

    /// <summary>Said under the privacy button when the page could not be opened, with the address to type in.</summary>
    public Text? privacyNotice;

    public void OpenPrivacyPanel()
    {
        SoundManager.instance.PlayButtonSound(1);
        var address = Browser.PrivacyPolicyUrl;
        Browser.Open(address, () => ShowNotice(address));
    }

    private void ShowNotice(string address)
    {
        if (privacyNotice is not { IsAlive: true } notice) return;
        notice.Value = "无法打开网页:\n" + address;
        notice.SceneObject.SetActive(true);
        notice.KillTweens();
        notice.SceneObject.Parent?.SetAsLastSibling();
        notice.Color = notice.Color.WithAlpha(1);
        notice.TweenAlpha(0, 0.6f).SetDelay(5f);
    }
}
