using Hueline.Engine;

namespace Hueline.Drawing;

/// <summary>The pulsing white overlay on the area to colour next.</summary>
public class PaintIndication : Component
{
    public MeshRenderer? meshRenderer;
    /// <summary>The overlay's mesh slot; our renderers hold their mesh themselves.</summary>
    public MeshRenderer? _meshFilter;
    public Color minColor = new(1, 1, 1, 0.1f);
    public Color maxColor = new(1, 1, 1, 0.4f);
    public float animationDuration = 0.75f;
}
