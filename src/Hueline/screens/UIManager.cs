/*
 * Routes calls from scenes, buttons and other screens to the parts that hold the state and do the
 * work. Reaching a part through its property first runs Wire, which gets the nine parts and links
 * those that depend on each other, so no caller has to prepare anything. Awake replaces an older
 * live controller and registers this one, OnEnable refreshes four of the parts, and Start detaches
 * the object and makes it persistent. Almost every forward touches a single part; NewPenScreen is
 * the exception and relies on the order of its two calls.
 */
using System.Collections;
using Hueline.Engine;
using Hueline.Game;
using Hueline.PlayerFiles;

namespace Hueline.Screens;

/// <summary>
/// The in-game screen controller, persisting across scenes. Each concern is a part of its own on the
/// controller's object, owning its fields: <see cref="ColourPalette"/>, <see cref="CompleteButtonControl"/>,
/// <see cref="CompletionCard"/> (with the album), <see cref="UndoControl"/>, <see cref="SkipTimer"/>,
/// <see cref="RetryAndRestart"/>, <see cref="PenGrants"/>, <see cref="GalleryRetry"/> and
/// <see cref="SettingsSwitches"/>. The controller keeps the names scenes, buttons and other screens use,
/// as entry points that hand over to the part; it owns only the screen's two covers.
/// </summary>
public sealed class UIManager : Component, IColouringScreen
{
    /// <summary>
    /// The setter writes two registrations: the typed instance, read back by the getter, and
    /// ColouringScreen.Current, for code that knows the controller only as an IColouringScreen.
    /// Register through this property, since a direct Instances.Set would leave
    /// ColouringScreen.Current on the previous controller. Null is passed on to both.
    /// </summary>
    public static UIManager? Instance
    {
        get => Instances.Get<UIManager>();
        set
        {
            Instances.Set(value);
            ColouringScreen.Current = value;
        }
    }

    public const string GameplaySceneName = SceneNames.Gameplay;
    public const string NewPenSceneName = SceneNames.NewPen;
    /// <summary>
    /// An alias of the part's constant, like the two below, so the value is changed in the part and
    /// cannot drift from the name used here.
    /// </summary>
    public const float TimerSaveBound = SkipTimer.TimerSaveBound;
    public const float BarStep = PenGrants.BarStep;
    public const float SwitchSlideSeconds = SettingsSwitches.SwitchSlideSeconds;

    /// <summary>The cover under a medium rectangle while the ad waits.</summary>
    public SceneObject? MrecLoading;
    /// <summary>The plain cover shown as the screen leaves.</summary>
    public Image? WhiteImage;

    // ---- the parts ------------------------------------------------------------------------------

    private ColourPalette? _palette;
    private CompleteButtonControl? _complete;
    private CompletionCard? _card;
    private UndoControl? _undo;
    private SkipTimer? _timer;
    private RetryAndRestart? _retry;
    private PenGrants? _pens;
    private GalleryRetry? _galleryRetry;
    private SettingsSwitches? _settings;
    /// <summary>
    /// Goes up on the first Wire call and is never lowered, so the links are made once in the
    /// controller's life.
    /// </summary>
    private bool _wired;

    /// <summary>
    /// Works in two passes: first every part is obtained, then the references between them are set.
    /// The passes cannot be interleaved freely, because some links run both ways (complete button
    /// and card, skip timer and pens), so both ends must exist before either is assigned. A new
    /// part needs its field, its call in the first pass, its links in the second and a property
    /// that calls Wire.
    /// </summary>
    private void Wire()
    {
        if (_wired) return;
        // Raised before the parts are obtained, so a call that comes back here during wiring
        // returns at once instead of starting over. Such a call can meet fields that are not
        // filled yet, so a part should not reach for its siblings through the controller while it
        // is being created.
        _wired = true;
        var palette = ScreenParts.Of(this, ref _palette);
        var complete = ScreenParts.Of(this, ref _complete);
        var card = ScreenParts.Of(this, ref _card);
        var undo = ScreenParts.Of(this, ref _undo);
        var timer = ScreenParts.Of(this, ref _timer);
        var retry = ScreenParts.Of(this, ref _retry);
        var pens = ScreenParts.Of(this, ref _pens);
        // The result is dropped for this part and the next because neither is linked to a sibling;
        // the call still matters, as it receives the field by reference and the property returns
        // that field.
        ScreenParts.Of(this, ref _galleryRetry);
        ScreenParts.Of(this, ref _settings);
        (palette.Undo, palette.Complete) = (undo, complete);
        (complete.Palette, complete.Card, complete.Screen) = (palette, card, this);
        // The other half of the pair begun above: the complete button knows the card, and the card
        // knows the complete button.
        card.Complete = complete;
        undo.Screen = this;
        timer.Pens = pens;
        (retry.Screen, retry.Timer) = (this, timer);
        (pens.Screen, pens.Timer) = (this, timer);
    }

    /// <summary>
    /// Calling Wire before the read is what justifies the null-forgiving mark here and in the
    /// properties below. It also lets a builder set a forwarded field before Awake has run. Inside
    /// this class, use these properties rather than the raw fields.
    /// </summary>
    public ColourPalette Palette { get { Wire(); return _palette!; } }
    public CompleteButtonControl CompleteButton { get { Wire(); return _complete!; } }
    public CompletionCard Card { get { Wire(); return _card!; } }
    public UndoControl UndoControl { get { Wire(); return _undo!; } }
    public SkipTimer Skip { get { Wire(); return _timer!; } }
    public RetryAndRestart Retry { get { Wire(); return _retry!; } }
    public PenGrants Pens { get { Wire(); return _pens!; } }
    public GalleryRetry GalleryRetryPanel { get { Wire(); return _galleryRetry!; } }
    public SettingsSwitches Settings { get { Wire(); return _settings!; } }

    /// <summary>
    /// The newest controller wins. When a scene brings its own while one from an earlier scene
    /// still persists, the older one's whole object is destroyed, its parts included, and this one
    /// takes its place.
    /// </summary>
    protected override void Awake()
    {
        // Must run before Instance is reassigned, or the older controller could no longer be
        // found. The checks pass over a first start with nothing registered, this same controller,
        // and one that is already dead.
        if (Instance != null && Instance != this && Instance.IsAlive) SceneObject.Destroy(Instance.SceneObject);
        Instance = this;
        Wire();
    }

    protected override void Start()
    {
        // Only a root outlives its scene, and the whole scene must not go along with it.
        if (SceneObject.Parent != null) SceneObject.SetParent(null, worldPositionStays: false);
        SceneObject.MakePersistent(SceneObject);
    }

    /// <summary>The enabling step: completion frame, retry unlock, settings switches and the skip timer, in that order.</summary>
    protected override void OnEnable()
    {
        // Reached on every enabling, not just the first, so whatever these four calls do must bear
        // repeating.
        Card.ScaleCompletionFrame();
        Retry.ArmRetry();
        Settings.ShowStoredSettings();
        Skip.Resume();
    }

    // ---- palette --------------------------------------------------------------------------------

    public SceneObject? ColorsPallet { get => Palette.ColorsPallet; set => Palette.ColorsPallet = value; }
    public Button[] ColorBtns { get => Palette.ColorBtns; set => Palette.ColorBtns = value; }
    public MeasuredColor? paletteColor { get => Palette.paletteColor; set => Palette.paletteColor = value; }
    public Color selectedColor { get => Palette.selectedColor; set => Palette.selectedColor = value; }
    public List<int> availableNumbers { get => Palette.availableNumbers; set => Palette.availableNumbers = value; }
    public int maxUniqueValues { get => Palette.maxUniqueValues; set => Palette.maxUniqueValues = value; }
    public bool oneTime { get => Palette.oneTime; set => Palette.oneTime = value; }
    public bool undoInProcess { get => Palette.undoInProcess; set => Palette.undoInProcess = value; }
    /// <summary>
    /// Has no setter, so callers can read the count but only the palette's own code decides it.
    /// </summary>
    public int PalletOpenCount => Palette.PalletOpenCount;

    public void OpenColorsPallet(bool start, float del1, float del2) => Palette.OpenColorsPallet(start, del1, del2);
    public void OpenColorsPalletBackCall(bool start, float del1, float del2) => Palette.OpenColorsPalletBackCall(start, del1, del2);
    public void UpdateColors() => Palette.UpdateColors();
    public int GetUniqueRandomInteger() => Palette.GetUniqueRandomInteger();
    public void InitializeNumbers() => Palette.InitializeNumbers();
    public void Shuffle(List<int> list) => Palette.Shuffle(list);
    public void SelectColor(int index) => Palette.SelectColor(index);
    /// <summary>
    /// The argument is a colour despite its name; the compiler picks between this and the overload
    /// above by the argument's type, so an int goes to the position version and a Color comes here.
    /// </summary>
    public void SelectColor(Color index) => Palette.SelectColor(index);

    // ---- complete button ------------------------------------------------------------------------

    public Button? CompleteBtn { get => CompleteButton.CompleteBtn; set => CompleteButton.CompleteBtn = value; }
    public bool canPress { get => CompleteButton.canPress; set => CompleteButton.canPress = value; }
    public ColorPercentage? percentageCalculator { get => CompleteButton.percentageCalculator; set => CompleteButton.percentageCalculator = value; }
    public float percent { get => CompleteButton.percent; set => CompleteButton.percent = value; }

    public void CompletePaint() => CompleteButton.CompletePaint();
    public void DelayAdCall() => CompleteButton.DelayAdCall();

    // ---- completion card and album --------------------------------------------------------------

    public SceneObject? CompleteScreen { get => Card.CompleteScreen; set => Card.CompleteScreen = value; }
    public Camera? CompleteCamera { get => Card.CompleteCamera; set => Card.CompleteCamera = value; }
    public Image? fillBar { get => Card.fillBar; set => Card.fillBar = value; }
    public Text? accuracyText { get => Card.accuracyText; set => Card.accuracyText = value; }
    public SceneObject? rateUs { get => Card.rateUs; set => Card.rateUs = value; }
    public SceneObject? placeForColoredImage { get => Card.placeForColoredImage; set => Card.placeForColoredImage = value; }
    public Text? matchedText { get => Card.matchedText; set => Card.matchedText = value; }
    public Text? savedText { get => Card.savedText; set => Card.savedText = value; }
    public SavedLine? savedLine { get => Card.savedLine; set => Card.savedLine = value; }
    public AccuracyDetails? accuracyDetails { get => Card.accuracyDetails; set => Card.accuracyDetails = value; }
    /// <summary>
    /// Read-only here: the entry comes from the card and cannot be replaced through the controller.
    /// </summary>
    public AlbumEntry? FinishedEntry => Card.FinishedEntry;

    public void ShowAccuracyDetails() => Card.ShowAccuracyDetails();
    /// <summary>
    /// The matching cancel has no entry point of its own; within the controller it is reached
    /// through NewPenScreen.
    /// </summary>
    public void SaveFinishedPicture() => Card.SaveFinishedPicture();

    // ---- gallery retry --------------------------------------------------------------------------

    public SceneObject? retryGalleryCharacter { get => GalleryRetryPanel.retryGalleryCharacter; set => GalleryRetryPanel.retryGalleryCharacter = value; }
    public Image? coloredGalleryImage { get => GalleryRetryPanel.coloredGalleryImage; set => GalleryRetryPanel.coloredGalleryImage = value; }

    public void SetGalleryRetry(int x) => GalleryRetryPanel.SetGalleryRetry(x);
    public void GalleryDontRetry() => GalleryRetryPanel.GalleryDontRetry();
    public void RetryGalleryCharacter() => GalleryRetryPanel.RetryGalleryCharacter();

    // ---- undo -----------------------------------------------------------------------------------

    public Button? UndoBtn { get => UndoControl.UndoBtn; set => UndoControl.UndoBtn = value; }
    /// <summary>
    /// Undo state is split between two parts: this flag belongs to the undo part, while
    /// undoInProcess is kept by the palette, which Wire links to the undo part.
    /// </summary>
    public bool canUndo { get => UndoControl.canUndo; set => UndoControl.canUndo = value; }

    public void Undo() => UndoControl.Undo();
    public void Delay() => UndoControl.Delay();

    // ---- skip, retry, restart, privacy ----------------------------------------------------------

    public Button? myButton { get => Skip.myButton; set => Skip.myButton = value; }
    public Text? timerText { get => Skip.timerText; set => Skip.timerText = value; }
    public float timerDuration { get => Skip.timerDuration; set => Skip.timerDuration = value; }
    public float timeRemaining { get => Skip.timeRemaining; set => Skip.timeRemaining = value; }
    /// <summary>
    /// Kept by the retry part, unlike the button and timer fields above it, which belong to the
    /// skip timer.
    /// </summary>
    public SceneObject? retryButton { get => Retry.retryButton; set => Retry.retryButton = value; }

    public void ForwardPressed() => Skip.ForwardPressed();
    public void ForwardPressed1() => Skip.ForwardPressed1();
    public void LoadNextCharacter() => Skip.LoadNextCharacter();
    /// <summary>
    /// Hands back the part's enumerator without starting it, so the caller has to run it as a
    /// routine; calling it like a plain method does not run the countdown to its end. LoadScene and
    /// LoadGamePlay follow the same rule.
    /// </summary>
    public IEnumerator RunTimer() => Skip.RunTimer();
    public void UpdateTimerText() => Skip.UpdateTimerText();
    public void TimerEnded() => Skip.TimerEnded();
    /// <summary>
    /// OnEnable goes through the part's ArmRetry instead; this is the direct entry for callers
    /// outside.
    /// </summary>
    public void EnableRetry() => Retry.EnableRetry();
    public void ReloadScene(string eventName) => Retry.ReloadScene(eventName);
    public IEnumerator LoadScene(float delayTime) => Retry.LoadScene(delayTime);
    public void OpenPrivacyPanel() => Retry.OpenPrivacyPanel();

    // ---- pens -----------------------------------------------------------------------------------

    public Sprite?[] characterImgs { get => Pens.characterImgs; set => Pens.characterImgs = value; }
    public int[] penIndexes { get => Pens.penIndexes; set => Pens.penIndexes = value; }
    public PenManager? penManager { get => Pens.penManager; set => Pens.penManager = value; }

    /// <summary>
    /// Bind the next button here and not to the pens part, whose method of the same name does not
    /// go through the controller's cancel step.
    /// </summary>
    public void NewPenScreen()
    {
        // Comes first because the call after it may leave the screen, and the card has to be told
        // to cancel its save before that happens.
        Card.CancelSave();
        Pens.NewPenScreen();
    }
    public IEnumerator LoadGamePlay() => Pens.LoadGamePlay();
    public void SetPrefebs() => Pens.SetPrefebs();
    public void GetPen() => Pens.GetPen();

    // ---- settings -------------------------------------------------------------------------------

    public Image? sfxImage { get => Settings.sfxImage; set => Settings.sfxImage = value; }
    public Image? bgmImage { get => Settings.bgmImage; set => Settings.bgmImage = value; }
    public Image? vibrationImage { get => Settings.vibrationImage; set => Settings.vibrationImage = value; }
    public Image? colourAidImage { get => Settings.colourAidImage; set => Settings.colourAidImage = value; }

    /// <summary>
    /// OnEnable makes the same call on the part, so outside callers need this only to refresh the
    /// switches while the screen stays enabled.
    /// </summary>
    public void ShowStoredSettings() => Settings.ShowStoredSettings();
    public void LanguagePressed() => Settings.LanguagePressed();
    public void ColourAidPressed() => Settings.ColourAidPressed();
    public void SFXPressed() => Settings.SFXPressed();
    public void BGMPressed() => Settings.BGMPressed();
    public void VibrationPressed() => Settings.VibrationPressed();
}
