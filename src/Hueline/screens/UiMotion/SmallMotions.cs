using System.Collections;
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Screens;

/// <summary>A gentle endless breathing of an element: shrinks by <see cref="RangeEffect"/> and back every <see cref="_Time"/>.</summary>
public sealed class scaleEffect : Component
{
    public float RangeEffect = 0.05f;
    public float _Time = 0.5f;

    private Vector3? _rest;
    private Tween? _breathing;

    protected override void OnEnable()
    {
        // Breathing always starts from the rest scale, so being hidden mid-breath never shrinks the element for good.
        _rest ??= Transform.LocalScale;
        Stop();
        var rest = _rest.Value;
        _breathing = Transform.TweenScale(new Vector3(rest.X - RangeEffect, rest.Y - RangeEffect, 0), _Time)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => Stop();

    private void Stop()
    {
        _breathing?.Kill();
        _breathing = null;
        if (_rest is { } rest && IsAlive) Transform.LocalScale = rest;
    }
}

/// <summary>Fades a sprite from one colour to another the first time it starts; later showings keep the end colour.</summary>
public sealed class SpriteFadeOnEnable : Component
{
    public SpriteRenderer? Renderer;
    public Color from = Color.Clear;
    public Color target = Color.White;
    public float duration = 1f;

    protected override void Start() => StartRoutine(Fade());

    private IEnumerator Fade()
    {
        if (Renderer == null) yield break;
        if (!(duration > 0))
        {
            Log.Warning($"{this}: fade duration {duration} is not usable; showing the end colour at once");
            Renderer.Color = target;
            yield break;
        }
        var t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime / duration;
            Renderer.Color = Color.LerpUnclamped(from, target, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
    }
}

/// <summary>Keeps a marker on a fill bar's leading edge.</summary>
public sealed class MoveImageBasedOnFillAmount : Component
{
    public Image? sourceImage;
    public RectTransform? targetImage;
    public Vector2 minPosition;
    public Vector2 maxPosition;

    protected override void Update()
    {
        if (sourceImage == null || targetImage == null || !sourceImage.IsAlive || !targetImage.IsAlive) return;
        var f = Math.Clamp(sourceImage.FillAmount, 0f, 1f);
        targetImage.AnchoredPosition = minPosition + (maxPosition - minPosition) * f;
    }
}

/// <summary>
/// Stands a pencil up as a fill nears its end, so a pencil riding the fill to the screen's edge
/// keeps its body on screen.
/// </summary>
public sealed class LeanWithFill : Component
{
    public Image? sourceImage;
    public RectTransform? targetImage;
    public float restAngle;
    public float endAngle;
    /// <summary>The share of the fill where the lean starts.</summary>
    public float leanFrom = 0.55f;

    protected override void Update()
    {
        if (sourceImage == null || targetImage == null || !sourceImage.IsAlive || !targetImage.IsAlive) return;
        var t = MathUtil.InverseLerp(leanFrom, 1f, sourceImage.FillAmount);
        targetImage.LocalEulerAngles = new Vector3(0, 0, MathUtil.Lerp(restAngle, endAngle, t * t * (3 - 2 * t)));
    }
}

/// <summary>
/// A button that shows up late (the "no thanks" under an offer): after 1.5 s its image fades in,
/// and only then can it be pressed.
/// </summary>
public sealed class LoseIt : Component
{
    public const float ShowAfter = 1.5f;
    public const float FadeTime = 0.5f;

    public Image? LoseItImage;
    public Button? LoseItButton;

    protected override void OnEnable() => StartRoutine(Show());

    private IEnumerator Show()
    {
        yield return Wait.Seconds(ShowAfter);
        if (LoseItImage == null || !LoseItImage.IsAlive) yield break;
        LoseItImage.SceneObject.SetActive(true);
        LoseItImage.TweenAlpha(1f, FadeTime).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (LoseItButton != null && LoseItButton.IsAlive) LoseItButton.Interactable = true;
        });
    }
}

/// <summary>A panel built visible so its children wake, which then hides itself until something opens it.</summary>
public sealed class ActivatePanel : Component
{
    protected override void Start() => SceneObject.SetActive(false);
}
