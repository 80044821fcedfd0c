using Hueline.Engine;

namespace Hueline.Game;

/// <summary>A decorative sprite of a picture: grouped for undo when shown, fading in the first time.</summary>
public sealed class OtherObjects : Component
{
    public SpriteRenderer? objectSprite;

    protected override void OnEnable() => ObjectGroupingManager.Instance?.AddObjectToGroup(SceneObject);

    protected override void Start()
    {
        if (objectSprite != null) objectSprite.TweenAlpha(1f, 0.7f).SetEase(Ease.Linear);
    }
}
