using System.Globalization;
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Screens;

/// <summary>Keeping finished pictures in the album, the matched-area count, and saving a picture as a PNG.</summary>
public sealed partial class UIManager
{
    public Text? matchedText;
    public Text? savedText;
    public AccuracyDetails? accuracyDetails;

    /// <summary>A tap on the completion card's accuracy: which areas differ from their natural colour.</summary>
    public void ShowAccuracyDetails()
    {
        if (FinishedEntry is { } entry && accuracyDetails != null && accuracyDetails.IsAlive) accuracyDetails.Show(entry);
    }

    /// <summary>The album entry of the picture on the completion screen, once it is finished.</summary>
    public AlbumEntry? FinishedEntry { get; private set; }

    private void KeepInAlbum(bool gallery)
    {
        var stats = SceneObject.Runtime.Stats;
        var started = stats != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        KeepInAlbumNow(gallery);
        if (started != 0) stats!.Note($"album entry kept {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
    }

    private void KeepInAlbumNow(bool gallery)
    {
        var level = Level;
        var stage = level?.paintColors;
        if (level == null || stage == null || !stage.IsAlive) return;
        var colours = FinishedColours(stage);
        var matched = 0;
        for (var i = 0; i < colours.Count && i < stage.correctColors.Count; i++)
            if (SameColour(colours[i], stage.correctColors[i])) matched++;
        var id = gallery ? PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex) : PrefsStore.GetInt(StoredKeys.CHARACTER_ID);
        var accuracy = gallery ? 100 : stage.GetAccuracy();
        FinishedEntry = Album.Current.Keep(gallery ? "gallery" : "main", id, accuracy, matched, colours);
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

    private static bool SameColour(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.02f;

    /// <summary>The completion screen's save button (and Ctrl+S): a PNG in the pictures folder, and where it went.</summary>
    public void SaveFinishedPicture()
    {
        if (FinishedEntry is not { } entry) return;
        var path = Album.Current.Export(entry);
        if (savedText == null) return;
        savedText.Value = Album.SavedMessage(path);
        savedText.Color = savedText.Color.WithAlpha(1);
        savedText.KillTweens();
        savedText.TweenAlpha(0, 0.6f).SetDelay(3f);
    }
}
