using Hueline.Engine;

namespace Hueline.Screens;

/// <summary>
/// The rate-the-game panel. Placeholder: it opens and closes; the stars' pop-in, the choice's
/// analytics and the store review come with the rating prompt itself.
/// </summary>
public sealed class RateUs_Handler : Component
{
    public SceneObject? myParent;
    public SceneObject[] Star = Array.Empty<SceneObject>();

    public void Open()
    {
        Log.Debug("rating panel opened");
        (myParent ?? SceneObject).SetActive(true);
    }

    /// <summary>A star button's binding, with 1 to 5.</summary>
    public void RateStar(int selectedStar)
    {
        Log.Debug($"rating: {selectedStar} stars (not handled yet)");
        Cross();
    }

    public void Cross() => (myParent ?? SceneObject).SetActive(false);
}
