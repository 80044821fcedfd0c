namespace Hueline.Engine;

/// <summary>
/// Force feedback the window backend can offer (a connected gamepad's motors). The engine only
/// carries it; the game decides when to buzz.
/// </summary>
public interface IRumble
{
    /// <summary>Buzzes for <paramref name="seconds"/> at <paramref name="strength"/> (0..1); false when no device can.</summary>
    bool TryRumble(float seconds, float strength);
}
