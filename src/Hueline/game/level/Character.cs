using System.Collections;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>Root of a picture: knows its two stages and starts tracing, or colouring for a gallery picture.</summary>
public sealed class Character : Component
{
    public DrawOutline? outlines;
    public PaintColors? paintAreas;
    public VisibilityChecker? _visibilityCheckers;
    public bool GalleryCharacter;
    public bool changeCamera;
    public float comOrtho;
    public System.Numerics.Vector3 comPos;

    protected override void OnEnable()
    {
        MultiTouch.Enabled = false;
        if (GalleryCharacter) StartRoutine(StartPaint());
        else StartOutline();
    }

    public void StartOutline()
    {
        // The frame that shows the new picture still belongs to its level start.
        SceneObject.Runtime.Stats?.SectionFromNextFrame("tracing");
        if (outlines != null) outlines.SceneObject.SetActive(true);
    }

    public void StartPainting()
    {
        SceneObject.Runtime.Stats?.Section = "colouring";
        if (paintAreas != null) paintAreas.SceneObject.SetActive(true);
    }

    public void StopPainting()
    {
        if (paintAreas != null) paintAreas.SceneObject.SetActive(false);
    }

    public IEnumerator StartPaint()
    {
        yield return Wait.EndOfFrame;
        var pen = LevelManager.Instance?.PenController;
        if (pen?.Animations != null) pen.Animations.pauseUpdate = true;
        StartPainting();
        ColouringScreen.Current?.OpenColorsPallet(true, 0f, 0.1f);
        paintAreas?.SelectedArea?.SetActiveIndicator(true);
    }
}

/// <summary>Entry of the pen selection: whether the pen is unlocked by a rewarded video.</summary>
public sealed class Pen : Component
{
    public bool playAd;
}

/// <summary>The sprite parts of one pen body that show the brush colour.</summary>
public sealed class PenBodyColor
{
    public SpriteRenderer[] penBodyParts = Array.Empty<SpriteRenderer>();
}

/// <summary>The multi-touch switch the pictures turn off: only the first finger counts then.</summary>
public static class MultiTouch
{
    public static bool Enabled
    {
        get => Runtime.Current?.Input.MultiTouchEnabled ?? true;
        set { if (Runtime.Current is { } runtime) runtime.Input.MultiTouchEnabled = value; }
    }
}
