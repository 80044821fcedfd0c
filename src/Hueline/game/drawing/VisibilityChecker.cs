using Hueline.Engine;

namespace Hueline.Game;

/// <summary>Reports whether the picture's marker can be seen by any camera; gates the opening zoom.</summary>
public sealed class VisibilityChecker : Component
{
    public bool isZooming;

    protected override void OnBecameVisible() => isZooming = true;
    protected override void OnBecameInvisible() => isZooming = false;
}
