using Hueline.Engine;

namespace Hueline.Game;

/// <summary>A drawing stage of a picture: the outlines or the areas.</summary>
public abstract class DrawingBase : Component
{
    public virtual void Initilize() { }
    public abstract void DoUpdate();
}
