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
}
