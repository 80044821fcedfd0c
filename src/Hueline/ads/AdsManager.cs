using System.Collections;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;

namespace Hueline.Ads;

/// <summary>
/// The one place every screen asks for an ad. Chooses the network (the mediation network on a device
/// with more memory than <see cref="MemorySizeRequired"/>, the first network otherwise), paces
/// interstitials with a timer, starts both networks after launch and lowers the graphics quality on
/// devices with little memory.
/// </summary>
public sealed class AdsManager : Singletons<AdsManager>
{
    /// <summary>Total memory a high-memory device must exceed, in MB.</summary>
    public const int DefaultMemorySizeRequired = 4096;
    /// <summary>At or below this total memory the low-quality graphics level is chosen.</summary>
    public const long LowEndMemoryMb = 3072;

    public Image? videoNotAvaiable;
    public int MemorySizeRequired = DefaultMemorySizeRequired;
    /// <summary>True on a high-memory device; decided once per launch.</summary>
    public bool ismemoryLimit;
    public Max_Ad_Manager? maxAdManager;
    public IntitializeAdmob? Admob;
    public SceneObject[] loadingImage = Array.Empty<SceneObject>();
    public bool TestAds;
    /// <summary>True while a gallery picture is played (set by the level manager).</summary>
    public static bool isGallery { get => GameState.Current.IsGallery; set => GameState.Current.IsGallery = value; }
    public float Delay_Time = 40;
    public float DelayTimeGallery = 40;
    /// <summary>Seconds the pacing timer has run since the last full-screen ad.</summary>
    public float get_touch;
    public bool IsPlay_Count;
    /// <summary>An interstitial is due.</summary>
    public bool play_ad;
    public bool stopAds;
    public Image? blackImage;
    public Image? noAdBgImage, noAdTextImage;
    /// <summary>True from enabling until the first gameplay scene has used it.</summary>
    public static bool cameFromSplash { get => GameState.Current.CameFromSplash; set => GameState.Current.CameFromSplash = value; }

    private int Ads_Frequency;

    /// <summary>The interstitial interval of a frequency level.</summary>
    public static float FrequencyInterval(int frequency) => frequency switch { 1 => 30f, 2 => 40f, _ => 20f };

    protected override void Awake()
    {
        MultiTouch.Enabled = false;
        // The ads object comes from the start-up scene and serves every later one.
        if (instance == this) SceneObject.MakePersistent(SceneObject);
    }

    protected override void OnEnable()
    {
        IsPlay_Count = true;
        cameFromSplash = true;
        MultiTouch.Enabled = false;
        StartRoutine(LowEndAdjustment());
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        ismemoryLimit = Device.Profile.TotalMemoryMb > MemorySizeRequired;
        yield return Wait.EndOfFrame;
        if (Exists(Admob)) Admob!.CallAds();
        if (ismemoryLimit)
        {
            yield return Wait.Seconds(1);
            if (Exists(maxAdManager)) maxAdManager!.MaxInitialize();
            yield return Wait.Seconds(7);
        }
        else
        {
            Log.Write("Initialize Admob");
            yield return Wait.Seconds(7);
        }
        Ads_Frequency = PrefsStore.GetInt(StoredKeys.Ads_Frequency);
        if (PrefsStore.GetInt(StoredKeys.Ads_FrequencyOnStart) == 1)
        {
            Delay_Time = FrequencyInterval(Ads_Frequency);
        }
        else
        {
            Delay_Time = 40;
            PrefsStore.SetInt(StoredKeys.Ads_FrequencyOnStart, 1);
        }
    }

    private IEnumerator LowEndAdjustment()
    {
        yield return Wait.Seconds(1);
        var quality = QualitySettings.Of(SceneObject.Runtime);
        if (Device.Profile.TotalMemoryMb <= LowEndMemoryMb)
        {
            quality.SetQualityLevel(0, true);
            Log.Write("Low-end device detected. Adjusting settings for better performance.");
        }
        else
        {
            quality.SetQualityLevel(1, true);
            Log.Write("High-end device detected. Enabling higher quality settings.");
        }
    }

    /// <summary>The interstitial pacing timer.</summary>
    protected override void Update()
    {
        if (!IsPlay_Count) return;
        get_touch += Time.DeltaTime;
        if (isGallery)
        {
            if (get_touch < DelayTimeGallery) return;
            DelayTimeGallery = 30;
            IsPlay_Count = false;
            play_ad = true;
        }
        else if (get_touch >= Delay_Time)
        {
            IsPlay_Count = false;
            play_ad = true;
            Delay_Time = FrequencyInterval(Ads_Frequency);
        }
    }

    // Nothing in the game calls it; kept for scene bindings.
    private void Delay() => Delay_Time = FrequencyInterval(Ads_Frequency);

    /// <summary>Restarts the pacing timer: the adapters call this when a full-screen ad is shown.</summary>
    public void RestartPacing()
    {
        play_ad = false;
        get_touch = 0;
        IsPlay_Count = true;
    }

    // ---- banners and medium rectangles -----------------------------------------------------------

    public void ShowBannerAd()
    {
        if (!ismemoryLimit)
        {
            Log.Write("Show Admob Banner");
            if (Exists(Admob)) Admob!.ShowBanner();
        }
        else if (Exists(maxAdManager) && maxAdManager!.MaxAdLoaded)
        {
            Log.Write("Show Max Banner");
            if (Exists(Admob)) Admob!.HideBanner();
            maxAdManager.ShowMaxBanner();
        }
    }

    public void HideBannerAd()
    {
        if (ismemoryLimit)
        {
            if (Exists(maxAdManager)) maxAdManager!.HideMaxBanner();
            Log.Write("Hide Banner Max");
        }
        else
        {
            Log.Write("Hide Banner Admob");
        }
        if (Exists(Admob)) Admob!.HideBanner();
    }

    public void ShowMrecAd()
    {
        if (Exists(Admob)) Admob!.ShowMrecBannerAd();
    }

    public void HideMrecAd()
    {
        if (Exists(Admob)) Admob!.HideMrecBannerAd();
    }

    public bool AdmobExistMREC() => Exists(Admob) && Admob!.ExistMrecBannerAd();

    public void DestroyBanner()
    {
        if (Exists(Admob)) Admob!.DestroyBannerView();
    }

    // ---- interstitials ---------------------------------------------------------------------------

    public bool IsInterAvailable() =>
        (Exists(Admob) && Admob!.IsInterAvailable()) || (Exists(maxAdManager) && maxAdManager!.IsMaxInterAvailable());

    public bool IsMaxInterAvailable() =>
        ismemoryLimit && AdPlatform.Connectivity.IsReachable && Exists(maxAdManager)
        && AdPlatform.Max.IsInterstitialReady(maxAdManager!.maxIntersialId) && play_ad;

    /// <summary><paramref name="LoadScene"/> runs once the interstitial is over, or at once when none can be shown.</summary>
    public void ShowInterstitialAd(Action? LoadScene)
    {
        InitializeFirebase_CB.Log("TotalInterstitialCount");
        if (MaxChosen()) maxAdManager!.ShowMaxInterstitial(LoadScene);
        else if (Exists(Admob)) Admob!.ShowInterstitialAd(LoadScene);
        else
        {
            Log.Write("No ad network is running: going on without an interstitial");
            LoadScene?.Invoke();
        }
    }

    private bool MaxChosen() => Exists(maxAdManager) && maxAdManager!.IsMaxInterAvailable() && ismemoryLimit;

    /// <summary>A loading image for 1.5 s of real time, then the interstitial; the continuation runs in any case.</summary>
    public void ShowInterstitialAdWithImage(Action? LoadScene) => StartRoutine(InterstitialWithImage(LoadScene));

    private IEnumerator InterstitialWithImage(Action? LoadScene)
    {
        var max = MaxChosen();
        var admob = !max && Exists(Admob) && Admob!.IsInterAvailable();
        if (!max && !admob)
        {
            yield return Wait.RealSeconds(1.5f);
            LoadScene?.Invoke();
            HideMrecAd();
            yield break;
        }
        var images = loadingImage.Where(SceneObject.Exists).ToArray();
        if (images.Length > 0) images[GameRandom.Range(0, images.Length)].SetActive(true);
        yield return Wait.RealSeconds(1.5f);
        void Then()
        {
            LoadScene?.Invoke();
            HideMrecAd();
        }
        if (max && Exists(maxAdManager)) maxAdManager!.ShowMaxInterstitial(Then);
        else if (Exists(Admob)) Admob!.ShowInterstitialAd(Then);
        else Then();
    }

    /// <summary>Switches off every loading image (the adapters do it when an interstitial is over).</summary>
    public void HideLoadingImages()
    {
        foreach (var o in loadingImage)
            if (SceneObject.Exists(o) && o.ActiveSelf) o.SetActive(false);
    }

    // ---- rewarded videos -------------------------------------------------------------------------

    /// <summary><paramref name="rewardFun"/> runs at most once, and only when the reward was earned.</summary>
    public void ShowRewardedAd(Action? rewardFun)
    {
        if (IsMaxRewardedAvailable() && ismemoryLimit)
        {
            maxAdManager!.ShowMaxRewardedAd(() => rewardFun?.Invoke());
        }
        else if (Exists(Admob) && Admob!.IsRewardedVideoAvaialable())
        {
            Log.Write("AdMob RewardedVideoAvailable");
            Admob.ShowRewardedVideo(() => rewardFun?.Invoke());
        }
        else
        {
            Log.Write("AdMob RewardedVideo not Available");
            ShowVideoNotAvailable();
        }
    }

    public bool IsMaxRewardedAvailable() =>
        ExtraCheck() && ismemoryLimit && Exists(maxAdManager) && AdPlatform.Max.IsRewardedReady(maxAdManager!.maxRewardedAdId);

    private void ShowVideoNotAvailable()
    {
        var notice = videoNotAvaiable;
        if (notice == null || !notice.IsAlive || notice.SceneObject.ActiveInHierarchy) return;
        // A routine of this lasting component, so a scene change cannot leave the notice up for good.
        StartRoutine(FadeNotice(notice));
    }

    private static IEnumerator FadeNotice(Image notice)
    {
        notice.SceneObject.SetActive(true);
        var start = notice.Color.WithAlpha(0);
        notice.Color = start;
        for (var t = 0f; t < 1f; t += Time.DeltaTime)
        {
            notice.Color = start.WithAlpha(0.785f * t);
            yield return null;
        }
        for (var t = 0f; t < 0.5f; t += Time.DeltaTime)
        {
            notice.Color = start.WithAlpha(0.785f * (1 - t / 0.5f));
            yield return null;
        }
        notice.Color = start;
        notice.SceneObject.SetActive(false);
    }

    // ---- app-open, memory, device ----------------------------------------------------------------

    public void ShowAppOpen()
    {
        if (Exists(Admob)) Admob!.showAppOpenOnStart();
    }

    public bool ExtraCheck()
    {
        try
        {
            if (GetAvailableMemory() > 200) return true;
            Log.Write("Ads not initlize");
            return false;
        }
        catch (Exception e)
        {
            Log.Write(e.Message);
            return false;
        }
    }

    /// <summary>Available memory in MB: the device's reading on Android, 7000 anywhere else.</summary>
    public long GetAvailableMemory()
    {
        var profile = Device.Profile;
        if (!profile.IsAndroid) return 7000;
        try
        {
            if (profile.AvailableMemoryMb < 0) throw new InvalidOperationException("the memory information is not available");
            return profile.AvailableMemoryMb;
        }
        catch (Exception e)
        {
            Log.Write(e.Message);
            return 20;
        }
    }

    /// <summary>Answers true whatever it is given; no probe is made.</summary>
    public bool CheckPing(string pingg) => true;

    public float BetteryHealth() => Device.Profile.BatteryLevel;

    // ---- faded scene changes ---------------------------------------------------------------------

    public void LoadScene(string sceneName, float fadeValue)
    {
        void Load()
        {
            Tweens.KillAll();
            noAdBgImage?.SceneObject.SetActive(false);
            noAdTextImage?.SceneObject.SetActive(false);
            SceneManager.LoadSceneAsync(sceneName);
        }
        if (blackImage is { IsAlive: true } black) black.TweenAlpha(fadeValue, 0.5f).OnComplete(Load);
        else Load();
    }

    public void ResetBlackImage() => blackImage?.TweenAlpha(0, 0.5f);

    private static bool Exists(Component? c) => c != null && c.IsAlive;
}
