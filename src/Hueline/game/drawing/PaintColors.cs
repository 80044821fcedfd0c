using System.Numerics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>The colouring stage: presents the picture's areas one at a time.</summary>
public sealed class PaintColors : DrawingBase
{
    public static PaintColors? instance;

    public Transform? pen;
    public SceneObject? AudioObj;
    public SceneObject? AudioOffObj;
    public PaintArea[] PaintAreas = Array.Empty<PaintArea>();
    public List<Color> correctColors = new();
    public List<Color> selectedColors = new();
    public int wrongColors;
    public int index = -1;
    public PenControl? Controller;
    public bool changeCamera;
    public float orthographicSize;
    public bool ChangeForTab;
    public float offset;
    public bool changeCamPos;
    public Vector3 camPos;
    public bool changeRawPosition;
    public Vector3 targetRawPosition;
    public float rawScale;

    protected override void Start() => instance = this;

    public PaintArea? SelectedArea => PaintAreas.Length == 0 ? null : PaintAreas[Math.Clamp(index, 0, PaintAreas.Length - 1)];

    public bool hasCompleted => index >= PaintAreas.Length - 1;

    public override void DoUpdate() { }

    public void LoadArea() { }

    /// <summary>The colouring half of undo; true when it handled the step.</summary>
    public bool LoadArea1() => false;
}
