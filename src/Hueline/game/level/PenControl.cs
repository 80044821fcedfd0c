/*
 * Runs one drawing stage at a time: each frame's update goes to CurrentDrawing, which is the
 * outline first and the area painter after SwitchToPainting. The stages come from LevelManager's
 * current character, so that must be set before Initialize. Enabling the component shows the one
 * pen chosen in the store.
 */
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>The pen controller: owns the pen's parts and forwards each frame to the current stage.</summary>
public sealed class PenControl : Component
{
    public PenAnimation? Animations;
    public CalculatorHit? SmoothPaint;
    public SphereBrush? PaintSphere;
    public PaintColors? ColorPainter;
    public SceneObject? LineSfx;
    public SceneObject? ColorSfx;
    public List<PenBodyColor> penBodyColors = new();
    public List<SceneObject> Pens = new();
    public DrawingBase? OutlineDrawer;
    public DrawingBase? AreaPainter;
    public DrawingBase? CurrentDrawing;

    protected override void OnEnable()
    {
        foreach (var p in Pens)
            if (SceneObject.Exists(p)) p.SetActive(false);
        var n = PrefsStore.GetInt(StoredKeys.SelectedPenIndex);
        // With 5 pens a stored 7 shows pen 0; the stored value itself is not rewritten.
        if (n < 0 || n >= Pens.Count)
        {
            if (Pens.Count == 0) return;
            Log.Warning($"stored pen {n} is out of range: showing pen 0");
            n = 0;
        }
        Pens[n].SetActive(true);
    }

    protected override void Update() => CurrentDrawing?.DoUpdate();

    public void Initialize()
    {
        AssignStages();
        OutlineDrawer?.Initilize();
    }

    /// <summary>
    /// Makes the outline stage current again without running its Initilize, unlike Initialize.
    /// </summary>
    public void InitializeAgain() => AssignStages();

    private void AssignStages()
    {
        var c = LevelManager.Instance?.currentCharacter;
        OutlineDrawer = c?.outlines;
        AreaPainter = c?.paintAreas;
        CurrentDrawing = OutlineDrawer;
    }

    public void SwitchToPainting()
    {
        // The first call moves from outline to painting; a later call finds the painter already
        // current and only loads an area. The null test keeps a missing painter from counting as
        // already current.
        if (CurrentDrawing != null && CurrentDrawing == AreaPainter)
        {
            ColorPainter?.LoadArea();
            return;
        }
        ChangeBlendMode();
        CurrentDrawing = AreaPainter;
        ColorPainter = AreaPainter as PaintColors;
        AreaPainter?.Initilize();
    }

    public void SetColor(Color c)
    {
        if (PaintSphere != null) PaintSphere.Color = c;
        foreach (var body in penBodyColors)
        foreach (var part in body.penBodyParts)
            if (part != null) part.Color = c;
    }

    public void ChangeBlendMode()
    {
        if (PaintSphere != null) PaintSphere.BlendMode = PaintBlendMode.AlphaBlend(new Color(1, 1, 1, 0));
    }
}
