using System.Numerics;
using Hueline.Engine;

namespace Hueline.Screens;

/// <summary>A squash-and-stretch pop each time the button is shown: rest, first squash, second squash, rest.</summary>
public sealed class ButtonAnimation : Component
{
    public float startPos = 1f;
    public float delay;
    public Vector2 animPos1 = new(1.15f, 0.9f);
    public Vector2 animPos2 = new(0.95f, 1.08f);
    public float animationDuration = 0.22f;

    private Sequence? _running;

    protected override void OnEnable()
    {
        // A re-shown button starts its pop again instead of stacking a second one.
        _running?.Kill();
        var t = Transform;
        _running = Tweens.Sequence()
            .AppendInterval(delay)
            .AppendCallback(() => t.LocalScale = new Vector3(startPos))
            .Append(t.TweenScale(new Vector3(animPos1.X, animPos1.Y, 0), animationDuration))
            .Append(t.TweenScale(new Vector3(animPos2.X, animPos2.Y, 0), animationDuration))
            .Append(t.TweenScale(new Vector3(startPos), animationDuration));
    }
}
