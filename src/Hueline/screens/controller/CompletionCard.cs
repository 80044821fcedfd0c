using System.Globalization;
using System.Numerics;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using static Hueline.Screens.ScreenParts;
using Hueline.PlayerFiles;
using Hueline.Sound;

namespace Hueline.Screens;

/// <summary>
/// The completion card: shown when the last area is filled, it reports the finish, keeps the picture
/// in the album, shows the accuracy (and, on a tap, which areas differ), asks for a rating now and
/// then, and saves the picture as a PNG.
/// </summary>
public sealed class CompletionCard : Component
{
    public SceneObject? CompleteScreen;
    public Camera? CompleteCamera;
    public Image? fillBar;
    public Text? accuracyText;
    public SceneObject? rateUs;
    public SceneObject? placeForColoredImage;
    public Text? matchedText;
    public Text? savedText;
    /// <summary>The saved line's pill: where the picture went, and a tap to open the folder.</summary>
    public SavedLine? savedLine;
    /// <summary>The save button: the PNG is written on a worker.</summary>
    public SaveButton? saver;
    public AccuracyDetails? accuracyDetails;
    /// <summary>The accuracy bar and its caption: shown for every picture the player coloured, gallery scene or not.</summary>
    public SceneObject? accuracyPanel;
    /// <summary>The streak, shown on a day's picture only.</summary>
    public DailyBadge? dailyBadge;

    internal CompleteButtonControl? Complete;

    /// <summary>The album entry of the picture on the completion screen, once it is finished.</summary>
    public AlbumEntry? FinishedEntry { get; private set; }

    /// <summary>The card's frame of the finished picture at the screen class's scale.</summary>
    public void ScaleCompletionFrame() => ScaleForScreenClass(placeForColoredImage, 0.7f);

    public void ShowCompletion()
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
        SetActive(Complete?.CompleteBtn?.SceneObject, false);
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
        // A player's own picture plays in the gallery's scene but is coloured by the player, and judged.
        var colouredForThePlayer = character?.GalleryCharacter == true;
        ReportCompletion(galleryScene);
        SoundManager.instance.PlayColorBtn(5, 0.5f);
        // Shipped gallery pictures are coloured for the player: there is no accuracy to show.
        if (colouredForThePlayer)
        {
            KeepInAlbum(galleryScene, judged: false);
            return;
        }
        var stage = level?.paintColors;
        if (stage == null || !stage.IsAlive) return;
        stage.checkColors();
        var accuracy = stage.GetAccuracy();
        KeepInAlbum(galleryScene, judged: true);
        if (galleryScene && dailyBadge != null && dailyBadge.IsAlive) dailyBadge.ShowFor(PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex));
        SetActive(accuracyPanel, true);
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

    // ---- the album ------------------------------------------------------------------------------

    /// <summary>A tap on the completion card's accuracy: which areas differ from their natural colour.</summary>
    public void ShowAccuracyDetails()
    {
        if (FinishedEntry is { } entry && accuracyDetails != null && accuracyDetails.IsAlive) accuracyDetails.Show(entry);
    }

    private void KeepInAlbum(bool gallery, bool judged)
    {
        var stats = SceneObject.Runtime.Stats;
        var started = stats != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        KeepInAlbumNow(gallery, judged);
        if (started != 0) stats!.Note($"album entry kept {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
    }

    private void KeepInAlbumNow(bool gallery, bool judged)
    {
        var level = Level;
        var stage = level?.paintColors;
        if (level == null || stage == null || !stage.IsAlive) return;
        var colours = FinishedColours(stage);
        var matched = 0;
        for (var i = 0; i < colours.Count && i < stage.correctColors.Count; i++)
            if (SameColour(colours[i], stage.correctColors[i])) matched++;
        var id = gallery ? PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex) : PrefsStore.GetInt(StoredKeys.CHARACTER_ID);
        var accuracy = judged ? stage.GetAccuracy() : 100;
        FinishedEntry = Album.Current.Keep(gallery ? "gallery" : "main", id, accuracy, matched, colours,
            recording: PlayRecorder.Current?.Recording);
        if (matchedText != null)
            matchedText.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", matched, colours.Count);
    }

    /// <summary>Each area's colour as painted: after its confirmation the fill covers the whole texture.</summary>
    private static List<Color> FinishedColours(PaintColors stage)
    {
        var colours = new List<Color>(stage.PaintAreas.Length);
        for (var i = 0; i < stage.PaintAreas.Length; i++)
        {
            var texture = stage.PaintAreas[i].paintableMeshTexture?.Texture;
            var fallback = i < stage.correctColors.Count ? stage.correctColors[i] : Color.White;
            colours.Add(texture != null ? MostCommon(texture, fallback) : fallback);
        }
        return colours;
    }

    private static Color MostCommon(Texture texture, Color fallback)
    {
        var counts = new Dictionary<uint, int>();
        var pixels = texture.Pixels;
        var step = Math.Max(1, pixels.Length / 997);
        for (var i = 0; i < pixels.Length; i += step)
            counts[pixels[i]] = counts.GetValueOrDefault(pixels[i]) + 1;
        return counts.Count == 0 ? fallback : Color.FromRgba32(counts.MaxBy(kv => kv.Value).Key).WithAlpha(1);
    }

    internal static bool SameColour(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.02f;

    /// <summary>The completion screen's save button (and Ctrl+S): a PNG in the pictures folder, and where it went.</summary>
    public void SaveFinishedPicture()
    {
        if (FinishedEntry is { } entry) saver?.Save(entry, film: false);
    }

    /// <summary>A save of the finished picture is under way.</summary>
    public bool Saving => saver is { Saving: true };

    /// <summary>Leaving the card (Next) cuts a save under way short: nothing of it is kept.</summary>
    public void CancelSave() => saver?.Cancel();
}
