using System.Collections;
using System.Numerics;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;

namespace Hueline.Screens;

/// <summary>
/// The rate-the-game panel: a tapped star pops the stars up to it in one after another, reports the
/// choice, and four or five stars hand over to the store review and mark the game as rated.
/// </summary>
public sealed class RateUs_Handler : Component
{
    public SceneObject? myParent;
    public SceneObject[] Star = Array.Empty<SceneObject>();

    public const float PopSeconds = 0.2f, StarGap = 0.15f;
    // A hidden star waits at double size so that it pops in as it appears.
    public const float RestScale = 2f;

    private static readonly string[] Ratings = { "OneStar", "TwoStar", "ThreeStar", "FourStar", "FiveStar" };

    private Routine? _choosing;

    /// <summary>A star button's binding, with 1 to 5.</summary>
    public void RateStar(int selectedStar)
    {
        // One choice per opening: a second tap while the stars pop in would report and review twice.
        if (_choosing is { IsRunning: true }) return;
        _choosing = StartRoutine(StarActive(selectedStar));
    }

    public IEnumerator StarActive(int selectedStars)
    {
        for (var i = 0; i < selectedStars && i < Star.Length; i++)
        {
            var star = Star[i];
            star.SetActive(true);
            star.Transform.KillTweens();
            star.Transform.TweenScale(1f, PopSeconds).SetEase(Ease.OutBounce);
            yield return Wait.Seconds(StarGap);
        }
        if (selectedStars is >= 1 and <= 5) InitializeFirebase_CB.Log("Rate_Game", "rated", Ratings[selectedStars - 1]);

        if (selectedStars < 4)
        {
            Cross();
            yield break;
        }
        var count = PrefsStore.GetInt(StoredKeys.RateCounter).ToString(System.Globalization.CultureInfo.InvariantCulture);
        InitializeFirebase_CB.Log("RateUsAcceptedAfter" + count + "Turns");
        PrefsStore.SetInt(StoredKeys.Rated, 1);
        InAppReview.Ensure().ShowInGameRating();
        Panel.SetActive(false);
    }

    public void Cross() => Panel.SetActive(false);

    protected override void OnDisable()
    {
        _choosing = null;
        foreach (var star in Star)
        {
            if (star == null || star.IsDestroyed) continue;
            star.Transform.KillTweens();
            star.SetActive(false);
            star.Transform.LocalScale = new Vector3(RestScale, RestScale, 1);
        }
    }

    private SceneObject Panel => myParent ?? SceneObject;
}
