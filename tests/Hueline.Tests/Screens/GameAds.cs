using Hueline.Ads;
using Hueline.Engine;
using Hueline.Platform;
using Hueline.Tests.Ads;

namespace Hueline.Tests.Screens;

/// <summary>
/// The real ad object on a drawing-scene host, over the local test networks with instant loads; the
/// test says whether interstitials and medium rectangles fill. Build it in the host's afterInstall,
/// so it is the ad manager the scene finds.
/// </summary>
internal sealed class GameAds
{
    public readonly TestAdNetworks Net;
    public AdsManager Ads { get; }

    private readonly bool _mrec;

    public GameAds(bool interstitial, bool mrec)
    {
        _mrec = mrec;
        var settings = new AdsSettings { CloseDelay = 0.5, RewardedSeconds = 1 };
        foreach (var network in new[] { settings.AdMob, settings.Max })
        {
            foreach (var format in Enum.GetValues<TestAdFormat>()) network[format].Latency = 0;
            if (!interstitial) network[TestAdFormat.Interstitial].FailLoads = -1;
        }
        if (!mrec) settings.AdMob[TestAdFormat.Mrec].FailLoads = -1;
        Net = new TestAdNetworks(settings, null, new FakeConnectivity());
        AdPlatform.Use(Net);
        var o = Scenes.AdsObject.Build();
        Ads = o.GetComponent<AdsManager>()!;
        o.SetActive(true);
    }

    /// <summary>Runs past the networks' start-up and makes an interstitial due.</summary>
    public void Ready(HeadlessHost host)
    {
        host.RunSeconds(20);
        // A medium rectangle counts as there once its view exists, loaded or not.
        if (!_mrec) Ads.Admob?.DestroyMrecBannerView();
        Ads.play_ad = true;
        Ads.IsPlay_Count = false;
    }

    /// <summary>Closes the full-screen test ad once it offers its close button.</summary>
    public void CloseAd(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => Net.Screen.CloseButton != null, 2000), "no close button came");
        host.Tap((RectTransform)Net.Screen.CloseButton!.Transform);
    }
}
