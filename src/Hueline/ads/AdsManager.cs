using Hueline.Engine;
using Hueline.Screens;

namespace Hueline.Ads;

/// <summary>Ad orchestration: the only place screens ask for ads. Placeholder until the ad layer lands.</summary>
public sealed class AdsManager : Singletons<AdsManager>
{
    public static bool isGallery;
    public static bool cameFromSplash;
    public IntitializeAdmob? Admob;

    public void ShowBannerAd() => Log.Debug("banner requested");
    public void HideBannerAd() => Log.Debug("banner hidden");

    public bool IsInterAvailable()
    {
        Log.Debug("interstitial asked for: none loaded");
        return false;
    }

    public bool AdmobExistMREC()
    {
        Log.Debug("medium rectangle asked for: none loaded");
        return false;
    }

    public void ShowMrecAd() => Log.Debug("medium rectangle shown");
    public void HideMrecAd() => Log.Debug("medium rectangle hidden");

    /// <summary>Callers rely on <paramref name="LoadScene"/> running once the ad is over; with no ad that is now.</summary>
    public void ShowInterstitialAd(Action? LoadScene)
    {
        Log.Debug("interstitial requested: none to show");
        LoadScene?.Invoke();
    }

    /// <summary>Runs <paramref name="rewardFun"/> once the player has earned the reward; the placeholder grants it at once.</summary>
    public void ShowRewardedAd(Action rewardFun)
    {
        Log.Debug("rewarded video requested: granted at once");
        rewardFun();
    }
}
