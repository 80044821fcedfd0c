using Hueline.Engine;
using Hueline.Screens;

namespace Hueline.Game;

/// <summary>
/// Measures the current area against the palette colour: how much of the area already carries the
/// colour the player picked.
/// </summary>
public class ColorPercentage : Component
{
    public int TotalPaintArea;
    public int coloredArea;

    private PaintArea? _toldMissing;

    /// <summary>Share (0 to 1) of the current area's counted texels that carry the palette colour.</summary>
    public virtual float Ratio
    {
        get
        {
            var colour = PaletteColor;
            var counter = CurrentCounter();
            return colour == null || counter == null ? 0f : counter.GetRatio(colour);
        }
    }

    /// <summary>Texels the current area's counter covers.</summary>
    public int Total
    {
        get
        {
            TotalPaintArea = CurrentCounter()?.Total ?? 0;
            return TotalPaintArea;
        }
    }

    /// <summary>Palette-coloured texels over every area painted since the last <see cref="UpdateSolid"/>.</summary>
    public int Solid => AllOfPaletteColour() - coloredArea;

    public void UpdateSolid() => coloredArea = AllOfPaletteColour();

    private static MeasuredColor? PaletteColor =>
        UIManager.Instance is { IsAlive: true } ui && ui.paletteColor is { IsAlive: true } c ? c : null;

    private static int AllOfPaletteColour() => PaletteColor is { } c ? ColorCounter.CountAll(c) : 0;

    private ColorCounter? CurrentCounter()
    {
        var level = LevelManager.Instance;
        if (level == null || !level.IsAlive) return null;
        var stage = level.currentCharacter is { IsAlive: true } c ? c.paintAreas : null;
        var area = stage != null && stage.IsAlive ? stage.SelectedArea : null;
        if (area == null) return null;
        if (area.paintColorCounter != null) return area.paintColorCounter;
        // Asked every frame: a template fault is worth one line, not thousands.
        if (_toldMissing != area)
        {
            _toldMissing = area;
            Log.Write($"area '{area.Name}' has no colour counter: its painted share reads 0");
        }
        return null;
    }
}
