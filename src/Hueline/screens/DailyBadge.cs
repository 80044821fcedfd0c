using System.Globalization;
using System.Numerics;
using Hueline.Content.Generate;
using Hueline.Engine;
using Hueline.PlayerFiles;
using Hueline.Sound;

namespace Hueline.Screens;

/// <summary>
/// The streak on the completion card of a day's picture: finishing it marks the day, and the badge
/// shows the streak after it; at 3, 7 and 30 days stars burst from it and it says so.
/// </summary>
public sealed class DailyBadge : Component
{
    /// <summary>The scale a milestone swells the badge to (it stays so).</summary>
    public const float Swell = 1.08f;

    public Text? label;
    /// <summary>The stars of the celebration, hidden until a milestone.</summary>
    public readonly List<RectTransform> stars = new();

    /// <summary>Marks the day of picture <paramref name="id"/> finished and shows the streak; nothing for other pictures.</summary>
    public void ShowFor(int id)
    {
        if (!DailyPictures.IsDaily(id)) return;
        var (streak, milestone) = DailyRecord.Current.Finish(DailyPictures.DayOf(id));
        if (label != null)
            label.Value = milestone
                ? string.Format(CultureInfo.InvariantCulture, "连续 {0} 天!", streak)
                : string.Format(CultureInfo.InvariantCulture, "连续 {0} 天", streak);
        SceneObject.SetActive(true);
        if (milestone) Celebrate();
    }

    private void Celebrate()
    {
        for (var i = 0; i < stars.Count; i++)
        {
            var star = stars[i];
            var a = 2 * MathF.PI * i / stars.Count;
            star.SceneObject.SetActive(true);
            star.AnchoredPosition = Vector2.Zero;
            star.LocalScale = new Vector3(0.3f);
            star.TweenAnchoredPosition(new Vector2(MathF.Cos(a) * 200, MathF.Sin(a) * 110), 0.7f).SetDelay(0.4f).SetEase(Ease.OutCubic);
            star.TweenScale(1f, 0.7f).SetDelay(0.4f).SetEase(Ease.OutBack);
            // A burst, not a decoration: the stars go once they have flown.
            star.TweenScale(0f, 0.5f).SetDelay(1.8f).SetEase(Ease.InCubic);
        }
        Transform.LocalScale = new Vector3(1f);
        Transform.TweenScale(DailyBadge.Swell, 0.35f).SetDelay(0.4f).SetEase(Ease.OutBack);
        SoundManager.instance.PlayColorBtn(5, 0.8f);
    }
}
