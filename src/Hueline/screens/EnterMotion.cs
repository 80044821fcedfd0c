using System.Numerics;
using Hueline.Engine;

namespace Hueline.Screens;

/// <summary>
/// How a screen element arrives each time it is shown: sliding up from below its resting place,
/// popping out from nothing with a small overshoot, or fading in (through its canvas group).
/// </summary>
public sealed class EnterMotion : Component
{
    public enum Kind { SlideUp, Pop, Fade }

    public Kind kind = Kind.SlideUp;
    public float distance = 420f;
    public float duration = 0.4f;

    private Vector2? _rest;

    protected override void OnEnable()
    {
        var rt = (RectTransform)Transform;
        Transform.KillTweens();
        if (kind == Kind.Fade)
        {
            if (GetComponent<CanvasGroup>() is not { } group) return;
            group.KillTweens();
            group.Alpha = 0;
            group.TweenAlpha(1, duration).SetEase(Ease.Linear);
            return;
        }
        if (kind == Kind.Pop)
        {
            Transform.LocalScale = new Vector3(0, 0, 1);
            Transform.TweenScale(Vector3.One, duration).SetEase(Ease.OutBack);
            return;
        }
        // The first enabling sees the place the builder chose; later ones must not stack offsets.
        var rest = _rest ??= rt.AnchoredPosition;
        rt.AnchoredPosition = rest - new Vector2(0, distance);
        rt.TweenAnchoredPosition(rest, duration).SetEase(Ease.OutCubic);
    }
}
