using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Screens;

/// <summary>The in-game screen controller: palette, complete button, undo and the screens around play.</summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance;

    public Button? UndoBtn;
    public bool canUndo;
    public SceneObject? ColorsPallet;
    public Button[] ColorBtns = Array.Empty<Button>();
    public Button? CompleteBtn;
    public SceneObject? CompleteScreen;
    public bool oneTime;
    public Color selectedColor = Color.White;
    public ColorPercentage? percentageCalculator;
    public MeasuredColor? paletteColor;
    public int PalletOpenCount { get; private set; }

    protected override void Awake() => Instance = this;

    /// <summary>Opens the colour palette for the current area.</summary>
    public void OpenColorsPallet(bool start, float del1, float del2)
    {
        PalletOpenCount++;
        Log.Debug($"palette requested (start={start}, {del1}, {del2})");
    }

    public void OpenColorsPalletBackCall(bool start, float del1, float del2) => OpenColorsPallet(start, del1, del2);

    /// <summary>The undo button's binding.</summary>
    public void Undo()
    {
        if (canUndo) return;
        Hueline.Game.DrawOutline.Instance?.PaintNextOutline1();
    }
}
