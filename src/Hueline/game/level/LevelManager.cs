using System.Collections;
using System.Globalization;
using System.Numerics;
using Hueline.Ads;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Sound;

namespace Hueline.Game;

/// <summary>Preview sprites of the main-line pictures, indexed by picture id.</summary>
public sealed class CharacterImg
{
    public Sprite?[] charImage = Array.Empty<Sprite?>();
    /// <summary>Makes a missing preview when it is needed; null when the table is filled up front.</summary>
    public Func<int, Sprite?>? render;

    /// <summary>The preview of picture <paramref name="id"/>, made now if it is not in the table yet.</summary>
    public Sprite? Get(int id)
    {
        if (id < 0) return null;
        if (id < charImage.Length && charImage[id] is { } known) return known;
        var made = render?.Invoke(id);
        if (made == null) return null;
        if (id >= charImage.Length) Array.Resize(ref charImage, id + 1);
        charImage[id] = made;
        return made;
    }
}

/// <summary>
/// Controller of the drawing scenes: loads the current picture, wires its stages to the pen,
/// advances the level line, owns the outline markers and the scene's panels.
/// </summary>
public sealed class LevelManager : Component, IEffectSourceOwner
{
    public static LevelManager? Instance { get => Instances.Get<LevelManager>(); set => Instances.Set(value); }

    public PenControl? PenController;
    public SpriteFadeAndScale? Cross;
    public SpriteFadeAndScale? Circle;
    public Character? currentCharacter;
    public Prefab? character;
    public object? characterRequest;
    public int categoryIndex;
    public int characterIndex;
    public Prefab? particle;
    public Image? selectedCharacterImg;
    public List<CharacterImg> characterImgs = new();
    public PaintColors? paintColors;
    public int levelIndex = 1;
    public Mesh? currentMesh;
    public SceneObject? settingPanel, penSelectionPanel, gallerySelectionPanel;
    /// <summary>Builds the gallery panel; set by the scene, run once by <see cref="EnsureGallery"/>.</summary>
    public Action? galleryBuild;
    public RectTransform? galleryContent;
    public List<string> aboutText = new();
    public Text? aboutTextComponent;
    public Camera? mainCamera, penCamera, particleCamera;
    public int loadCharacterTest;
    public bool testing;
    public float maxRatio;
    public AudioSource[] otherSource = Array.Empty<AudioSource>();
    public Sprite?[] borders = Array.Empty<Sprite?>();
    public Sprite?[] coloredGalleryImages = Array.Empty<Sprite?>();
    public Sprite?[] completeGalleryImages = Array.Empty<Sprite?>();
    public SceneObject? penIndication;
    public float percent;

    IEnumerable<AudioSource?> IEffectSourceOwner.otherSource => otherSource;

    protected override void Awake()
    {
        Instance = this;
        Time.TargetFrameRate = FrameCap(Device.Profile.RefreshRate);
    }

    /// <summary>
    /// Frames a second: the display's own rate, since frames beyond it are never seen; 120 where the
    /// rate is unknown (headless) or implausible (a driver reporting 0 or 1000).
    /// </summary>
    public static int FrameCap(int refreshRate) => refreshRate is >= 30 and <= 360 ? refreshRate : 120;

    protected override void Start()
    {
        Tweens.KillAll();
        PlayRecorder.Current?.Begin();
        var scene = SceneManager.ActiveScene.Name;
        var gallery = SceneNames.IsGallery(scene);
        if (PrefsStore.GetInt(StoredKeys.PenSelectionIndication) == 1 && !gallery) penIndication?.SetActive(true);
        AdsManager.isGallery = gallery;
        var reopenGallery = PrefsStore.GetInt(StoredKeys.GallerySelected) == 1;
        // The run's first frame is start-up, reported apart: it may as well build everything. Otherwise
        // the panel is built when it is first opened: built in the new level's first frames it made the
        // worst frame of a level start.
        if (reopenGallery || Time.FrameCount <= 1) EnsureGallery();
        if (gallerySelectionPanel != null && reopenGallery)
        {
            PrefsStore.SetInt(StoredKeys.GallerySelected, 0);
            galleryContent?.TweenAnchoredPositionY(PrefsStore.GetFloat(StoredKeys.GallerySelectedPos), 0f);
            gallerySelectionPanel.SetActive(true);
        }
        LoadCaptions();
        particle = Resources.Load<Prefab>("Particles/CompletionParticle");
        // A store locked at start is read later; its values get the same rules.
        StoredValues.EnsureProgress();
        categoryIndex = PrefsStore.GetInt(StoredKeys.CATEGORY_ID);
        characterIndex = PrefsStore.GetInt(StoredKeys.CHARACTER_ID);
        LevelTextDelegates.Notify(levelIndex);
        StartRoutine(LoadCharacter(characterIndex));
        StartRoutine(CollectLeftovers());
        if (AdsManager.cameFromSplash)
        {
            AdsManager.cameFromSplash = false;
            Tweens.After(2f, () => AdsManager.instance.ShowBannerAd(), realTime: true);
        }
        else
        {
            AdsManager.instance.ShowBannerAd();
        }
    }

    /// <summary>Appends every caption line of the catalogue's text assets, in asset order.</summary>
    public void LoadCaptions()
    {
        var assets = Resources.LoadAll<TextAsset>("Categories/TestFolder/Words");
        foreach (var asset in assets)
            foreach (var piece in asset.Text.Split(new[] { '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries))
                aboutText.Add(piece.Trim());
    }

    public IEnumerator LoadCharacter(int characterID)
    {
        PrefsStore.SetInt(StoredKeys.CHARACTER_ID, characterID);
        if (currentCharacter != null && currentCharacter.IsAlive)
        {
            SceneObject.Destroy(currentCharacter.SceneObject);
            yield return Wait.EndOfFrame;
        }
        var gallery = SceneNames.PlayingGallery;
        var id = gallery ? PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex) : characterID;
        var path = (gallery ? "Categories/1/" : "Categories/0/") + id.ToString(CultureInfo.InvariantCulture);
        var template = Resources.Load<Prefab>(path);
        characterRequest = path;
        if (template == null)
        {
            Log.Write("Failed to load character at path: " + path);
            if (gallery) LeaveMissingGalleryPicture(id);
            yield break;
        }
        character = template;
        var stats = SceneObject.Runtime.Stats;
        var built = stats != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        var instance = SceneObject.Instantiate(template);
        if (built != 0) stats!.Note($"picture built {System.Diagnostics.Stopwatch.GetElapsedTime(built).TotalMilliseconds:0.0} ms");
        currentCharacter = instance.GetComponent<Character>();
        paintColors = instance.ChildCount > 0 ? instance.GetChild(0).GetComponent<PaintColors>() : null;
        if (currentCharacter == null || paintColors == null)
        {
            Log.Write("Failed to load character at path: " + path);
            yield break;
        }
        yield return Wait.EndOfFrame;
        if (PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM) == 0) PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, 1);
        var n = PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM);
        if (gallery)
        {
            var g = PrefsStore.GetInt(StoredKeys.GalleryCharacter_FBEvent);
            AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, new[] { "Level_" + g + "_Gallery", "Start" });
            InitializeFirebase_CB.Log($"Gallery_Img_{g}_Start");
        }
        else
        {
            GameAnalyticsHandler.instance.LogProgressionEvent(GAProgressionStatus.Start, $"Start_Level_{n}", null, null, -1);
            AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, new[] { "Level_" + n, "Start" });
            InitializeFirebase_CB.Log($"Level_{n}_Start");
            SetCharacterImg(characterID);
        }
        var pen = PenController;
        if (pen == null) yield break;
        if (currentCharacter.outlines != null)
        {
            currentCharacter.outlines.OutlineFollower = pen.SceneObject.GetComponent<SplineFollower>();
            currentCharacter.outlines.AudioObj = pen.LineSfx;
        }
        paintColors.pen = pen.Transform;
        paintColors.AudioObj = pen.ColorSfx;
        paintColors.AudioOffObj = pen.LineSfx;
        pen.SceneObject.SetActive(true);
        pen.Initialize();
        // The next picture is parsed on a worker while this one is played.
        if (!gallery) Hueline.Content.GameResources.Prefetch(Hueline.Content.GameResources.FindContent(), "main", NextCharacterId(characterID));
    }

    /// <summary>A stored gallery id with no picture (an older or damaged store) goes back to the gallery instead of an empty scene.</summary>
    private static void LeaveMissingGalleryPicture(int id)
    {
        Log.Write($"gallery picture {id} does not exist: back to the gallery");
        Tweens.KillAll();
        SceneManager.LoadSceneAsync(SceneNames.Gameplay);
    }

    public void LoadNextCharacter()
    {
        SceneObject.Runtime.Stats?.Section = "level start";
        SceneExit.DropScreenController(hideBanner: true);
        levelIndex = LevelLine.Advance();
        characterIndex = PrefsStore.GetInt(StoredKeys.CHARACTER_ID);
        SceneExit.Reload();
    }

    /// <summary>The main line's next picture (see <see cref="LevelLine.NextPicture"/>).</summary>
    public static int NextCharacterId(int current) => LevelLine.NextPicture(current);

    public void SetCharacterImg(int characterID)
    {
        if (selectedCharacterImg != null && characterImgs.Count > 0)
        {
            if (characterImgs[0].Get(characterID) is { } sprite)
            {
                selectedCharacterImg.Sprite = sprite;
                selectedCharacterImg.Rect.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
            }
        }
        if (aboutTextComponent != null)
            aboutTextComponent.Value = "画" + (characterID >= 0 && characterID < aboutText.Count ? aboutText[characterID] : "");
    }

    public void SetPosition(Vector3 cross, Vector3 circle)
    {
        if (Cross != null) Cross.Transform.Position = new Vector3(cross.X, cross.Y, -0.15f);
        if (Circle != null) Circle.Transform.Position = new Vector3(circle.X, circle.Y, -0.15f);
    }

    public void SetActive(bool cross, bool circle)
    {
        Cross?.SceneObject.SetActive(cross);
        Circle?.SceneObject.SetActive(circle);
        Cross?.AnimateSprite(0f);
        Circle?.AnimateSprite(0.25f);
    }

    public void PlayParticleOnLineCompletion()
    {
        if (GameRandom.Range(0, 3) == 1 || particle == null || Circle == null) return;
        var burst = SceneObject.Instantiate(particle);
        burst.Transform.Position = Circle.Transform.Position;
        burst.Transform.Rotation = MathUtil.Euler(-90, 0, 0);
    }

    private static void ButtonSound() => SoundManager.instance.PlayButtonSound(1);

    public void OpenSettingPanel() { ButtonSound(); settingPanel?.SetActive(true); }
    public void CloseSettingPanel() { ButtonSound(); settingPanel?.SetActive(false); }

    public void OpenPenSelectionPanel()
    {
        ButtonSound();
        InitializeFirebase_CB.Log("Pen_Btn_Click");
        PrefsStore.SetInt(StoredKeys.PenSelectionIndication, 0);
        penIndication?.SetActive(false);
        penSelectionPanel?.SetActive(true);
    }

    public void ClosePenSelectionPanel() { ButtonSound(); penSelectionPanel?.SetActive(false); }
    public void OpenGallerySelectionPanel() { ButtonSound(); EnsureGallery(); gallerySelectionPanel?.SetActive(true); }

    /// <summary>Builds the scene's gallery panel, if it waits to be built (<see cref="galleryBuild"/>).</summary>
    public void EnsureGallery()
    {
        var build = galleryBuild;
        if (build == null) return;
        galleryBuild = null;
        var stats = SceneObject.Runtime.Stats;
        var started = stats != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        build();
        if (started != 0) stats!.Note($"gallery panel built {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
    }

    public void CloseGallerySelectionPanel()
    {
        PrefsStore.SetFloat(StoredKeys.GallerySelectedPos, 0f);
        galleryContent?.TweenAnchoredPositionY(0f, 0f);
        ButtonSound();
        gallerySelectionPanel?.SetActive(false);
    }

    public void BackToGamePlay()
    {
        var i = PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex);
        var pc = paintColors;
        // A picture the player colours starts again from its line art: it keeps no areas to come back to.
        var done = pc != null && currentCharacter is { GalleryCharacter: true } ? Math.Max(0, pc.index) : 0;
        var total = pc?.correctColors.Count ?? 0;
        percent = total > 0 ? (float)done / total : 0f;
        PrefsStore.SetFloat(StoredKeys.GalleryCharacterPercentage(i), percent);
        PrefsStore.SetInt(StoredKeys.GalleryCharacterFilled(i), done);
        Tweens.KillAll();
        SceneManager.LoadSceneAsync(SceneNames.Gameplay);
    }

    public void MaxDebuger() => Log.Write("mediation debugger is not available on the desktop");

    protected override void OnDisable()
    {
        Log.Write("Unloading unused assets");
        Resources.UnloadUnusedAssets();
    }

    /// <summary>
    /// Collects what the last level left once the new picture has been up a second. Started in the
    /// frame that leaves a level, the collection held that frame's building of the next scene by
    /// several milliseconds (and a blocking one by tens); a second into the level only a light
    /// tracing frame pays for starting it. A background collection, so it does not wait for finalizers.
    /// </summary>
    private IEnumerator CollectLeftovers()
    {
        yield return Wait.Seconds(1f);
        var stats = SceneObject.Runtime.Stats;
        var started = stats != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        if (started != 0) stats!.Note($"collection {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
    }
}

/// <summary>The level-number notification the label subscribes to.</summary>
public static class LevelTextDelegates
{
    public delegate void ChangeLevelNumber(int levelIndex);

    public static ChangeLevelNumber? changeLevelText { get => Instances.Get<ChangeLevelNumber>(); set => Instances.Set(value); }

    /// <summary>Invokes the notification when someone listens (every caller checks first).</summary>
    public static void Notify(int levelIndex) => changeLevelText?.Invoke(levelIndex);
}

/// <summary>The level label: "关卡 " and the stored level number.</summary>
public sealed class LevelNumber : Component
{
    public Text? levelText;

    protected override void OnEnable()
    {
        ChangeText(PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        LevelTextDelegates.changeLevelText += ChangeText;
    }

    protected override void OnDisable() => LevelTextDelegates.changeLevelText -= ChangeText;

    public void ChangeText(int levelIndex)
    {
        var n = PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM);
        Log.Debug($"level label refreshed for {levelIndex}");
        if (n == 0) n = 1;
        if (levelText != null) levelText.Value = "关卡 " + n.ToString(CultureInfo.InvariantCulture);
        PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, n);
    }
}

/// <summary>The outline markers' appear animation: scale along a curve while fading in from transparent.</summary>
public sealed class SpriteFadeAndScale : Component
{
    public SpriteRenderer? Renderer;
    public Curve Anim = Curve.Linear();
    public float duration = 1f;
    public Vector3 defaultScale = Vector3.One;
    public Color transparent = new(0, 0, 0, 0);

    public void AnimateSprite(float delay)
    {
        Transform.LocalScale = Vector3.Zero;
        if (SceneObject.ActiveSelf && SceneObject.ActiveInHierarchy)
        {
            StopAllRoutines();
            StartRoutine(Reveal(delay));
        }
    }

    private IEnumerator Reveal(float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        var t = 0f;
        do
        {
            t += Time.DeltaTime / duration;
            var c = Anim.Evaluate(t);
            Transform.LocalScale = defaultScale * c;
            if (Renderer != null) Renderer.Color = Color.Lerp(transparent, Color.White, c);
            yield return null;
        } while (t < 1f);
    }
}
