/*
 * Reads pixel counts for the palette colour from the selected area's counter and the global count,
 * giving 0 wherever the level, area or palette is absent.
 */
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>Measures how much of the current area carries the palette colour.</summary>
public class ColorPercentage : Component
{
    public int TotalPaintArea;
    public int coloredArea;

    private static ColorCounter? Counter => LevelManager.Instance?.currentCharacter?.paintAreas?.SelectedArea?.paintColorCounter;
    private static MeasuredColor? Palette => ColouringScreen.Current?.paletteColor;

    public virtual float Ratio => Counter is { } c && Palette is { } p ? c.GetRatio(p) : 0f;

    public int Total
    {
        get
        {
            TotalPaintArea = Counter?.Total ?? 0;
            return TotalPaintArea;
        }
    }

    /// <summary>
    /// Growth since the last UpdateSolid: a baseline of 400 and a count of 650 give 250.
    /// </summary>
    public int Solid => Palette is { } p ? ColorCounter.CountAll(p) - coloredArea : 0;

    public void UpdateSolid() => coloredArea = Palette is { } p ? ColorCounter.CountAll(p) : 0;
}
