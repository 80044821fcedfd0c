using System.Numerics;
using Hueline.Engine;

namespace Hueline.Drawing;

/// <summary>The area stage: the picture's areas coloured one after another.</summary>
public class PaintColors : DrawingBase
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
    public bool changeCamera;
    public float orthographicSize;
    public bool ChangeForTab;
    public float offset;
    public bool changeCamPos;
    public Vector3 camPos;
    public bool changeRawPosition;
    public Vector3 targetRawPosition;
    public float rawScale;

    public override void DoUpdate() { }
}
