using System.Numerics;
using Hueline.Ads;
using Hueline.Engine;
using Hueline.Platform;
using Hueline.Screens;

namespace Hueline.Scenes;

/// <summary>
/// The ads object of the start-up scene: the orchestration and both adapters, configured from
/// <c>ads.json</c>, with the notice, loading images and fade image they show. Built inactive: the
/// consent step switches it on.
/// </summary>
public static class AdsObject
{
    public const string Name = "Ads";
    // Over the game's panels, under the test ads and the consent form.
    private const int CanvasOrder = 5_000;

    public static SceneObject Build()
    {
        var settings = AdPlatform.Settings;
        var adsObj = new SceneObject(Name, active: false);
        var ads = adsObj.AddComponent<AdsManager>();
        ads.stopAds = settings.StopAds;
        ads.TestAds = settings.TestAds;
        ads.MemorySizeRequired = AdsManager.DefaultMemorySizeRequired;
        if (settings.Enabled) AddAdapters(adsObj, ads, settings);
        // Switched off by the player: the orchestration stays, with no network behind it.
        else Log.Write("ads: switched off in the ad settings");

        var canvas = Canvas.Create("AdsCanvas", CanvasOrder);
        canvas.SceneObject.SetParent(adsObj, worldPositionStays: false);
        ads.videoNotAvaiable = BuildNotice(canvas.SceneObject);
        ads.loadingImage = new[]
        {
            BuildLoading(canvas.SceneObject, "LoadingImage0", Color.Hex("#fdf6ec"), Color.Hex("#ff7a59")),
            BuildLoading(canvas.SceneObject, "LoadingImage1", Color.Hex("#eef3ff"), Color.Hex("#6c9ef8")),
        };
        var black = Ui.Node(canvas.SceneObject, "BlackImage").AddComponent<Image>();
        black.Rect.Stretch();
        black.Color = new Color(0, 0, 0, 0);
        black.RaycastTarget = false;
        ads.blackImage = black;
        return adsObj;
    }

    private static void AddAdapters(SceneObject adsObj, AdsManager ads, AdsSettings settings)
    {
        var admob = adsObj.AddComponent<IntitializeAdmob>();
        admob.BannerData = new BannerAdData
        {
            bannerAdUnitIds = settings.AdMob[TestAdFormat.Banner].UnitId, BadsPosition = AdPosition.Bottom, bannerType = BannerType.Adaptive_Banner,
        };
        admob.BannerDataMrec = new BannerAdData
        {
            bannerAdUnitIds = settings.AdMob[TestAdFormat.Mrec].UnitId, BadsPosition = AdPosition.Center, bannerType = BannerType.Simple_Banner,
        };
        admob.InterData = new InterstialAdData { admobInterstialID = settings.AdMob[TestAdFormat.Interstitial].UnitId };
        admob.RewardedAdID = settings.AdMob[TestAdFormat.Rewarded].UnitId;
        admob.AppOpenId = settings.AdMob[TestAdFormat.AppOpen].UnitId;
        ads.Admob = admob;

        var max = adsObj.AddComponent<Max_Ad_Manager>();
        max.maxAppId = settings.Max.AppKey;
        max.maxBannerId = settings.Max[TestAdFormat.Banner].UnitId;
        max.maxIntersialId = settings.Max[TestAdFormat.Interstitial].UnitId;
        max.maxRewardedAdId = settings.Max[TestAdFormat.Rewarded].UnitId;
        ads.maxAdManager = max;

        var maxAppOpen = adsObj.AddComponent<MaxAppOpenAdManager>();
        maxAppOpen.maxAppOpenId = settings.Max[TestAdFormat.AppOpen].UnitId;
        if (settings.MaxAppOpen) maxAppOpen.MaxAppOpenInitialize();
    }

    /// <summary>"No video right now": a dark toast near the bottom that fades in and out.</summary>
    private static Image BuildNotice(SceneObject canvas)
    {
        var toast = Ui.Panel(canvas, "VideoNotAvailable", new Vector2(820, 170), Ui.Ink, 85);
        toast.RaycastTarget = false;
        toast.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f));
        toast.Rect.AnchoredPosition = new Vector2(0, 520);
        var text = Ui.Label(toast.SceneObject, "Label", "暂时没有视频, 请稍后再试", 54, Color.White);
        text.Rect.Stretch(30, 30, 10, 10);
        toast.SceneObject.AddComponent<FollowAlpha>().Text = text;
        toast.Color = toast.Color.WithAlpha(0);
        toast.SceneObject.SetActive(false);
        return toast;
    }

    /// <summary>A full-screen "ad coming up" card shown for a moment before an interstitial.</summary>
    private static SceneObject BuildLoading(SceneObject canvas, string name, Color paper, Color accent)
    {
        var o = Ui.Node(canvas, name, active: false);
        o.Transform.As<RectTransform>().Stretch();
        o.AddComponent<Image>().Color = paper;
        var ring = Ui.Node(o, "Ring").AddComponent<Image>();
        ring.Sprite = Shapes.Ring(256, 34);
        ring.Color = accent;
        ring.RaycastTarget = false;
        ring.Rect.SizeDelta = new Vector2(220, 220);
        ring.Rect.AnchoredPosition = new Vector2(0, 120);
        var spin = ring.SceneObject.AddComponent<RectTweenerMain>();
        spin.tweenType = TweenTypeMain.Scale;
        spin.initialVector = new Vector3(0.85f, 0.85f, 1);
        spin.targetVector = Vector3.One;
        spin.duration = 0.5f;
        spin.easeType = Ease.InOutSine;
        spin.loop = true;
        spin.loopType = LoopType.Yoyo;
        var label = Ui.Label(o, "Label", "广告马上开始…", 64, Ui.Ink);
        label.Rect.SizeDelta = new Vector2(800, 100);
        label.Rect.AnchoredPosition = new Vector2(0, -80);
        return o;
    }
}

/// <summary>Keeps a label's alpha in step with its panel's, so a fading notice fades as one.</summary>
public sealed class FollowAlpha : Component
{
    public Text? Text;
    /// <summary>The panel's alpha at which the label is fully opaque.</summary>
    public float FullAt = 0.785f;

    protected override void LateUpdate()
    {
        if (Text == null || GetComponent<Image>() is not { } panel) return;
        Text.Color = Text.Color.WithAlpha(Math.Clamp(panel.Color.A / FullAt, 0, 1));
    }
}
