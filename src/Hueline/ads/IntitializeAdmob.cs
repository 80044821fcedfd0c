/*
 * Runs the AdMob side of the game's ads: it requests, shows, retries and reports a banner, a
 * medium rectangle, an interstitial, a rewarded and an app-open ad. CallAds starts the network and
 * issues the first requests; after that the ads' own events drive reloads, retries and revenue
 * reports. AdsManager decides when this adapter is used, and the adapter calls back into it to
 * restart the pacing, hide the loading images and bring the banner back. The show methods for
 * interstitial and rewarded ads set the shared blockAppOpen flag, and delayed calls lift it again.
 * Callers that pass a continuation get it run through CallForSwitch, with or without an ad.
 */
using System.Collections;
using System.Globalization;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;

namespace Hueline.Ads;

public enum BannerType { Simple_Banner = 1, Smart_Banner = 2, Adaptive_Banner = 3 }

/// <summary>Configuration of one banner or medium-rectangle view.</summary>
public sealed class BannerAdData
{
    /// <summary>
    /// While AdsManager.TestAds is on, the request methods overwrite this with the network's test
    /// id, and the revenue reports read it from here afterwards.
    /// </summary>
    public string bannerAdUnitIds = "";
    public AdPosition BadsPosition = AdPosition.Bottom;
    /// <summary>
    /// Read by RequestBanner only; the medium rectangle has a fixed size whatever is set here.
    /// </summary>
    public BannerType bannerType = BannerType.Simple_Banner;
}

public sealed class InterstialAdData
{
    public string admobInterstialID = "";
}

/// <summary>
/// The adapter to the first ad network: one banner, one medium rectangle, one interstitial, one
/// rewarded and one app-open ad, with their fixed retry limits and reloads, and the revenue reports.
/// <see cref="blockAppOpen"/> keeps the app-open ad away from every other full-screen ad.
/// </summary>
public sealed class IntitializeAdmob : Component
{
    public static IntitializeAdmob? instance { get => Instances.Get<IntitializeAdmob>(); set => Instances.Set(value); }

    public IAdMobBannerView? bannerView;
    public IAdMobBannerView? bannerViewMrec;
    public IAdMobFullScreenAd? interstitialAd;
    private IAdMobRewardedAd? rewardedAd;
    public BannerAdData BannerData = new();
    public BannerAdData BannerDataMrec = new();
    public InterstialAdData InterData = new();
    public string RewardedAdID = "";
    /// <summary>
    /// Counts failed loads of the banner and the medium rectangle together and is not reset on
    /// success, so the retry limits hold for the life of this component.
    /// </summary>
    private int BannerFailed;
    /// <summary>
    /// Counts failed shows, not failed loads: a load that fails is only logged.
    /// </summary>
    private int InterFailed;
    private int rewardedVideoFailedCount;
    /// <summary>
    /// A single slot for what follows the interstitial: ShowInterstitialAd fills it and
    /// RunCallForSwitch empties it.
    /// </summary>
    private Action? CallForSwitch;
    /// <summary>While true no app-open ad is shown.</summary>
    public static bool blockAppOpen { get => GameState.Current.BlockAppOpen; set => GameState.Current.BlockAppOpen = value; }

    // ---- app-open half
    private static bool firstAppopen { get => GameState.Current.FirstAppOpen; set => GameState.Current.FirstAppOpen = value; }
    /// <summary>
    /// Set when a load succeeds and cleared once the ad has closed or failed to show, so null means
    /// there is nothing to present.
    /// </summary>
    private IAdMobFullScreenAd? appopenad;
    /// <summary>
    /// True from the ad's Opened event until its dismissal has been handled; it stops a second show
    /// in between.
    /// </summary>
    private bool isShowingAd;
    public string AppOpenId = "";
    /// <summary>
    /// Local time read from clock, fixed when the ad loads rather than when it is shown.
    /// </summary>
    private DateTime expiretime;
    /// <summary>
    /// An ad loaded at 10:00 expires at 14:00; the comparison is strict, so at exactly 14:00 it no
    /// longer counts as fresh.
    /// </summary>
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromHours(4);
    /// <summary>
    /// The last state reported to OnApplicationPause, kept to drop repeated reports.
    /// </summary>
    private bool isPaused;

    /// <summary>Local time as the app-open freshness reads it; tests move it on.</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    private static IAdMobNetwork Network => AdPlatform.AdMob;
    /// <summary>
    /// Goes through the singleton getter, which creates a manager if none is found and throws when
    /// no runtime is running.
    /// </summary>
    private static AdsManager Ads => AdsManager.instance;
    private static bool Reachable => AdPlatform.Connectivity.IsReachable;

    // Limits per launch.
    public const int BannerRetries = 4, MrecRetries = 2, InterstitialShowRetries = 9, RewardedShowRetries = 15;

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        try
        {
            Log.Write("NPA Valueeeeee: " + PrefsStore.GetString(StoredKeys.NPAValue));
            // The desktop never dims the window on its own; nothing to switch off.
        }
        catch (Exception e)
        {
            Log.Write(e.Message);
        }
    }

    protected override void Start()
    {
        PrefsStore.SetInt(StoredKeys.GallerySelected, 0);
        PrefsStore.SetInt(StoredKeys.CameFromSplash, 1);
    }

    /// <summary>Starts the network and the first requests.</summary>
    public void CallAds()
    {
        var network = Network;
        // Set before Initialize, so that it is already in force when the first ad events arrive.
        network.RaiseAdEventsOnMainThread = true;
        network.Initialize(() =>
        {
            // The answer may come much later, so both conditions are checked when it arrives and
            // not only when CallAds runs.
            if (!IsAlive || Ads.stopAds) return;
            RequestAdmobInterstitial();
            RequestBanner();
            // The app-open ad is loaded only with more than 200 MB of memory available; the other
            // formats are requested regardless.
            if (Ads.ExtraCheck()) LoadOpenApp();
            RequestBannerMrecBannerAd();
        });
        // Counted from this call, not from the end of the initialization. RequestRewardedVideo
        // tests stopAds again when the ten seconds are over.
        if (!Ads.stopAds) Invoke(RequestRewardedVideo, 10f);
    }

    // ---- banner ----------------------------------------------------------------------------------

    public void RequestBanner()
    {
        // Retries come back through this method, so turning stopAds on also ends a retry that was
        // already scheduled.
        if (Ads.stopAds) return;
        // Only one banner view is held at a time; a retry replaces the failed view instead of
        // adding another.
        if (bannerView != null) DestroyBannerView();
        if (Ads.TestAds) BannerData.bannerAdUnitIds = Network.TestUnitId(TestAdFormat.Banner);
        // The last arm takes Smart_Banner and also any number that is not a named BannerType.
        var size = BannerData.bannerType switch
        {
            BannerType.Adaptive_Banner => AdSizeKind.AnchoredAdaptive,
            BannerType.Simple_Banner => AdSizeKind.Standard,
            _ => AdSizeKind.Smart,
        };
        var view = Network.CreateBanner(BannerData.bannerAdUnitIds, size, BannerData.BadsPosition);
        bannerView = view;
        // The handlers use the local view and not the field, so they keep describing their own
        // view after bannerView has been replaced.
        view.Loaded += () => Log.Write("Banner view loaded an ad with response : " + view.ResponseInfo);
        view.LoadFailed += error =>
        {
            // A failure without internet neither uses up the budget nor schedules another attempt.
            if (!Reachable) return;
            BannerFailed++;
            // With a limit of 4, failures one to four each schedule a new request after 3 seconds;
            // the fifth does not.
            if (BannerFailed <= BannerRetries) Invoke(RequestBanner, 3f);
            Log.Write("Banner view failed to load an ad with error : " + error);
        };
        view.Paid += value =>
        {
            AdjustCustomEvent.Instance?.SendAdmobRevEvent(value);
            AppmetricaAnalytics.ReportRevenue_Admob(value, AdFormat.Banner, BannerData.bannerAdUnitIds, null);
        };
        RegisterViewLogs(view);
        view.Load();
    }

    /// <summary>
    /// Serves the banner and the medium rectangle alike, so these log lines do not tell which of
    /// the two raised them.
    /// </summary>
    private static void RegisterViewLogs(IAdMobBannerView view)
    {
        view.Impression += () => Log.Write("Banner view recorded an impression.");
        view.Clicked += () => Log.Write("Banner view was clicked.");
        view.Opened += () => Log.Write("Banner view full screen content opened.");
        view.Closed += () => Log.Write("Banner view full screen content closed.");
    }

    public void ShowBanner() => bannerView?.Show();
    public void HideBanner() => bannerView?.Hide();

    public void DestroyBannerView()
    {
        if (bannerView == null) return;
        Log.Write("Destroying banner view.");
        bannerView.Destroy();
        // Clearing the field turns ShowBanner and HideBanner into no-ops until the next request.
        bannerView = null;
    }

    // ---- medium rectangle ------------------------------------------------------------------------

    public void RequestBannerMrecBannerAd()
    {
        if (Ads.stopAds) return;
        if (bannerViewMrec != null) DestroyMrecBannerView();
        if (Ads.TestAds) BannerDataMrec.bannerAdUnitIds = Network.TestUnitId(TestAdFormat.Banner);
        var view = Network.CreateBanner(BannerDataMrec.bannerAdUnitIds, AdSizeKind.MediumRectangle, BannerDataMrec.BadsPosition);
        bannerViewMrec = view;
        view.Loaded += () => Log.Write("Banner view loaded an ad with response : " + view.ResponseInfo);
        view.LoadFailed += error =>
        {
            // The budget is shared with the banner's, and counted with or without internet.
            BannerFailed++;
            // If the banner has already failed twice, the first failure here makes the count 3,
            // which is over the limit of 2, so there is no retry.
            if (BannerFailed <= MrecRetries) Invoke(RequestBannerMrecBannerAd, 3f);
            Log.Write("Banner view failed to load an ad with error : " + error);
        };
        view.Paid += value =>
        {
            AdjustCustomEvent.Instance?.SendAdmobRevEvent(value);
            AppmetricaAnalytics.ReportRevenue_Admob(value, AdFormat.Banner, BannerDataMrec.bannerAdUnitIds, null);
        };
        RegisterViewLogs(view);
        view.Load();
        // Hidden straight after the load starts, so the rectangle stays out of sight until a
        // screen asks for it.
        view.Hide();
    }

    /// <summary>
    /// Not a pure query: it also shows the rectangle. True means that a view exists, not that an ad
    /// has loaded into it.
    /// </summary>
    public bool ExistMrecBannerAd()
    {
        if (bannerViewMrec == null) return false;
        Log.Write("is Showing MREC banner view.");
        bannerViewMrec.Show();
        return true;
    }

    public void ShowMrecBannerAd() => bannerViewMrec?.Show();
    public void HideMrecBannerAd() => bannerViewMrec?.Hide();

    public void DestroyMrecBannerView()
    {
        if (bannerViewMrec == null) return;
        Log.Write("Destroying Mrec banner view.");
        bannerViewMrec.Destroy();
        bannerViewMrec = null;
    }

    // ---- interstitial ----------------------------------------------------------------------------

    public void RequestAdmobInterstitial()
    {
        if (Ads.stopAds) return;
        if (Ads.TestAds)
        {
            Log.Write("In test ID");
            InterData.admobInterstialID = Network.TestUnitId(TestAdFormat.Interstitial);
        }
        // The old ad is released before the new load starts, so IsInterAvailable answers false
        // until the callback stores a new one.
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        Log.Write("Loading the interstitial ad.");
        Network.LoadInterstitial(InterData.admobInterstialID, (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Log.Write("interstitial ad failed to load an ad with error : " + (error ?? "no ad"));
                return;
            }
            interstitialAd = ad;
            RegisterInterstitialEvents(ad);
        });
    }

    /// <summary>
    /// Needs internet, a loaded ad and a due pacing timer (play_ad). ShowInterstitialAd tests only
    /// the ad, so a caller that wants the pacing respected must ask here first.
    /// </summary>
    public bool IsInterAvailable()
    {
        if (!Reachable) return false;
        return interstitialAd != null && interstitialAd.CanShowAd() && Ads.play_ad;
    }

    /// <summary>Shows the loaded interstitial; <paramref name="LoadScene"/> runs when it is over, or at once when it cannot be shown.</summary>
    public void ShowInterstitialAd(Action? LoadScene)
    {
        // Stored before anything else, because both the early exit below and the ad's events fetch
        // the continuation from this field.
        CallForSwitch = LoadScene;
        blockAppOpen = true;
        // The timer restarts even if no ad can be shown, so the next interval counts from this
        // attempt.
        Ads.RestartPacing();
        if (interstitialAd == null || !interstitialAd.CanShowAd())
        {
            Log.Write("No interstitial ad to show: going on without it");
            GoOnWithoutAd();
            return;
        }
        interstitialAd.Show();
    }

    // The player must never wait on an interstitial that is not coming.
    private void GoOnWithoutAd()
    {
        Ads.HideLoadingImages();
        Invoke(unblockAppOpen, 1f);
        RunCallForSwitch();
    }

    private void RunCallForSwitch()
    {
        var next = CallForSwitch;
        // Emptied before the call: the continuation runs once even if a second event follows, and
        // it may itself ask for an interstitial without having its new continuation wiped.
        CallForSwitch = null;
        if (next == null) return;
        Log.Write("Interstitial ad full screen content CallForSwitch");
        next();
    }

    private void RegisterInterstitialEvents(IAdMobFullScreenAd ad)
    {
        var dispatcher = SceneObject.Runtime.Dispatcher;
        ad.Clicked += () => Log.Write("Interstitial ad was clicked.");
        ad.Opened += () => Log.Write("Interstitial ad full screen content opened.");
        ad.Paid += value =>
        {
            AppmetricaAnalytics.ReportRevenue_Admob(value, AdFormat.Interstitial, InterData.admobInterstialID, null);
            AdjustCustomEvent.Instance?.SendAdmobRevEvent(value);
        };
        // The work is posted to the dispatcher, and the component may be gone by the time it runs,
        // hence the IsAlive test.
        ad.Closed += () => dispatcher.Post(() =>
        {
            if (!IsAlive) return;
            Ads.HideLoadingImages();
            // The block outlasts the ad by a second, so that a resume reported as the ad closes
            // does not bring up an app-open ad right behind it.
            Invoke(unblockAppOpen, 1f);
            RunCallForSwitch();
            Ads.ShowBannerAd();
            Log.Write("Interstitial ad full screen content closed.");
            Invoke(RequestAdmobInterstitial, 10f);
        });
        ad.Failed += error =>
        {
            InitializeFirebase_CB.Log("AdMobInterstitialFail");
            // Comes before the internet check: the player goes on in either case, and being
            // offline only skips the retry.
            GoOnWithoutAd();
            if (!Reachable) return;
            Log.Write("Interstitial ad failed to open full screen content with error : " + error);
            InterFailed++;
            // Failures one to nine each request a new ad after 3 seconds; the tenth does not.
            if (InterFailed <= InterstitialShowRetries) Invoke(RequestAdmobInterstitial, 3f);
        };
    }

    // ---- rewarded --------------------------------------------------------------------------------

    public void RequestRewardedVideo()
    {
        if (Ads.stopAds) return;
        if (Ads.TestAds) RewardedAdID = Network.TestUnitId(TestAdFormat.Rewarded);
        // A failed load leaves the earlier rewardedAd in place; the field changes only when a new
        // ad has arrived and has its handlers.
        Network.LoadRewarded(RewardedAdID, (ad, error) =>
        {
            if (error != null)
            {
                Log.Write("Rewarded interstitial ad failed to load an ad with error : " + error);
                return;
            }
            if (ad == null)
            {
                Log.Write("Unexpected error: Rewarded interstitial load event fired with null ad and null error.");
                return;
            }
            RegisterRewardedEvents(ad);
            rewardedAd = ad;
        });
    }

    /// <summary>
    /// Unlike IsInterAvailable, this tests neither the connection nor the pacing, since a rewarded
    /// video is not tied to the timer.
    /// </summary>
    public bool IsRewardedVideoAvaialable() => rewardedAd != null && rewardedAd.CanShowAd();

    /// <summary><paramref name="rewardFun"/> runs on the main thread once the reward is earned, never otherwise.</summary>
    public void ShowRewardedVideo(Action? rewardFun)
    {
        // Set ahead of the check so that it is in force before the ad opens; the branch without an
        // ad takes it back at once.
        blockAppOpen = true;
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            InitializeFirebase_CB.Log("ShowRewardAdmob");
            var dispatcher = SceneObject.Runtime.Dispatcher;
            // The reward callback is separate from Closed: closing the video does not run
            // rewardFun, it only restores the banner and prepares the next ad.
            rewardedAd.Show(_ =>
            {
                if (rewardFun == null) return;
                Log.Write("causing Issue On Close");
                dispatcher.Post(rewardFun);
            });
        }
        else
        {
            Log.Write("No Video Available!");
            blockAppOpen = false;
        }
    }

    private void RegisterRewardedEvents(IAdMobRewardedAd ad)
    {
        var dispatcher = SceneObject.Runtime.Dispatcher;
        ad.Paid += value =>
        {
            Log.Write(string.Format(CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", value.Value, value.CurrencyCode));
            AppmetricaAnalytics.ReportRevenue_Admob(value, AdFormat.Rewarded, RewardedAdID, null);
            AdjustCustomEvent.Instance?.SendAdmobRevEvent(value);
        };
        ad.Impression += () => Log.Write("Rewarded ad recorded an impression.");
        ad.Clicked += () => Log.Write("Rewarded ad was clicked.");
        ad.Opened += () => Log.Write("Rewarded ad full screen content opened.");
        ad.Closed += () => dispatcher.Post(() =>
        {
            if (!IsAlive) return;
            // After closing, the banner returns at 0.5 s, app-open ads are allowed at 1 s and the
            // next video is requested at 2 s.
            Invoke(() => Ads.ShowBannerAd(), 0.5f);
            Log.Write("Rewarded ad full screen content closed.");
            Invoke(unblockAppOpen, 1f);
            Invoke(RequestRewardedVideo, 2f);
        });
        ad.Failed += _ =>
        {
            Log.Write("HandleRewardedAdFailedToLoad event received with message");
            // The count is tested before it is raised, so values 0 to 14 pass and fifteen retries
            // are possible. Offline failures are not counted.
            if (!Reachable || rewardedVideoFailedCount >= RewardedShowRetries) return;
            rewardedVideoFailedCount++;
            Log.Write("Rewarded Video Default Failed ");
            Invoke(RequestRewardedVideo, 5f);
        };
    }

    /// <summary>
    /// Shows the same rewardedAd as ShowRewardedVideo, but the reward is only logged and the caller
    /// is not told of it. A new ad is requested at once, whether or not one was shown.
    /// </summary>
    public void ShowRewardedInterstitialVideo()
    {
        blockAppOpen = true;
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            rewardedAd.Show(reward =>
            {
                Log.Write(string.Format(CultureInfo.InvariantCulture, "Rewarded ad granted a reward: {0} {1}", reward.Amount, reward.Type));
                Log.Write("OnReward Complete Video");
            });
        }
        else
        {
            Log.Write("No Video Available!");
            blockAppOpen = false;
        }
        RequestRewardedVideo();
    }

    /// <summary>
    /// A routine: calling it only creates the enumerator, and nothing waits or runs until that is
    /// started. A null action just lets the delay pass.
    /// </summary>
    public IEnumerator ExecuteWithDelay(Action? action, float delay)
    {
        yield return Wait.Seconds(delay);
        action?.Invoke();
    }

    // ---- app-open ad -----------------------------------------------------------------------------

    /// <summary>True while the loaded app-open ad is there, unused and younger than four hours.</summary>
    public bool IsAppOpenAdTimedOut => appopenad != null && appopenad.CanShowAd() && clock() < expiretime;

    public void LoadOpenApp()
    {
        if (Ads.stopAds) return;
        if (Ads.TestAds) AppOpenId = Network.TestUnitId(TestAdFormat.AppOpen);
        Network.LoadAppOpen(AppOpenId, (ad, error) =>
        {
            if (error != null || ad == null)
            {
                Log.Write("Failed to load the ad with error : " + (error ?? "no ad"));
                return;
            }
            Log.Write("App open ad loaded with response : " + ad.ResponseInfo);
            appopenad = ad;
            // Freshness starts at the load, so time spent waiting for a chance to show counts
            // against the four hours.
            expiretime = clock() + TIMEOUT;
        });
    }

    /// <summary>The launch app-open ad: tried once per launch, shown only if it has loaded by then.</summary>
    public void showAppOpenOnStart()
    {
        if (firstAppopen) return;
        firstAppopen = true;
        ShowAppOpenAdIfAvailable();
    }

    /// <summary>
    /// Does nothing while another full-screen ad holds the block, while an app-open ad is up, or
    /// when the loaded ad is missing, used or expired.
    /// </summary>
    public void ShowAppOpenAdIfAvailable()
    {
        var ad = appopenad;
        if (blockAppOpen || ad == null || isShowingAd || !IsAppOpenAdTimedOut) return;
        InitializeFirebase_CB.Log("ShowAppOpen");
        var dispatcher = SceneObject.Runtime.Dispatcher;
        // The handlers are attached at show time rather than on load. Closing and failing both
        // clear appopenad, so a later show works on a newly loaded ad. Only the dismissal goes
        // through the dispatcher.
        ad.Closed += () => dispatcher.Post(HandleAdDidDismissFullScreenContent);
        ad.Opened += HandleAdDidPresentFullScreenContent;
        ad.Failed += HandleAdFailedToPresentFullScreenContent;
        ad.Impression += HandleAdDidRecordImpression;
        ad.Paid += HandlePaidEvent;
        // The handlers for dismissal and failure both call ShowBannerAd, which undoes this.
        Ads.HideBannerAd();
        ad.Show();
    }

    public void HandleAdDidDismissFullScreenContent()
    {
        if (!IsAlive) return;
        Log.Write("Closed app open ad");
        // Both fields are reset before the reload is scheduled, so the used ad cannot be offered
        // again while the next one loads.
        appopenad = null;
        isShowingAd = false;
        Invoke(LoadOpenApp, 1f);
        Ads.ShowBannerAd();
        Invoke(unblockAppOpen, 1f);
    }

    /// <summary>
    /// Brings back the banner hidden before the attempt and drops the ad, so it is not tried again
    /// on the next resume.
    /// </summary>
    public void HandleAdFailedToPresentFullScreenContent(string error)
    {
        Ads.ShowBannerAd();
        Log.Write(string.Format(CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", error));
        appopenad = null;
    }

    public void HandleAdDidPresentFullScreenContent()
    {
        Log.Write("Displayed app open ad");
        isShowingAd = true;
    }

    public void HandleAdDidRecordImpression() => Log.Write("Recorded ad impression");

    public void HandlePaidEvent(AdValue adValue)
    {
        AdjustCustomEvent.Instance?.SendAdmobRevEvent(adValue);
        AppmetricaAnalytics.ReportRevenue_Admob(adValue, AdFormat.AppOpen, AppOpenId, null);
    }

    /// <summary>The window went to the background (true) or came back (false).</summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        // Only a change of state is acted on; a second report of the same state would otherwise
        // schedule the calls below twice.
        if (pauseStatus == isPaused) return;
        isPaused = pauseStatus;
        if (pauseStatus)
        {
            // A block still held when the window goes to the background is lifted after 5 seconds,
            // so it does not depend on an ad event to end it.
            if (blockAppOpen) Invoke(unblockAppOpen, 5f);
            return;
        }
        // Tried before the block is reset: when the player returns from an interstitial or a
        // video, blockAppOpen is still true and no app-open ad follows. Resetting first would put
        // two full-screen ads in a row.
        ShowAppOpenAdIfAvailable();
        Invoke(ResetAppOpen, 1f);
    }

    public void unblockAppOpen() => blockAppOpen = false;
    public void ResetAppOpen() => blockAppOpen = false;
}
