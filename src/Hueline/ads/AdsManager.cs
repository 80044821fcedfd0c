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

    /// <summary>Placeholder knobs: what the stand-in reports as loaded (nothing, unless a test says so).</summary>
    public bool standInInterstitial, standInMrec;

    public bool IsInterAvailable()
    {
        Log.Debug(standInInterstitial ? "interstitial asked for: stand-in ready" : "interstitial asked for: none loaded");
        return standInInterstitial;
    }

    public bool AdmobExistMREC()
    {
        Log.Debug(standInMrec ? "medium rectangle asked for: stand-in ready" : "medium rectangle asked for: none loaded");
        return standInMrec;
    }

    public void ShowMrecAd() => Log.Debug("medium rectangle shown");

    /// <summary>Placeholder: no video is ever ready, so the reward is never given.</summary>
    public void ShowRewardedAd(Action? rewardFun) => Log.Write("AdMob RewardedVideo not Available");
    public void HideMrecAd() => Log.Debug("medium rectangle hidden");

    /// <summary>Callers rely on <paramref name="LoadScene"/> running once the ad is over; with no ad that is now.</summary>
    public void ShowInterstitialAd(Action? LoadScene)
    {
        Log.Debug("interstitial requested: none to show");
        LoadScene?.Invoke();
    }
}
