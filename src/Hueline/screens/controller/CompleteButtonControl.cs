using Hueline.Ads;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using static Hueline.Screens.ScreenParts;
using Hueline.Sound;

namespace Hueline.Screens;

/// <summary>
/// The complete button: shown once enough of the area is painted, it fills the area and moves on —
/// to the next offer, to the interstitial between gallery areas, or to the completion card.
/// </summary>
public sealed class CompleteButtonControl : Component
{
    public Button? CompleteBtn;
    public bool canPress = true;
    public ColorPercentage? percentageCalculator;
    /// <summary>Completion threshold for areas that leave theirs at 0.</summary>
    public float percent = 0.7f;

    internal ColourPalette? Palette;
    internal CompletionCard? Card;
    internal UIManager? Screen;

    /// <summary>Ready for the next area: pressable again, hidden until the area is painted enough.</summary>
    public void Arm()
    {
        canPress = true;
        if (CompleteBtn != null) CompleteBtn.Interactable = true;
        SetActive(CompleteBtn?.SceneObject, false);
    }

    protected override void Update()
    {
        var level = Level;
        if (level == null || IsActive(Palette?.ColorsPallet)) return;
        // Only ever shows the button: the palette routines and the completion hide it.
        if (IsActive(Card?.CompleteScreen) || IsActive(CompleteBtn?.SceneObject) || Palette?.undoInProcess == true) return;
        var threshold = level.maxRatio != 0 ? level.maxRatio : percent;
        var show = Ratio > threshold;
        if (show && VibrationOn) Vibration.Vibrate(100);
        SetActive(CompleteBtn?.SceneObject, show);
    }

    private float Ratio => percentageCalculator is { IsAlive: true } p ? p.Ratio : 0f;

    /// <summary>The complete button's binding: fills the current area and moves on.</summary>
    public void CompletePaint()
    {
        if (!canPress) return;
        canPress = false;
        if (CompleteBtn != null) CompleteBtn.Interactable = false;
        var level = Level;
        var stage = level?.currentCharacter is { IsAlive: true } c ? c.paintAreas : null;
        if (stage == null || !stage.IsAlive)
        {
            Log.Write("complete pressed with no picture loaded");
            return;
        }
        stage.FillColor();
        stage.SelectedArea?.PlayParticle();
        SoundManager.instance.PlayLineAndColorComplete(4);
        if (ScreenParts.Pen?.ColorPainter is { } painter && painter.hasCompleted)
        {
            if (VibrationOn) Vibration.Vibrate(90);
            HidePen();
            var card = Card;
            Tweens.After(0.5f, () => card?.ShowCompletion(), realTime: true);
            return;
        }
        var ads = AdsManager.instance;
        // Between the areas of a picture the game colours itself; a picture the player colours plays on as the main line does.
        if (ads.IsInterAvailable() && SceneNames.PlayingGallery && IsGalleryPicture)
        {
            SetActive(Screen?.MrecLoading, true);
            if (ads.AdmobExistMREC()) ads.ShowMrecAd();
            if (PrefsStore.GetInt(StoredKeys.LogsNeed) == 1) InitializeFirebase_CB.Log("ShowInterstitialDelayAdCall");
            Invoke(DelayAdCall, 2f);
        }
        else
        {
            Palette?.OpenColorsPallet(false, 0.5f, 1f);
        }
        if (Palette != null) Palette.oneTime = true;
    }

    /// <summary>The interstitial between gallery areas, under the medium-rectangle cover.</summary>
    public void DelayAdCall()
    {
        AdsManager.instance.ShowInterstitialAd(() =>
        {
            if (!IsAlive) return;
            SetActive(Screen?.MrecLoading, false);
            AdsManager.instance.HideMrecAd();
            Palette?.OpenColorsPallet(false, 0.5f, 1f);
        });
    }
}
