using System.Collections;
using Hueline.Ads;
using Hueline.Engine;
using Hueline.Platform;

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

    private static readonly (string Codename, int Model)[] SnapdragonCodenames =
    {
        ("kona", 865), ("bengal", 662), ("lito", 765), ("trinket", 720), ("atoll", 730), ("sdm", 0), ("msm", 0),
    };

    private static readonly string[] SnapdragonKeywords = { "msm", "sdm", "sm" };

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

    public static ProcessorType ClassifyProcessor(DeviceProfile device)
    {
        if (!string.Equals(device.Platform, "Android", StringComparison.OrdinalIgnoreCase)) return ProcessorType.Unknown;
        var hardware = device.Hardware ?? "";
        var platform = device.BoardPlatform ?? "";
        Log.Write("Hardware: " + hardware);
        Log.Write("Platform: " + platform);

        int? model = null;
        var lower = platform.ToLowerInvariant();
        foreach (var (codename, number) in SnapdragonCodenames)
        {
            if (lower != codename) continue;
            Log.Write("Snapdragon codename matched model: " + number);
            model = number;
            break;
        }
        if (model == null && (hardware.Contains("qcom", StringComparison.Ordinal) || SnapdragonKeywords.Any(k => platform.Contains(k, StringComparison.Ordinal))))
            model = ExtractSnapdragonModel(platform);
        if (model is { } m)
            // Unnumbered and unreadable boards count as high: a new chip is more likely fast than slow.
            return m is >= 1 and <= 720 ? ProcessorType.SnapdragonLow : ProcessorType.SnapdragonHigh;

        if (HasEither(hardware, platform, "mt")) return ProcessorType.MediaTek;
        if (HasEither(hardware, platform, "exynos")) return ProcessorType.Exynos;
        if (HasEither(hardware, platform, "kirin")) return ProcessorType.Kirin;
        return ProcessorType.Unknown;
    }

    /// <summary>The chip number after "msm", "sdm" or "sm" (tried in that order), or int.MaxValue when none is found.</summary>
    public static int ExtractSnapdragonModel(string platform)
    {
        platform ??= "";
        foreach (var keyword in SnapdragonKeywords)
        {
            var at = platform.IndexOf(keyword, StringComparison.Ordinal);
            if (at < 0) continue;
            var start = at + keyword.Length;
            var end = start;
            while (end < platform.Length && char.IsAsciiDigit(platform[end])) end++;
            if (end > start && int.TryParse(platform.AsSpan(start, end - start), out var number)) return number;
        }
        Log.Write("No valid Snapdragon model number found.");
        return int.MaxValue;
    }

    private static bool HasEither(string hardware, string platform, string part) =>
        hardware.Contains(part, StringComparison.Ordinal) || platform.Contains(part, StringComparison.Ordinal);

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
