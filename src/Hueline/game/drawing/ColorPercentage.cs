using Hueline.Engine;

namespace Hueline.Drawing;

/// <summary>Reads how much of the current area carries the palette colour.</summary>
public class ColorPercentage : Component
{
    public int TotalPaintArea;
    public int coloredArea;
}
