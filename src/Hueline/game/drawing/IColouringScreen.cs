using Hueline.Engine;

namespace Hueline.Game;

/// <summary>
/// What the drawing stages ask of the screen around them: the palette (offered, offered again after an
/// undo, the colour picked and the colour it measures), the painted share, and the undo lock. The
/// screen controller answers; the stages never reach into the screens themselves.
/// </summary>
public interface IColouringScreen
{
    void OpenColorsPallet(bool start, float del1, float del2);
    void OpenColorsPalletBackCall(bool start, float del1, float del2);
    Color selectedColor { get; }
    MeasuredColor? paletteColor { get; }
    ColorPercentage? percentageCalculator { get; }
    SceneObject? ColorsPallet { get; }
    bool oneTime { get; set; }
    Button? UndoBtn { get; }
    bool canUndo { get; set; }
}

/// <summary>The colouring screen of the current runtime, if one is up.</summary>
public static class ColouringScreen
{
    public static IColouringScreen? Current
    {
        get => Instances.Get<IColouringScreen>();
        set => Instances.Set(value);
    }
}
