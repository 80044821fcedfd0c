using System.Collections;
using Hueline.Engine;
using Hueline.Game;
using static Hueline.Screens.ScreenParts;
using Hueline.Sound;

namespace Hueline.Screens;

/// <summary>
/// The colour palette: offers each area's three candidate colours (drawn from a shuffled pool), or in
/// the gallery picks the right one itself, and hands the pick to the pen and the area stage.
/// </summary>
public sealed class ColourPalette : Component
{
    public SceneObject? ColorsPallet;
    /// <summary>The colour of each button's target graphic is the colour it offers.</summary>
    public Button[] ColorBtns = Array.Empty<Button>();
    /// <summary>The colour last picked; the counters measure the areas against it.</summary>
    public MeasuredColor? paletteColor;
    public Color selectedColor;
    public List<int> availableNumbers = new();
    public int maxUniqueValues = 3;
    /// <summary>Set once the first area is done: later offers tidy the finished areas first.</summary>
    public bool oneTime;
    /// <summary>While the palette comes back after an undo, the complete button stays hidden.</summary>
    public bool undoInProcess;

    /// <summary>How many times the palette was asked for in this scene: offers and reopenings after undo.</summary>
    public int PalletOpenCount { get; private set; }

    internal UndoControl? Undo;
    internal CompleteButtonControl? Complete;

    /// <summary>Offers the next area: the palette on the main line, the correct colour in the gallery.</summary>
    public void OpenColorsPallet(bool start, float del1, float del2)
    {
        PalletOpenCount++;
        Undo?.Lock();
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
        Complete?.Arm();
        SetActive(ColorsPallet, true);
        yield return Wait.Seconds(1.2f);
        Undo?.Delay();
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
        Complete?.Arm();
    }

    /// <summary>Shows the palette again after an undo, with the colours it had.</summary>
    public void OpenColorsPalletBackCall(bool start, float del1, float del2)
    {
        PalletOpenCount++;
        SetActive(ColorsPallet, false);
        SetActive(Complete?.CompleteBtn?.SceneObject, false);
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
        Undo?.Delay();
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
        var pen = ScreenParts.Pen;
        // Samples still queued would otherwise land in the new colour.
        pen?.SmoothPaint?.InstantPaint();
        if (oneTime) Stage?.ResetPen();
        else pen?.SwitchToPainting();
        pen?.SetColor(c);
        if (Stage is { } stage && stage.SelectedIndex is var k and >= 0)
            PlayRecorder.Current?.Pick(k, c, k < stage.correctColors.Count && CompletionCard.SameColour(c, stage.correctColors[k]));
        Stage?.SetSelectedColor(c);
        SetActive(ColorsPallet, false);
    }
}
