/*
 * Runs the mediation network's ads through AdPlatform.Max in two separate components. In
 * Max_Ad_Manager, MaxInitialize starts the SDK, and the SdkInitialized event then starts a routine
 * that sets up the banner, the interstitial and the rewarded ad one after another. From there the
 * network's events drive the work: a failed load schedules another, and a closed full-screen ad
 * leads to the next load. Showing such an ad sets the static IntitializeAdmob.blockAppOpen, which
 * is lifted one second after the ad is hidden. MaxAppOpenAdManager waits for the same SDK event
 * but runs its own cycle of load, show and reload.
 */
using System.Collections;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Platform;

namespace Hueline.Ads;

/// <summary>
/// The adapter to the mediation network, started on high-memory devices only: one banner, and one
/// interstitial and one rewarded ad kept loaded with an exponential back-off after failed loads.
/// </summary>
public sealed class Max_Ad_Manager : Component
{
    /// <summary>True after the banner's last load succeeded, false after it failed.</summary>
    public bool MaxAdLoaded;
    /// <summary>
    /// Goes to SetSdkKey; test mode replaces the three unit ids below but leaves this value as it
    /// is.
    /// </summary>
    public string maxAppId = "";
    public string maxBannerId = "";
    public string maxIntersialId = "";
    public string maxRewardedAdId = "";
    private int retryIntersialAttempt;
    /// <summary>
    /// What the caller wants done after the interstitial; RunIntersialAction takes it out, so it
    /// runs at most once per request.
    /// </summary>
    private Action? intersialAction;
    private int retryRewardedAttempt;
    private Action? rewardAction;
    /// <summary>
    /// Set by whichever Initialize method runs first. OnDestroy then detaches the handlers of all
    /// three formats, which is harmless for those not yet attached.
    /// </summary>
    private bool _subscribed;

    private static IMaxNetwork Network => AdPlatform.Max;
    /// <summary>
    /// Looked up at each use: a live AdsManager on this object wins, otherwise the shared instance
    /// serves.
    /// </summary>
    private AdsManager Ads => GetComponent<AdsManager>() is { IsAlive: true } own ? own : AdsManager.instance;

    /// <summary>Seconds before the next load after the n-th consecutive failure (n from 1): 2, 4 … 64, 64 …</summary>
    public static float BackOffSeconds(int failures) => MathF.Pow(2, Math.Min(6, Math.Max(1, failures)));

    /// <summary>Consecutive interstitial and rewarded load failures, for the figures and tests.</summary>
    public (int Interstitial, int Rewarded) RetryAttempts => (retryIntersialAttempt, retryRewardedAttempt);

    /// <summary>
    /// The unit ids are read again at each network call, so replacing them here covers every later
    /// create, load and show.
    /// </summary>
    protected override void Awake()
    {
        if (!Ads.TestAds) return;
        maxBannerId = Network.TestUnitId(TestAdFormat.Banner);
        maxIntersialId = Network.TestUnitId(TestAdFormat.Interstitial);
        maxRewardedAdId = Network.TestUnitId(TestAdFormat.Rewarded);
    }

    protected override void OnDestroy()
    {
        var network = Network;
        // Detached before the _subscribed test because MaxInitialize attaches it without setting
        // that flag.
        network.SdkInitialized -= OnSdkInitialized;
        if (!_subscribed) return;
        network.Banner.Loaded -= OnBannerLoaded;
        network.Banner.LoadFailed -= OnBannerLoadFailed;
        network.Banner.RevenuePaid -= OnBannerRevenue;
        network.Interstitial.Loaded -= OnInterLoaded;
        network.Interstitial.LoadFailed -= OnInterLoadFailed;
        network.Interstitial.DisplayFailed -= OnInterDisplayFailed;
        network.Interstitial.Hidden -= OnInterHidden;
        network.Interstitial.RevenuePaid -= OnInterRevenue;
        network.Rewarded.Loaded -= OnRewardedLoaded;
        network.Rewarded.LoadFailed -= OnRewardedLoadFailed;
        network.Rewarded.DisplayFailed -= OnRewardedDisplayFailed;
        network.Rewarded.Hidden -= OnRewardedHidden;
        network.Rewarded.ReceivedReward -= OnRewardedReward;
        network.Rewarded.RevenuePaid -= OnRewardedRevenue;
    }

    public void MaxInitialize()
    {
        Log.Write("Max Initialize");
        var network = Network;
        // Attached before InitializeSdk so that an initialisation that completes at once is not
        // missed.
        network.SdkInitialized += OnSdkInitialized;
        network.SetSdkKey(maxAppId);
        network.InitializeSdk();
    }

    private void OnSdkInitialized()
    {
        if (!IsAlive) return;
        Log.Write("!!!Max Initialize");
        StartRoutine(RequestAds());
    }

    /// <summary>
    /// Spreads the start-up load: the banner after one frame, the interstitial 7 s later, and the
    /// rewarded ad 0.1 + 10 s after that, about 17.1 s after the banner.
    /// </summary>
    private IEnumerator RequestAds()
    {
        yield return null;
        InitializeBannerAds();
        yield return Wait.Seconds(7);
        InitializeInterstitialAds();
        yield return Wait.Seconds(0.1f);
        Invoke(InitializeRewardedAds, 10f);
    }

    // ---- banner ----------------------------------------------------------------------------------

    public void InitializeBannerAds()
    {
        var network = Network;
        // Handlers go on before CreateBanner, so the result of the first load already reaches
        // MaxAdLoaded.
        network.Banner.Loaded += OnBannerLoaded;
        network.Banner.LoadFailed += OnBannerLoadFailed;
        network.Banner.RevenuePaid += OnBannerRevenue;
        _subscribed = true;
        network.CreateBanner(maxBannerId, AdPosition.Bottom);
        network.SetBannerExtraParameter(maxBannerId, "adaptive_banner", "true");
        network.SetBannerBackgroundColor(maxBannerId, new Color(0, 0, 0, 0.25f));
    }

    private void OnBannerLoaded(MaxAdInfo info) => MaxAdLoaded = true;
    private void OnBannerLoadFailed(string unitId, string error) => MaxAdLoaded = false;
    private void OnBannerRevenue(MaxAdInfo info) => ReportRevenue(info, AdFormat.Banner);

    public void ShowMaxBanner() => Network.ShowBanner(maxBannerId);
    public void HideMaxBanner() => Network.HideBanner(maxBannerId);

    // ---- interstitial ----------------------------------------------------------------------------

    public void InitializeInterstitialAds()
    {
        var e = Network.Interstitial;
        e.Loaded += OnInterLoaded;
        e.LoadFailed += OnInterLoadFailed;
        e.DisplayFailed += OnInterDisplayFailed;
        e.Hidden += OnInterHidden;
        e.RevenuePaid += OnInterRevenue;
        _subscribed = true;
        LoadInterstitial();
    }

    private void LoadInterstitial()
    {
        // The check is made again at every load, including those scheduled by the back-off or
        // after an ad closes.
        if (Ads.ExtraCheck()) Network.LoadInterstitial(maxIntersialId);
    }

    /// <summary>
    /// All five conditions must hold. ShowMaxInterstitial itself tests only readiness, so a caller
    /// that wants the memory, connectivity and play_ad rules respected has to ask here first.
    /// </summary>
    public bool IsMaxInterAvailable()
    {
        var ads = Ads;
        return ads.ExtraCheck() && ads.ismemoryLimit && AdPlatform.Connectivity.IsReachable
               && Network.IsInterstitialReady(maxIntersialId) && ads.play_ad;
    }

    /// <summary><paramref name="LoadScene"/> runs when the interstitial is hidden, or at once when it cannot be shown.</summary>
    public void ShowMaxInterstitial(Action? LoadScene)
    {
        // Stored before the readiness test because both outcomes finish through
        // RunIntersialAction.
        intersialAction = LoadScene;
        Ads.RestartPacing();
        IntitializeAdmob.blockAppOpen = true;
        if (!Network.IsInterstitialReady(maxIntersialId))
        {
            Log.Write("No MAX interstitial is ready: going on without it");
            GoOnWithoutAd();
            return;
        }
        Network.ShowInterstitial(maxIntersialId);
    }

    /// <summary>
    /// Shared by the not-ready and display-failed paths, so the caller's action still runs when no
    /// ad appears.
    /// </summary>
    private void GoOnWithoutAd()
    {
        Ads.HideLoadingImages();
        // Scheduled before the action runs, so an exception thrown there comes too late to prevent
        // the scheduling.
        Invoke(unblockAppOpen, 1f);
        RunIntersialAction();
    }

    private void RunIntersialAction()
    {
        var next = intersialAction;
        // Cleared before the call: an action that requests another interstitial stores a new one,
        // which clearing afterwards would wipe out.
        intersialAction = null;
        if (next == null) return;
        Log.Write("Interstitial ad full screen content CallForSwitch");
        next();
    }

    /// <summary>
    /// A success ends the series, so the next failure waits 2 s again.
    /// </summary>
    private void OnInterLoaded(MaxAdInfo info) => retryIntersialAttempt = 0;

    private void OnInterLoadFailed(string unitId, string error)
    {
        if (!IsAlive) return;
        InitializeFirebase_CB.Log("MaxInterstitialFail");
        // Counted before the delay is computed: the first failure gives 1 and waits 2 s, the third
        // waits 8 s, and from the sixth on the wait stays at 64 s.
        retryIntersialAttempt++;
        Invoke(LoadInterstitial, BackOffSeconds(retryIntersialAttempt));
    }

    private void OnInterDisplayFailed(MaxAdInfo info, string error)
    {
        if (!IsAlive) return;
        // The next load waits 3 s, while the waiting caller goes on at once.
        Invoke(LoadInterstitial, 3f);
        GoOnWithoutAd();
    }

    private void OnInterHidden(MaxAdInfo info)
    {
        Log.Write("Interstitial ad full screen content Cloase Getting Called");
        // Posted so the work runs from the dispatcher instead of inside the network's callback.
        // IsAlive is tested within the posted action because the component may be destroyed before
        // it runs.
        SceneObject.Runtime.Dispatcher.Post(() =>
        {
            if (!IsAlive) return;
            Ads.HideLoadingImages();
            RunIntersialAction();
            Ads.ShowBannerAd();
            Invoke(LoadInterstitial, 3f);
            Invoke(unblockAppOpen, 1f);
        });
    }

    private void OnInterRevenue(MaxAdInfo info) => ReportRevenue(info, AdFormat.Interstitial);

    // ---- rewarded --------------------------------------------------------------------------------

    public void InitializeRewardedAds()
    {
        var e = Network.Rewarded;
        e.Loaded += OnRewardedLoaded;
        e.LoadFailed += OnRewardedLoadFailed;
        e.DisplayFailed += OnRewardedDisplayFailed;
        e.Hidden += OnRewardedHidden;
        e.ReceivedReward += OnRewardedReward;
        e.RevenuePaid += OnRewardedRevenue;
        _subscribed = true;
        LoadRewardedAd();
    }

    private void LoadRewardedAd()
    {
        if (Ads.ExtraCheck()) Network.LoadRewarded(maxRewardedAdId);
    }

    /// <summary>Does nothing (and never calls back) when no rewarded ad is ready.</summary>
    public void ShowMaxRewardedAd(Action? rewardFun)
    {
        // Leaves before any side effect, so the pacing, the app-open block and a stored
        // rewardAction stay untouched when nothing can be shown.
        if (!Network.IsRewardedReady(maxRewardedAdId)) return;
        InitializeFirebase_CB.Log("ShowRewardMax");
        IntitializeAdmob.blockAppOpen = true;
        Ads.RestartPacing();
        rewardAction = rewardFun;
        Network.ShowRewarded(maxRewardedAdId);
    }

    private void OnRewardedLoaded(MaxAdInfo info) => retryRewardedAttempt = 0;

    private void OnRewardedLoadFailed(string unitId, string error)
    {
        if (!IsAlive) return;
        // Counted apart from the interstitial's failures, so trouble with one format does not
        // lengthen the other's wait.
        retryRewardedAttempt++;
        Invoke(LoadRewardedAd, BackOffSeconds(retryRewardedAttempt));
    }

    private void OnRewardedDisplayFailed(MaxAdInfo info, string error)
    {
        if (IsAlive) LoadRewardedAd();
    }

    /// <summary>
    /// Hiding the ad pays nothing; only OnRewardedReward runs the stored action, so an ad closed
    /// without a reward event gives no reward.
    /// </summary>
    private void OnRewardedHidden(MaxAdInfo info) => SceneObject.Runtime.Dispatcher.Post(() =>
    {
        if (!IsAlive) return;
        Invoke(unblockAppOpen, 1f);
        LoadRewardedAd();
    });

    private void OnRewardedReward(MaxAdInfo info, AdReward reward) => SceneObject.Runtime.Dispatcher.Post(() =>
    {
        var action = rewardAction;
        if (action == null) return;
        // Emptied before the call, so a repeated reward event for the same ad finds null and pays
        // nothing more.
        rewardAction = null;
        action();
    });

    private void OnRewardedRevenue(MaxAdInfo info) => ReportRevenue(info, AdFormat.Rewarded);

    public void unblockAppOpen() => IntitializeAdmob.blockAppOpen = false;

    // ---- revenue ---------------------------------------------------------------------------------

    private static void ReportRevenue(MaxAdInfo info, AdFormat format)
    {
        // Sent directly because "ad_impression" is on the event service's reserved list and
        // IsValidEventName would refuse it.
        InitializeFirebase_CB.LogEventDirect("ad_impression", new Dictionary<string, object?>
        {
            ["ad_platform"] = "AppLovin",
            ["ad_source"] = info.NetworkName,
            ["ad_unit_name"] = info.AdUnitIdentifier,
            ["ad_format"] = info.AdFormat,
            ["value"] = info.Revenue,
            ["currency"] = "USD",
        });
        AdjustCustomEvent.Instance?.SendMaxRevEvent(info.AdUnitIdentifier, info);
        // The format argument selects the service's ad type, while the unit id doubles as the
        // placement, which PlacementName turns to lower case.
        AppmetricaAnalytics.ReportRevenue_Applovin(info, format, info.AdUnitIdentifier);
    }
}

/// <summary>
/// The mediation network's app-open ads: one as soon as the first has loaded, then one at each return
/// from the background. It keeps to itself: no pacing, memory rule or app-open block applies.
/// </summary>
public sealed class MaxAppOpenAdManager : Component
{
    /// <summary>
    /// True from a successful load until a show is requested; a failed load also clears it.
    /// </summary>
    private bool isAdLoaded;
    public string maxAppOpenId = "";
    private bool hasAdBeenShownAtStart;
    /// <summary>
    /// Marks a return from the background that still awaits its ad. It lives in GameState, not in
    /// the component, and is cleared when an ad is displayed.
    /// </summary>
    private static bool isResumedFromPause { get => GameState.Current.ResumedFromPause; set => GameState.Current.ResumedFromPause = value; }
    private bool _subscribed;

    private static IMaxNetwork Network => AdPlatform.Max;

    /// <summary>
    /// Only subscribes; the SDK itself is started elsewhere, as by Max_Ad_Manager.MaxInitialize.
    /// </summary>
    public void MaxAppOpenInitialize() => Network.SdkInitialized += OnSdkInitialized;

    private void OnSdkInitialized()
    {
        // A repeated SDK event stops here; otherwise each handler would be attached twice and run
        // twice per event.
        if (!IsAlive || _subscribed) return;
        Log.Write("Max SDK Initialized");
        var e = Network.AppOpen;
        e.Loaded += OnLoaded;
        e.LoadFailed += OnLoadFailed;
        e.Displayed += OnDisplayed;
        e.Hidden += OnHidden;
        _subscribed = true;
        LoadAppOpenAd();
    }

    private void LoadAppOpenAd() => Network.LoadAppOpen(maxAppOpenId);

    public void ShowAppOpenAd()
    {
        if (!isAdLoaded)
        {
            Log.Write("App Open Ad is not loaded yet.");
            return;
        }
        Network.ShowAppOpen(maxAppOpenId);
        // One load serves one show; OnHidden requests the replacement.
        isAdLoaded = false;
    }

    private void OnLoaded(MaxAdInfo info)
    {
        Log.Write("App Open Ad Loaded");
        isAdLoaded = true;
        // The first ad shows as soon as it loads. Later ones wait for a return from the
        // background, unless one is already pending because no ad was loaded at that moment.
        if (!hasAdBeenShownAtStart || isResumedFromPause) ShowAppOpenAd();
    }

    private void OnLoadFailed(string unitId, string error)
    {
        Log.Error("App Open Ad Failed to Load: " + error);
        isAdLoaded = false;
        // A fixed 2 s retry, without the growing delay of the other formats.
        Invoke(LoadAppOpenAd, 2f);
    }

    private void OnDisplayed(MaxAdInfo info)
    {
        Log.Write("App Open Ad Displayed");
        hasAdBeenShownAtStart = true;
        isResumedFromPause = false;
    }

    private void OnHidden(MaxAdInfo info)
    {
        Log.Write("App Open Ad Hidden");
        LoadAppOpenAd();
    }

    /// <summary>
    /// Called with true on leaving and false on returning; only the return counts. With an ad
    /// loaded it shows at once; without one the flag stays set and OnLoaded shows the next ad.
    /// While the flag is set, further returns are ignored.
    /// </summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        Log.Write("Application resumed - Checking if App Open Ad should be shown" + pauseStatus + " + " + isResumedFromPause);
        if (pauseStatus || isResumedFromPause) return;
        isResumedFromPause = true;
        if (isAdLoaded) ShowAppOpenAd();
    }

    public void UnSubScriberCallbacks()
    {
        var network = Network;
        network.SdkInitialized -= OnSdkInitialized;
        if (!_subscribed) return;
        var e = network.AppOpen;
        e.Loaded -= OnLoaded;
        e.LoadFailed -= OnLoadFailed;
        e.Displayed -= OnDisplayed;
        e.Hidden -= OnHidden;
        // Reset so that a second call, such as the one from OnDestroy, stops early and a later
        // initialisation can attach the handlers again.
        _subscribed = false;
    }

    protected override void OnDestroy() => UnSubScriberCallbacks();

}
