/*
 * Fades a set of images and texts to full alpha in half a second when the panel is enabled, while
 * the picture's rect moves and scales to its resting place. That place comes from the current
 * level's PaintColors when it overrides the position, and from fixed values otherwise. Disabling
 * the panel fades the same elements back to zero.
 */
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>The completion screen's opening: images and texts fade in and the finished picture moves into place.</summary>
public sealed class CompletionPanel : Component
{
    public Image[] CompleteScreenObject = Array.Empty<Image>();
    public RectTransform? rawImage;
    public Text[] text = Array.Empty<Text>();

    protected override void OnEnable()
    {
        FadingCompleteScreen(1f, 0.5f);
        if (rawImage != null) MoveRawImgToCenter();
    }

    protected override void OnDisable() => FadingCompleteScreen(0f, Time.DeltaTime);

    public void FadingCompleteScreen(float fadingValue, float timeToFade)
    {
        foreach (var img in CompleteScreenObject)
            if (img != null && img.IsAlive) img.TweenAlpha(fadingValue, timeToFade).SetEase(Ease.Linear);
        foreach (var t in text)
            if (t != null && t.IsAlive) t.TweenAlpha(fadingValue, timeToFade).SetEase(Ease.Linear);
    }

    private void MoveRawImgToCenter()
    {
        var pc = LevelManager.Instance?.paintColors;
        var target = new Vector2(-16.09f, 61.79001f);
        // An X of 0 counts as no target: with (0, 50) the default position stays, yet rawScale
        // below still applies because it depends on the flag alone.
        if (pc != null && pc.changeRawPosition && pc.targetRawPosition.X != 0)
            target = new Vector2(pc.targetRawPosition.X, pc.targetRawPosition.Y);
        var scale = pc != null && pc.changeRawPosition ? pc.rawScale : 1.5f;
        var seq = Tweens.Sequence();
        var img = rawImage!;
        seq.Append(img.TweenAnchoredPosition(target, 0.5f).SetEase(Ease.Linear));
        seq.Join(img.TweenScale(scale, 0.5f).SetEase(Ease.Linear));
    }
}
