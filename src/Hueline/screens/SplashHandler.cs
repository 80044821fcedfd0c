using System.Collections;
using Hueline.Ads;
using Hueline.Engine;
using Hueline.Platform;
using Hueline.Devices;

namespace Hueline.Screens;

/// <summary>
/// The splash's two roles. The animation object plays the splash for the screen class; the loader
/// object sets up the vibrator, classifies the processor, and at the end of the splash asks for the
/// launch app-open ad and opens the game.
/// </summary>
public sealed class SplashHandler : Component
{
    public const string GameplayScene = SceneNames.Gameplay;
    public const string CameFromSplashKey = Game.StoredKeys.CameFromSplash;
    public const string PhoneState = "SplashAnim1";
    public const string TabletState = "SplashAnim2";

    /// <summary>The handler enabled last; later scenes ask it for the processor type.</summary>
    public static SplashHandler? instance { get => Instances.Get<SplashHandler>(); set => Instances.Set(value); }

    /// <summary>True on the loader object, false on the animation object.</summary>
    public bool isStartloading;

    /// <summary>The animation object's animator.</summary>
    public SplashAnimator? animator;

    /// <summary>
    /// On the loader: how long the splash may take before the game is opened anyway, so a splash
    /// whose animation never ran cannot keep the player out. 0 switches the guard off.
    /// </summary>
    public float fallbackSeconds = 8f;

    private bool _gameplayRequested;
    private bool _waitingForConsent;

    protected override void OnEnable() => instance = this;

    protected override void Start()
    {
        if (isStartloading)
        {
            Vibration.Initialize();
            Log.Write("Processor Type: " + GetProcessorType());
            if (fallbackSeconds > 0) Invoke(OpenIfStuck, fallbackSeconds);
            return;
        }
        try
        {
            switch (ResCheck.Current)
            {
                case ResType.iphone6:
                    animator!.Rebind();
                    animator.Play(PhoneState);
                    break;
                case ResType.tab:
                    animator!.Rebind();
                    animator.Play(TabletState);
                    break;
            }
            animator!.Enabled = true;
        }
        catch (Exception e)
        {
            Log.Write(e.Message);
        }
    }

    /// <summary>The processor family of this device; reads only the device, so any scene may ask.</summary>
    public ProcessorType GetProcessorType() => ClassifyProcessor(Device.Profile);

    public static ProcessorType ClassifyProcessor(DeviceProfile device) => ProcessorClass.Of(device);

    /// <summary>The chip number after "msm", "sdm" or "sm" (tried in that order), or int.MaxValue when none is found.</summary>
    public static int ExtractSnapdragonModel(string platform) => ProcessorClass.SnapdragonModel(platform);

    /// <summary>End of the splash: remembers where the game came from and opens it.</summary>
    public void LoadGamePlay()
    {
        if (!isStartloading || _waitingForConsent) return;
        _gameplayRequested = true;
        PrefsStore.SetInt(CameFromSplashKey, 1);
        Tweens.KillAll();
        SceneManager.LoadSceneAsync(GameplayScene);
    }

    /// <summary>End of the splash: the launch app-open ad, if the ad network has one ready.</summary>
    public void LoadAppOpen()
    {
        if (!isStartloading || _waitingForConsent) return;
        if (ConsentPending)
        {
            // The hand-over waits for the consent step: the ads it switches on serve the launch ad and the game.
            _waitingForConsent = true;
            StartRoutine(AfterConsent());
            return;
        }
        var admob = AdsManager.instance.Admob;
        if (admob != null && admob.IsAlive) admob.showAppOpenOnStart();
        else Log.Write("App open on start skipped: the AdMob adapter is not running");
    }

    private bool ConsentPending => SceneObject.Runtime.FindObjectOfType<UmpManager1>() is { Continued: false };

    private IEnumerator AfterConsent()
    {
        yield return Wait.Until(() => !ConsentPending);
        _waitingForConsent = false;
        LoadAppOpen();
        LoadGamePlay();
    }

    private void OpenIfStuck()
    {
        if (_gameplayRequested || _waitingForConsent) return;
        // The consent step always ends (its probe has a time-out), and the player may take a while on its form.
        if (ConsentPending)
        {
            Invoke(OpenIfStuck, 1f);
            return;
        }
        Log.Warning($"Splash did not finish within {fallbackSeconds} s; opening the game");
        LoadGamePlay();
    }
}
