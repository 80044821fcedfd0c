using Hueline.Engine;

namespace Hueline.Ads;

// Placeholder until the AdMob adapter lands: the launch app-open request is accepted and logged.
public sealed class IntitializeAdmob : Component
{
    public void showAppOpenOnStart() => Log.Debug("App open on start: no ad network yet");

    public bool ExistMrecBannerAd() => false;
    public void ShowMrecBannerAd() => Log.Debug("medium rectangle shown");
    public void HideMrecBannerAd() => Log.Debug("medium rectangle hidden");
}
