using System.Numerics;
using Hueline.Engine;

namespace Hueline.Screens;

/// <summary>The ring round a colour swatch: it grows in while the finger is on the swatch.</summary>
public sealed class SwatchRing : Component
{
    public Button? swatch;
    public Image? ring;
    public float speed = 12f;

    private float _shown;

    protected override void OnEnable()
    {
        _shown = 0;
        Apply();
    }

    protected override void LateUpdate()
    {
        var target = swatch != null && swatch.IsPressed ? 1f : 0f;
        _shown = MathUtil.MoveTowards(_shown, target, Time.UnscaledDeltaTime * speed);
        Apply();
    }

    private void Apply()
    {
        if (ring == null) return;
        ring.Color = ring.Color.WithAlpha(_shown);
        var s = 0.9f + 0.1f * _shown;
        ring.Transform.LocalScale = new Vector3(s, s, 1);
    }
}
