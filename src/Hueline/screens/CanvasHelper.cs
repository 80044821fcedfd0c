using System.Collections;
using System.Globalization;
using System.Numerics;
using Hueline.Ads;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Sound;
using static Hueline.Screens.ScreenParts;

namespace Hueline.Screens;

/// <summary>
/// The pen progress screen between levels: shows the next pen filling up to the bar's new value,
/// stores the bar only when the player acts, hands a full bar to the screen controller's grant,
/// and moves on to the next level.
/// </summary>
public sealed class CanvasHelper : Component
{
    public SceneObject? LoadingForMrec;
    public SceneObject? NewPenPanel;
    public SceneObject? title;
    public SceneObject? completePanelNextBtn;
    public SceneObject? completePanelGetPanel;
    public Image? penImage;
    public Image? penFillImage;
    public Sprite?[] characterImgs = Array.Empty<Sprite?>();
    public Sprite?[] selectedImages = Array.Empty<Sprite?>();
    public Text? penPercentageText;
    public SceneObject? placeForColoredImage;
    public Image? WhiteImage;
    public float filledAmount;

    /// <summary>Name of the pen of each step, shown under its picture.</summary>
    public string[] penNames = Array.Empty<string>();
    public Text? penNameText;
    /// <summary>Plays the full bar's celebration; optional.</summary>
    public PenRewardJoy? joy;

    public const float FillSeconds = 1f;

    protected override void Start()
    {
        StartRoutine(CollectBeforeNext());
        ScaleForScreenClass(placeForColoredImage, 0.65f);
    }

    /// <summary>
    /// Clears the young generations while the bar fills, so building the next level (some hundreds of
    /// kilobytes of new objects) does not meet a full one and pay for a collection in the tap's frame.
    /// </summary>
    private IEnumerator CollectBeforeNext()
    {
        yield return Wait.Seconds(0.5f);
        var stats = SceneObject.Runtime.Stats;
        var started = stats != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        if (started != 0) stats!.Note($"collection gen 1 {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
    }

    protected override void OnEnable()
    {
        Tweens.KillAll();
        SetActive(title, true);
        SetActive(NewPenPanel, true);
        var p = PrefsStore.GetInt(StoredKeys.openedPenIndex);
        if (p < 0 || p >= characterImgs.Length || p >= selectedImages.Length) return;
        var e = PrefsStore.GetFloat(StoredKeys.LastFilled) + UIManager.BarStep;
        var full = e >= 1;
        SetActive(completePanelNextBtn, !full);
        SetActive(completePanelGetPanel, full);
        Show(penImage, characterImgs[p]);
        Show(penFillImage, selectedImages[p]);
        if (penFillImage != null)
        {
            var fill = penFillImage.TweenFill(e, FillSeconds).SetEase(Ease.Linear);
            if (joy != null) fill.OnUpdate(() => joy.Filling(penFillImage.FillAmount));
            if (joy != null) fill.OnComplete(() => { if (joy.IsAlive) joy.Filled(full); });
        }
        filledAmount = e;
        if (penPercentageText != null)
            penPercentageText.Value = string.Format(CultureInfo.InvariantCulture, "{0:0}%", MathF.Min(e, 1) * 100);
        if (penNameText != null && p < penNames.Length) penNameText.Value = penNames[p];
        SetActive(NewPenPanel, true);
    }

    private static void Show(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        image.Sprite = sprite;
        if (sprite != null) image.Rect.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
    }

    /// <summary>Stores the bar, locks whichever buttons are showing, and grants the pen when the bar is full.</summary>
    public void SetPrefebs()
    {
        PrefsStore.SetFloat(StoredKeys.LastFilled, filledAmount);
        if (IsActive(completePanelNextBtn))
        {
            Lock(completePanelNextBtn);
        }
        else if (IsActive(completePanelGetPanel))
        {
            var panel = completePanelGetPanel!;
            for (var i = 0; i < 2 && i < panel.ChildCount; i++) Lock(panel.GetChild(i));
        }
        if (UIManager.Instance is { IsAlive: true } ui) ui.SetPrefebs();
        else Log.Write("no screen controller: the bar is stored but no pen is granted");
    }

    /// <summary>The Get button: a rewarded video whose reward grants and selects the pen.</summary>
    public void GetPen() => AdsManager.instance.ShowRewardedAd(UnlockOnReward);

    public void UnlockOnReward()
    {
        if (!IsAlive) return;
        PrefsStore.SetFloat(StoredKeys.LastFilled, filledAmount);
        AdsManager.instance.ShowBannerAd();
        PrefsStore.SetInt(StoredKeys.ShowRewardedVideo, 1);
        if (UIManager.Instance is { IsAlive: true } ui) ui.GetPen();
        else Log.Write("no screen controller: the rewarded pen cannot be granted");
        LoadNextCharacter(1);
    }

    /// <summary>Counts the finished level and loads the next one; <paramref name="x"/> other than 0 rules out an interstitial.</summary>
    public void LoadNextCharacter(int x)
    {
        SceneObject.Runtime.Stats?.Section = "level start";
        SoundManager.instance.PlayButtonSound(1);
        LevelLine.Advance();
        Tweens.KillAll();
        // After the pen's video (x ≠ 0) no interstitial follows.
        if (x == 0 && SceneExit.Interstitial("ShowInterstitialLoadNextCharacter", () =>
            {
                SceneExit.DropScreenController();
                Tweens.KillAll();
                SetActive(WhiteImage?.SceneObject, true);
                SceneExit.ShowMrecIfAny(LoadingForMrec);
            }, () => { if (IsAlive) StartRoutine(LoadGamePlay()); }))
            return;
        if (SceneExit.ShowMrecIfAny(LoadingForMrec)) StartRoutine(LoadGamePlay());
        else LoadScene();
    }

    public IEnumerator LoadGamePlay() => SceneExit.LoadAfterMrec(LoadingForMrec, SceneNames.Gameplay);

    public void LoadScene()
    {
        SceneExit.DropScreenController();
        Tweens.KillAll();
        SetActive(WhiteImage?.SceneObject, true);
        SceneExit.Load(SceneNames.Gameplay);
    }

    private static void Lock(SceneObject? o)
    {
        if (SceneObject.Exists(o) && o!.GetComponent<Button>() is { } button) button.Interactable = false;
    }

}

/// <summary>
/// The progress screen's moment of joy: soft ticks while the bar fills, and for a full bar a burst of
/// stars, a bounce of the pen, slowly turning rays and the fanfare.
/// </summary>
public sealed class PenRewardJoy : Component
{
    public RectTransform? pen;
    public Image? rays;
    public RectTransform? burst;
    public Text? percentage;

    private int _ticks;

    public void Filling(float amount)
    {
        // One soft click per fifth of the bar, so the fill is heard as well as seen.
        var tick = (int)(amount * 5 + 0.001f);
        if (tick <= _ticks) return;
        _ticks = tick;
        SoundManager.instance.PlayColorBtn(2, 0.35f);
    }

    public void Filled(bool full)
    {
        if (percentage != null)
        {
            percentage.Transform.LocalScale = Vector3.One;
            percentage.Transform.TweenScale(1.18f, 0.14f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
        }
        if (!full)
        {
            SoundManager.instance.PlayLineAndColorComplete(3);
            return;
        }
        SoundManager.instance.PlayColorBtn(5, 0.9f);
        if (pen != null)
        {
            var rest = pen.LocalScale.X;
            Tweens.Sequence()
                .Append(pen.TweenScale(rest * 1.16f, 0.18f).SetEase(Ease.OutQuad))
                .Append(pen.TweenScale(rest, 0.5f).SetEase(Ease.OutBounce));
            pen.TweenLocalRotation(new Vector3(0, 0, 6), 0.9f, RotationMode.EulerAngles).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        if (rays != null)
        {
            rays.SceneObject.SetActive(true);
            rays.Color = rays.Color.WithAlpha(0);
            rays.TweenAlpha(0.85f, 0.5f);
            rays.Transform.TweenLocalRotation(new Vector3(0, 0, -360), 14f, RotationMode.EulerAngles).SetEase(Ease.Linear).SetLoops(-1);
        }
        if (burst == null) return;
        burst.SceneObject.SetActive(true);
        for (var i = 0; i < burst.SceneObject.ChildCount; i++)
        {
            var piece = (RectTransform)burst.SceneObject.GetChild(i).Transform;
            var a = MathF.Tau * i / burst.SceneObject.ChildCount + 0.3f;
            var distance = 300 + 80 * (i % 3);
            piece.AnchoredPosition = Vector2.Zero;
            piece.LocalScale = new Vector3(0.3f, 0.3f, 1);
            piece.TweenAnchoredPosition(new Vector2(MathF.Cos(a), MathF.Sin(a)) * distance, 1.2f).SetEase(Ease.OutCubic);
            piece.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
            piece.TweenLocalRotation(new Vector3(0, 0, i % 2 == 0 ? 200 : -160), 2.4f, RotationMode.EulerAngles).SetEase(Ease.OutQuad);
            if (piece.GetComponent<Image>() is { } img)
            {
                // The confetti lingers a moment around the new pen before it melts away.
                img.Color = img.Color.WithAlpha(1);
                img.TweenAlpha(0, 0.8f).SetDelay(1.6f + 0.05f * i);
            }
        }
    }
}
