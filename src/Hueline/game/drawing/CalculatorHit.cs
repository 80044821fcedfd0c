using Hueline.Engine;

namespace Hueline.Game;

/// <summary>The stroke painter: turns pen positions into evenly spaced, timed brush hits.</summary>
public sealed class CalculatorHit : Component
{
    public void KeepPainting() { }
    public void ResetHitPoint() { }
}
