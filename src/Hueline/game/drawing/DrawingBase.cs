using Hueline.Engine;

namespace Hueline.Drawing;

/// <summary>A drawing stage of a picture: outlines or areas.</summary>
public abstract class DrawingBase : Component
{
    public virtual void Initilize() { }

    public abstract void DoUpdate();
}
