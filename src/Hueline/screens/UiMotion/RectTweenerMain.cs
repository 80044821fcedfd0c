/*
 * Plays one position, rotation or scale tween whenever its object is enabled. OnEnable stops
 * earlier tweens, raises the onEnable callbacks, puts the element at initialVector and starts the
 * tween to targetVector; onComplete and onDisable are raised at the matching moments.
 */
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Screens;

public enum TweenTypeMain { Position = 0, Rotation = 1, Scale = 2 }

/// <summary>
/// One configurable tween of a panel or element, played each time it is enabled, with callback
/// lists the scene hangs extra behaviour on.
/// </summary>
public sealed class RectTweenerMain : Component
{
    public TweenTypeMain tweenType = TweenTypeMain.Scale;
    public RectTransform? rectTransform;
    public Vector3 initialVector = Vector3.One;
    public Vector3 targetVector = Vector3.One;
    public RotationMode rotateMode = RotationMode.Shortest;
    public Ease easeType = Easing.Default;
    public float duration = 1f;
    public float delay;
    public bool loop;
    public LoopType loopType = LoopType.Restart;
    public List<Action> onEnable = new();
    public List<Action> onComplete = new();
    public List<Action> onDisable = new();

    protected override void OnEnable()
    {
        rectTransform = Transform as RectTransform;
        Transform.KillTweens();
        // Raised before the settings below are read, so a callback can still change the vectors,
        // duration or tween type for this showing.
        Raise(onEnable);

        Tween tween;
        switch (tweenType)
        {
            case TweenTypeMain.Rotation:
                Transform.LocalEulerAngles = initialVector;
                tween = Transform.TweenLocalRotation(targetVector, duration, rotateMode);
                break;
            case TweenTypeMain.Position when rectTransform != null:
                rectTransform.AnchoredPosition = new Vector2(initialVector.X, initialVector.Y);
                tween = rectTransform.TweenAnchoredPosition(new Vector2(targetVector.X, targetVector.Y), duration);
                break;
            case TweenTypeMain.Position:
                Log.Warning($"{this}: a position tween needs a UI element; moving the local position instead");
                // Only x and y are tweened; the current depth is kept in both start and target.
                Transform.LocalPosition = initialVector with { Z = Transform.LocalPosition.Z };
                tween = Transform.TweenLocalPosition(targetVector with { Z = Transform.LocalPosition.Z }, duration);
                break;
            default:
                Transform.LocalScale = initialVector;
                tween = Transform.TweenScale(targetVector, duration);
                break;
        }
        // The start value is already applied, so the element waits at initialVector during the
        // delay.
        tween.SetDelay(delay).SetEase(easeType).OnComplete(() => Raise(onComplete));
        // A loop count of -1 repeats without end.
        if (loop) tween.SetLoops(-1, loopType);
    }

    protected override void OnDisable() => Raise(onDisable);

    private static void Raise(List<Action> callbacks)
    {
        // Iterates over a copy, because a callback that adds or removes entries would otherwise
        // make the loop throw.
        foreach (var c in callbacks.ToArray()) c();
    }
}
