using Hueline.Engine;

namespace Hueline.Drawing;

/// <summary>The outline stage: the picture's outlines traced one after another.</summary>
public class DrawOutline : DrawingBase
{
    public static DrawOutline? Instance;

    public SplineFollower? OutlineFollower;
    public SceneObject? AudioObj;
    public OutlinePath[] Outlines = Array.Empty<OutlinePath>();
    public OutlinePath? SelectedPath;
    public int index;
    public bool hasReached;
    public bool DotsModified;
    public bool followExtra;

    public override void DoUpdate() { }
}
