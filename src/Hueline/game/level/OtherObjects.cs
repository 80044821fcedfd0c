using Hueline.Engine;

namespace Hueline.Level;

/// <summary>A decorative sprite of a picture, revealed by an outline's or an area's callbacks.</summary>
public class OtherObjects : Component
{
    public SpriteRenderer? objectSprite;
}
