using Hueline.Engine;

namespace Hueline.Ads;

// Placeholder until the consent flow lands: it continues at once, as the real one does without internet.
public sealed class UmpManager1 : Component
{
    public SceneObject? AdmobObject;
    public Component? animator;

    protected override void OnEnable()
    {
        if (AdmobObject != null && !AdmobObject.IsDestroyed) AdmobObject.SetActive(true);
        if (animator != null && animator.IsAlive) animator.Enabled = true;
    }
}
