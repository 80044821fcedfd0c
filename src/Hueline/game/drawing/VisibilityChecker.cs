using Hueline.Engine;

namespace Hueline.Drawing;

/// <summary>Marker of a picture whose visibility gates the opening zoom.</summary>
public class VisibilityChecker : Component
{
    public bool isZooming;
}
