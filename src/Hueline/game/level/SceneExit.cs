using System.Collections;
using Hueline.Ads;
using Hueline.Analytics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>
/// The one way out of a scene: a due interstitial (reported when the logs are on), the ads' medium
/// rectangle shown behind its cover while the next scene waits, and the load itself. The completion
/// card, the retry and restart buttons, the pen progress screen and the level line all leave through here.
/// </summary>
public static class SceneExit
{
    /// <summary>Seconds a medium rectangle stays up before the scene behind it loads.</summary>
    public const float MrecSeconds = 2f;

    /// <summary>The wait before a load when no medium rectangle is shown.</summary>
    public const float ShortWait = 0.1f;

    /// <summary>Shows the ads' medium rectangle, with <paramref name="cover"/> behind it, if one is loaded; true when shown.</summary>
    public static bool ShowMrecIfAny(SceneObject? cover)
    {
        var ads = AdsManager.instance;
        if (!ads.AdmobExistMREC()) return false;
        if (SceneObject.Exists(cover)) cover!.SetActive(true);
        ads.ShowMrecAd();
        return true;
    }

    /// <summary>
    /// Shows a due interstitial: reports <paramref name="eventName"/> when the logs are on, runs
    /// <paramref name="beforeShow"/>, and calls <paramref name="then"/> once the ad is over. False, with
    /// nothing done, when no interstitial is due.
    /// </summary>
    public static bool Interstitial(string eventName, Action? beforeShow, Action then)
    {
        var ads = AdsManager.instance;
        if (!ads.IsInterAvailable()) return false;
        if (PrefsStore.GetInt(StoredKeys.LogsNeed) == 1) InitializeFirebase_CB.Log(eventName);
        beforeShow?.Invoke();
        ads.ShowInterstitialAd(then);
        return true;
    }

    /// <summary>Loads a scene by name; the tweens of the scene left die with it.</summary>
    public static void Load(string scene)
    {
        Tweens.KillAll();
        SceneManager.LoadSceneAsync(scene);
    }

    /// <summary>Loads the active scene again.</summary>
    public static void Reload()
    {
        Tweens.KillAll();
        SceneManager.LoadSceneAsync(SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>Takes the screen controller away with the scene (its banner hidden first when asked).</summary>
    public static void DropScreenController(bool hideBanner = false)
    {
        if (ColouringScreen.Current is not Component { IsAlive: true } ui) return;
        if (hideBanner) AdsManager.instance.HideBannerAd();
        SceneObject.Destroy(ui.SceneObject);
    }

    /// <summary>
    /// Waits out a medium rectangle shown with <paramref name="cover"/> (then hides it) or the short
    /// wait, and loads <paramref name="scene"/>.
    /// </summary>
    public static IEnumerator LoadAfterMrec(SceneObject? cover, string scene)
    {
        if (SceneObject.Exists(cover) && cover!.ActiveSelf)
        {
            yield return Wait.Seconds(MrecSeconds);
            AdsManager.instance.HideMrecAd();
        }
        else
        {
            yield return Wait.Seconds(ShortWait);
        }
        Load(scene);
    }

    /// <summary>Waits <paramref name="seconds"/> (0: a frame), takes the ads and the screen controller down and loads the active scene again.</summary>
    public static IEnumerator ReloadAfter(float seconds)
    {
        if (seconds > 0) yield return Wait.Seconds(seconds);
        else yield return null;
        var ads = AdsManager.instance;
        ads.HideMrecAd();
        ads.HideBannerAd();
        DropScreenController();
        Reload();
    }
}
