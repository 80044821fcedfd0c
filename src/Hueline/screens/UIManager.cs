using System.Collections;
using System.Globalization;
using System.Numerics;
using Hueline.Ads;
using Hueline.Analytics;
using Hueline.Content;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;

namespace Hueline.Screens;

/// <summary>
/// The in-game screen controller: the colour palette, the complete button, undo, the completion
/// screen and the screens around play.
/// </summary>
public sealed partial class UIManager : Component
{

    public static UIManager? Instance { get => Instances.Get<UIManager>(); set => Instances.Set(value); }

    public SceneObject? ColorsPallet;
    /// <summary>The colour of each button's target graphic is the colour it offers.</summary>
    public Button[] ColorBtns = Array.Empty<Button>();
    /// <summary>The colour last picked; the counters measure the areas against it.</summary>
    public MeasuredColor? paletteColor;
    public Color selectedColor;
    public ColorPercentage? percentageCalculator;
    /// <summary>Completion threshold for areas that leave theirs at 0.</summary>
    public float percent = 0.7f;
    public List<int> availableNumbers = new();
    public int maxUniqueValues = 3;
    public bool oneTime;
    public bool canPress = true;
    public Button? CompleteBtn;
    public bool undoInProcess;
    /// <summary>Set while undo is locked.</summary>
    public bool canUndo;
    public Button? UndoBtn;
    public SceneObject? MrecLoading;
    public SceneObject? CompleteScreen;
    public Camera? CompleteCamera;
    public Image? fillBar;
    public Text? accuracyText;
    public SceneObject? rateUs;
    public Sprite?[] characterImgs = Array.Empty<Sprite?>();
    public int[] penIndexes = Array.Empty<int>();
    public PenManager? penManager;
    public Button? myButton;
    public Text? timerText;
    public float timerDuration = 60;
    public float timeRemaining;
    public SceneObject? retryButton;
    public Image? WhiteImage;
    public SceneObject? placeForColoredImage;
    public Image? sfxImage, bgmImage, vibrationImage;
    public SceneObject? retryGalleryCharacter;
    public Image? coloredGalleryImage;

    /// <summary>How many times the palette was asked for in this scene: offers and reopenings after undo.</summary>
    public int PalletOpenCount { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) SceneObject.Destroy(Instance.SceneObject);
        Instance = this;
    }

    protected override void Start()
    {
        // Only a root outlives its scene, and the whole scene must not go along with it.
        if (SceneObject.Parent != null) SceneObject.SetParent(null, worldPositionStays: false);
        SceneObject.MakePersistent(SceneObject);
    }

    // ---- palette --------------------------------------------------------------------------------

    /// <summary>Offers the next area: the palette on the main line, the correct colour in the gallery.</summary>
    public void OpenColorsPallet(bool start, float del1, float del2)
    {
        PalletOpenCount++;
        if (UndoBtn != null) canUndo = true;
        var stage = Stage;
        var gallery = IsGalleryPicture;
        var resumed = false;
        if (start)
        {
            resumed = true;
            if (gallery && stage != null) resumed = ResumeGallery(stage);
        }
        else
        {
            HidePen();
        }
        if (gallery && stage != null && stage.index < 0 && !resumed) stage.index = 0;
        StartRoutine(gallery ? GalleryRoutine(resumed, del1, del2) : PaletteRoutine(del1, del2));
    }

    /// <summary>Shows the stored coloured areas at once; false when there is no stored progress.</summary>
    private static bool ResumeGallery(PaintColors stage)
    {
        var key = StoredKeys.GalleryCharacterFilled(PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex));
        var n = PrefsStore.GetInt(key);
        if (!PrefsStore.HasKey(key) || n < 0) return false;
        var last = Math.Min(stage.PaintAreas.Length, stage.correctColors.Count) - 1;
        if (n > last)
        {
            Log.Write($"\"{key}\" holds {n} but the picture has {last + 1} areas: resuming at area {Math.Max(0, last)}");
            n = Math.Max(0, last);
        }
        for (var i = 0; i < n; i++)
        {
            stage.index = i;
            stage.AutoFill(i);
        }
        stage.index = n;
        return true;
    }

    private IEnumerator PaletteRoutine(float del1, float del2)
    {
        yield return Wait.Seconds(del1);
        if (oneTime) Stage?.DisableCompletedItems();
        UpdateColors();
        yield return Wait.Seconds(del2);
        ArmCompleteButton();
        SetActive(ColorsPallet, true);
        yield return Wait.Seconds(1.2f);
        Delay();
    }

    private IEnumerator GalleryRoutine(bool resumed, float del1, float del2)
    {
        yield return Wait.Seconds(del1);
        if (oneTime) Stage?.DisableCompletedItems();
        yield return Wait.Seconds(del2);
        if (Stage is { } stage)
        {
            if (stage.index < 0 && !resumed) stage.index = 0;
            if (stage.index >= 0 && stage.index < stage.correctColors.Count) SelectColor(stage.correctColors[stage.index]);
            else Log.Write($"area {stage.index} has no correct colour: nothing picked");
        }
        ArmCompleteButton();
    }

    private void ArmCompleteButton()
    {
        canPress = true;
        if (CompleteBtn != null) CompleteBtn.Interactable = true;
        SetActive(CompleteBtn?.SceneObject, false);
    }

    /// <summary>Shows the palette again after an undo, with the colours it had.</summary>
    public void OpenColorsPalletBackCall(bool start, float del1, float del2)
    {
        PalletOpenCount++;
        SetActive(ColorsPallet, false);
        SetActive(CompleteBtn?.SceneObject, false);
        undoInProcess = true;
        if (!start) HidePen();
        StartRoutine(BackCall());
    }

    private IEnumerator BackCall()
    {
        yield return Wait.Seconds(0.45f);
        SetActive(ColorsPallet, true);
        undoInProcess = false;
        yield return Wait.Seconds(0.5f);
        Delay();
    }

    /// <summary>Puts the current area's candidate colours on the buttons, one pool draw each.</summary>
    public void UpdateColors()
    {
        var area = Stage?.SelectedArea;
        if (area == null)
        {
            Log.Write("no area to offer colours for");
            return;
        }
        foreach (var button in ColorBtns)
        {
            var r = GetUniqueRandomInteger();
            if (button?.TargetGraphic is not { } face) continue;
            if (r >= area.colors.Length)
            {
                Log.Write($"area '{area.Name}' has {area.colors.Length} candidate colours, fewer than {maxUniqueValues}: a colour repeats");
                if (area.colors.Length == 0) continue;
                r %= area.colors.Length;
            }
            face.Color = area.colors[r];
        }
    }

    public int GetUniqueRandomInteger()
    {
        if (availableNumbers.Count == 0) InitializeNumbers();
        if (availableNumbers.Count == 0) return 0;
        var j = GameRandom.Range(0, availableNumbers.Count);
        var value = availableNumbers[j];
        availableNumbers.RemoveAt(j);
        return value;
    }

    public void InitializeNumbers()
    {
        availableNumbers = new List<int>(Enumerable.Range(0, Math.Max(0, maxUniqueValues)));
        Shuffle(availableNumbers);
    }

    public void Shuffle(List<int> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var j = GameRandom.Range(0, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>A colour button's binding: index is the button's place in <see cref="ColorBtns"/>.</summary>
    public void SelectColor(int index)
    {
        if (index < 0 || index >= ColorBtns.Length || ColorBtns[index]?.TargetGraphic is not { } face)
        {
            Log.Write($"no colour button {index}: pick ignored");
            return;
        }
        SoundManager.instance.PlayColorBtn(2, 1f);
        if (Level != null) Stage?.SelectedArea?.SetActiveIndicator(false);
        Pick(face.Color);
    }

    /// <summary>An automatic pick of the given colour.</summary>
    public void SelectColor(Color index)
    {
        SoundManager.instance.PlayColorBtn(2, 1f);
        if (Level != null && !IsGalleryPicture) Stage?.SelectedArea?.SetActiveIndicator(false);
        Pick(index);
    }

    private void Pick(Color c)
    {
        selectedColor = c;
        if (paletteColor != null) paletteColor.Color = c;
        var pen = Pen;
        // Samples still queued would otherwise land in the new colour.
        pen?.SmoothPaint?.InstantPaint();
        if (oneTime) Stage?.ResetPen();
        else pen?.SwitchToPainting();
        pen?.SetColor(c);
        Stage?.SetSelectedColor(c);
        SetActive(ColorsPallet, false);
    }

    // ---- complete button ------------------------------------------------------------------------

    protected override void Update()
    {
        var level = Level;
        if (level == null || IsActive(ColorsPallet)) return;
        // Only ever shows the button: the palette routines and the completion hide it.
        if (IsActive(CompleteScreen) || IsActive(CompleteBtn?.SceneObject) || undoInProcess) return;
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
        if (Pen?.ColorPainter is { } painter && painter.hasCompleted)
        {
            if (VibrationOn) Vibration.Vibrate(90);
            HidePen();
            Tweens.After(0.5f, ShowCompletion, realTime: true);
            return;
        }
        var ads = AdsManager.instance;
        if (ads.IsInterAvailable() && SceneNames.PlayingGallery)
        {
            SetActive(MrecLoading, true);
            if (ads.AdmobExistMREC()) ads.ShowMrecAd();
            if (PrefsStore.GetInt(StoredKeys.LogsNeed) == 1) InitializeFirebase_CB.Log("ShowInterstitialDelayAdCall");
            Invoke(DelayAdCall, 2f);
        }
        else
        {
            OpenColorsPallet(false, 0.5f, 1f);
        }
        oneTime = true;
    }

    /// <summary>The interstitial between gallery areas, under the medium-rectangle cover.</summary>
    public void DelayAdCall()
    {
        AdsManager.instance.ShowInterstitialAd(() =>
        {
            if (!IsAlive) return;
            SetActive(MrecLoading, false);
            AdsManager.instance.HideMrecAd();
            OpenColorsPallet(false, 0.5f, 1f);
        });
    }

    private void ShowCompletion()
    {
        if (!IsAlive) return;
        SceneObject.Runtime.Stats?.Section = "completion";
        var level = Level;
        var character = level?.currentCharacter is { IsAlive: true } c ? c : null;
        var galleryScene = SceneNames.PlayingGallery;
        if (CompleteCamera != null && CompleteCamera.IsAlive) CompleteCamera.SceneObject.SetActive(true);
        if (galleryScene && character is { changeCamera: true } && level?.mainCamera is { IsAlive: true } cam)
        {
            cam.Transform.TweenLocalPosition(new Vector3(character.comPos.X, character.comPos.Y, -1), 0.5f);
            cam.TweenOrthoSize(character.comOrtho, 0.5f);
        }
        SetActive(CompleteScreen, true);
        // The spent complete button would show under the card's edge.
        SetActive(CompleteBtn?.SceneObject, false);
        if (galleryScene)
        {
            if (level?.PenController is { IsAlive: true } pen) pen.SceneObject.SetActive(false);
        }
        else
        {
            var appears = PrefsStore.GetInt(StoredKeys.RateAppears) + 1;
            PrefsStore.SetInt(StoredKeys.RateAppears, appears);
            if (PrefsStore.GetInt(StoredKeys.Rated) == 0 && (appears == 4 || appears == 10))
                Tweens.After(0.5f, () => { if (IsAlive) SetActive(rateUs, true); }, realTime: true);
        }
        var galleryPicture = character?.GalleryCharacter == true;
        ReportCompletion(galleryPicture);
        SoundManager.instance.PlayColorBtn(5, 0.5f);
        // Gallery pictures are coloured for the player: there is no accuracy to show.
        if (galleryPicture)
        {
            KeepInAlbum(gallery: true);
            return;
        }
        var stage = level?.paintColors;
        if (stage == null || !stage.IsAlive) return;
        stage.checkColors();
        var accuracy = stage.GetAccuracy();
        KeepInAlbum(gallery: false);
        fillBar?.TweenFill(accuracy / 100f, 1f).SetDelay(0.5f).SetEase(Ease.InOutCubic);
        if (accuracyText != null) accuracyText.Value = accuracy.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private static void ReportCompletion(bool gallery)
    {
        if (gallery)
        {
            var g = PrefsStore.GetInt(StoredKeys.GalleryCharacter_FBEvent).ToString(CultureInfo.InvariantCulture);
            AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, new[] { "Level_" + g + "_Gallery", "Complete" });
            InitializeFirebase_CB.Log($"Gallery_Img_{g}_Complete");
            return;
        }
        var n = PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM).ToString(CultureInfo.InvariantCulture);
        GameAnalyticsHandler.instance.LogProgressionEvent(GAProgressionStatus.Complete, $"Complete_Level_{n}", null, null, -1);
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, new[] { "Level_" + n, "Complete" });
        InitializeFirebase_CB.Log($"Level_{n}_Complete");
    }

    // ---- gallery retry --------------------------------------------------------------------------

    /// <summary>Offers to colour the completed picture at sprite index <paramref name="x"/> again.</summary>
    public void SetGalleryRetry(int x)
    {
        var large = Level?.completeGalleryImages ?? Array.Empty<Sprite?>();
        if (coloredGalleryImage != null)
        {
            if (x >= 0 && x < large.Length) coloredGalleryImage.Sprite = large[x];
            else Log.Write($"no retry image {x}: the panel opens without a preview");
        }
        SetActive(Level?.gallerySelectionPanel, false);
        SetActive(retryGalleryCharacter, true);
    }

    /// <summary>The retry panel's "no": back to the gallery with nothing changed.</summary>
    public void GalleryDontRetry()
    {
        SoundManager.instance.PlayButtonSound(1);
        // Closed first, so the panel that stays open is the one the swipe pad hears about last.
        SetActive(retryGalleryCharacter, false);
        SetActive(Level?.gallerySelectionPanel, true);
    }

    /// <summary>
    /// The retry panel's "yes": the picture's progress is cleared and its tile stays open; the player
    /// opens it from the gallery again.
    /// </summary>
    public void RetryGalleryCharacter()
    {
        SoundManager.instance.PlayButtonSound(1);
        var c = PrefsStore.GetInt(StoredKeys.CharacterToRetry);
        if (ResourceCatalogue.Current.Contains(GameResources.GalleryCategory + c.ToString(CultureInfo.InvariantCulture)))
        {
            var completed = StoredKeys.GalleryCharacterCompleted(c);
            PrefsStore.SetInt(completed, 0);
            PrefsStore.DeleteKey(completed);
            PrefsStore.SetInt(StoredKeys.GalleryCharacterFilled(c), 0);
            PrefsStore.SetFloat(StoredKeys.GalleryCharacterPercentage(c), 0f);
            PrefsStore.SetInt(StoredKeys.GalleryCharacterRetry(c), 1);
        }
        else
        {
            Log.Write($"\"{StoredKeys.CharacterToRetry}\" holds {c}, which is no gallery picture: nothing to retry");
        }
        // Closed first, so the panel that stays open is the one the swipe pad hears about last.
        SetActive(retryGalleryCharacter, false);
        SetActive(Level?.gallerySelectionPanel, true);
    }

    // ---- undo -----------------------------------------------------------------------------------

    /// <summary>The undo button's binding.</summary>
    public void Undo()
    {
        if (canUndo) return;
        InitializeFirebase_CB.Log("Tap_Undo");
        canUndo = true;
        if (DrawOutline.Instance is { IsAlive: true } outline)
        {
            outline.PaintNextOutline1();
        }
        else
        {
            Log.Write("undo with no outline stage: nothing to undo");
            Delay();
        }
        var ads = AdsManager.instance;
        if (!ads.IsInterAvailable()) return;
        if (ads.AdmobExistMREC())
        {
            SetActive(MrecLoading, true);
            ads.ShowMrecAd();
            ads.ShowInterstitialAd(() =>
            {
                AdsManager.instance.HideMrecAd();
                if (IsAlive) SetActive(MrecLoading, false);
            });
        }
        else
        {
            ads.ShowInterstitialAd(() => { });
        }
    }

    /// <summary>Unlocks undo.</summary>
    public void Delay() => canUndo = false;

    // ---- helpers --------------------------------------------------------------------------------

    private static LevelManager? Level => LevelManager.Instance is { IsAlive: true } l ? l : null;
    private static PaintColors? Stage => Level?.paintColors is { IsAlive: true } s ? s : null;
    private static PenControl? Pen => Level?.PenController is { IsAlive: true } p ? p : null;
    private static bool IsGalleryPicture => Level?.currentCharacter is { IsAlive: true, GalleryCharacter: true };
    private static bool VibrationOn => PrefsStore.GetInt(StoredKeys.VibrationValue) == 1;

    private static bool IsActive(SceneObject? o) => SceneObject.Exists(o) && o!.ActiveSelf;

    private static void SetActive(SceneObject? o, bool value)
    {
        if (SceneObject.Exists(o)) o!.SetActive(value);
    }

    private void HidePen()
    {
        if (Pen?.Animations is { IsAlive: true } anim) anim.RevealPen(false, false);
    }
}
