/*
 * Shows one randomly picked sprite at full opacity, then runs a 1.75 s fade and a longer 4.75 s
 * linear move side by side; with no renderer or no sprites it does nothing.
 */
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>The praise word that floats up and fades inside the completion effect.</summary>
public sealed class AddTextWithParticle : Component
{
    public Sprite[] appreciativeTextSprite = Array.Empty<Sprite>();
    public SpriteRenderer? spriteRenderer;

    protected override void Start() => AssignRandomSprite();

    public void AssignRandomSprite()
    {
        if (spriteRenderer == null || appreciativeTextSprite.Length == 0) return;
        var i = GameRandom.Range(0, appreciativeTextSprite.Length);
        // Alpha goes back to 1 before the fade starts, so a repeated call does not begin from an
        // already faded word.
        spriteRenderer.Color = spriteRenderer.Color.WithAlpha(1);
        spriteRenderer.Sprite = appreciativeTextSprite[i];
        spriteRenderer.TweenAlpha(0f, 1.75f);
        spriteRenderer.Transform.TweenPosition(new Vector3(0, 1, 0), 4.75f).SetEase(Ease.Linear);
    }
}
