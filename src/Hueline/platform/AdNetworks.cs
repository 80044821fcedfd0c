using Hueline.Analytics;
using Hueline.Engine;

namespace Hueline.Platform;

/// <summary>Where a banner view is anchored, with the first network's values.</summary>
public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>Size rules of a banner view.</summary>
public enum AdSizeKind { Standard, Smart, AnchoredAdaptive, MediumRectangle }

/// <summary>What a rewarded ad pays out.</summary>
public sealed record AdReward(double Amount, string Type);

/// <summary>A banner or medium-rectangle view of the first network; visible once loaded unless hidden.</summary>
public interface IAdMobBannerView
{
    event Action? Loaded;
    event Action<string>? LoadFailed;
    event Action<AdValue>? Paid;
    event Action? Impression, Clicked, Opened, Closed;
    string ResponseInfo { get; }
    void Load();
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A loaded interstitial or app-open ad of the first network; it can be shown once.</summary>
public interface IAdMobFullScreenAd
{
    event Action? Clicked, Opened, Closed, Impression;
    event Action<string>? Failed;
    event Action<AdValue>? Paid;
    string ResponseInfo { get; }
    bool CanShowAd();
    void Show();
    void Destroy();
}

/// <summary>A loaded rewarded ad of the first network; the reward callback runs when it is earned.</summary>
public interface IAdMobRewardedAd : IAdMobFullScreenAd
{
    void Show(Action<AdReward> onReward);
}

/// <summary>The first ad network as the game uses it.</summary>
public interface IAdMobNetwork
{
    /// <summary>Ad events are raised on the main thread when set before initialising.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }
    void Initialize(Action onReady);
    string TestUnitId(TestAdFormat format);
    IAdMobBannerView CreateBanner(string unitId, AdSizeKind size, AdPosition position);
    void LoadInterstitial(string unitId, Action<IAdMobFullScreenAd?, string?> done);
    void LoadRewarded(string unitId, Action<IAdMobRewardedAd?, string?> done);
    void LoadAppOpen(string unitId, Action<IAdMobFullScreenAd?, string?> done);
}

/// <summary>The events of one format of the mediation network.</summary>
public sealed class MaxAdEvents
{
    public event Action<MaxAdInfo>? Loaded;
    /// <summary>Ad unit id and error message.</summary>
    public event Action<string, string>? LoadFailed;
    public event Action<MaxAdInfo>? Displayed, Clicked, Hidden, RevenuePaid, Expanded, Collapsed;
    public event Action<MaxAdInfo, string>? DisplayFailed;
    public event Action<MaxAdInfo, AdReward>? ReceivedReward;

    public void RaiseLoaded(MaxAdInfo info) => Loaded?.Invoke(info);
    public void RaiseLoadFailed(string unitId, string error) => LoadFailed?.Invoke(unitId, error);
    public void RaiseDisplayed(MaxAdInfo info) => Displayed?.Invoke(info);
    public void RaiseClicked(MaxAdInfo info) => Clicked?.Invoke(info);
    public void RaiseHidden(MaxAdInfo info) => Hidden?.Invoke(info);
    public void RaiseRevenuePaid(MaxAdInfo info) => RevenuePaid?.Invoke(info);
    public void RaiseDisplayFailed(MaxAdInfo info, string error) => DisplayFailed?.Invoke(info, error);
    public void RaiseReceivedReward(MaxAdInfo info, AdReward reward) => ReceivedReward?.Invoke(info, reward);
    public void RaiseExpanded(MaxAdInfo info) => Expanded?.Invoke(info);
    public void RaiseCollapsed(MaxAdInfo info) => Collapsed?.Invoke(info);

    /// <summary>Drops every subscriber (the network is gone).</summary>
    public void Clear()
    {
        Loaded = null; LoadFailed = null; Displayed = null; Clicked = null; Hidden = null; RevenuePaid = null;
        Expanded = null; Collapsed = null; DisplayFailed = null; ReceivedReward = null;
    }
}

/// <summary>The mediation network as the game uses it: ads are addressed by unit id.</summary>
public interface IMaxNetwork
{
    event Action? SdkInitialized;
    bool IsInitialized { get; }
    void SetSdkKey(string key);
    void InitializeSdk();
    string TestUnitId(TestAdFormat format);

    MaxAdEvents Banner { get; }
    MaxAdEvents Interstitial { get; }
    MaxAdEvents Rewarded { get; }
    MaxAdEvents AppOpen { get; }

    void CreateBanner(string unitId, AdPosition position);
    void SetBannerExtraParameter(string unitId, string key, string value);
    void SetBannerBackgroundColor(string unitId, Color color);
    void ShowBanner(string unitId);
    void HideBanner(string unitId);

    void LoadInterstitial(string unitId);
    bool IsInterstitialReady(string unitId);
    void ShowInterstitial(string unitId);

    void LoadRewarded(string unitId);
    bool IsRewardedReady(string unitId);
    void ShowRewarded(string unitId);

    void LoadAppOpen(string unitId);
    void ShowAppOpen(string unitId);
}

/// <summary>Whether the internet answers: a real request to the configured address.</summary>
public interface IConnectivity
{
    /// <summary>The last probe's answer; false before the first one.</summary>
    bool IsReachable { get; }
    /// <summary>Completes on any thread with success or the error text.</summary>
    Task<(bool Success, string Error)> ProbeAsync(TimeSpan timeout, CancellationToken cancel = default);
}

public enum DebugGeography { Disabled = 0, EEA = 1, NotEEA = 2 }

public sealed record ConsentDebugSettings(DebugGeography Geography, IReadOnlyList<string> TestDeviceHashedIds);

public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, ConsentDebugSettings DebugSettings);

/// <summary>A loaded consent form; shows once per load.</summary>
public interface IConsentForm
{
    /// <summary>Completes when the player has dismissed it, with an error text when it could not be shown.</summary>
    void Show(Action<string?> dismissed);
}

/// <summary>The consent platform of the first network.</summary>
public interface IConsentPlatform
{
    void Update(ConsentRequestParameters request, Action<string?> done);
    bool IsConsentFormAvailable();
    ConsentStatus Status { get; }
    void LoadForm(Action<IConsentForm?, string?> done);
    /// <summary>The player's last choice: true for personalised ads, false for non-personalised, null before any.</summary>
    bool? PersonalisedAds { get; }
}

/// <summary>The ad services of the current runtime; the game installs the desktop stand-ins.</summary>
public static class AdPlatform
{
    private static Slot Current =>
        (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<Slot>();

    public static AdsSettings Settings => Current.Get().Settings;
    public static IAdMobNetwork AdMob => Current.Get().AdMob;
    public static IMaxNetwork Max => Current.Get().Max;
    public static IConsentPlatform Consent => Current.Get().Consent;
    public static IConnectivity Connectivity => Current.Get().Connectivity;

    /// <summary>The desktop stand-ins of this runtime, when they are the ones in use.</summary>
    public static TestAdNetworks? TestNetworks => Current.Get() as TestAdNetworks;

    /// <summary>Replaces this runtime's ad services (the game at start-up, tests with their own).</summary>
    public static void Use(IAdServices services) => Current.Services = services;

    private sealed class Slot : IFrameSystem
    {
        public IAdServices? Services;
        public IAdServices Get() => Services ??= new TestAdNetworks(new AdsSettings(), null);
    }
}

/// <summary>One set of ad services.</summary>
public interface IAdServices
{
    AdsSettings Settings { get; }
    IAdMobNetwork AdMob { get; }
    IMaxNetwork Max { get; }
    IConsentPlatform Consent { get; }
    IConnectivity Connectivity { get; }
}
