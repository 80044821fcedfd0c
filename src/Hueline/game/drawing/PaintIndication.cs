/*
 * Copies the parent's mesh onto its own renderer whenever it is enabled, then starts a looping
 * fade of that renderer's colour.
 */
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>The breathing white overlay that marks the area to colour next.</summary>
public sealed class PaintIndication : Component
{
    public MeshRenderer? meshRenderer;
    public MeshRenderer? _meshFilter;
    public Color minColor = new(1, 1, 1, 0.1f);
    public Color maxColor = new(1, 1, 1, 0.4f);
    public float animationDuration = 0.75f;

    protected override void OnEnable()
    {
        _meshFilter = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        _meshFilter.Mesh = SceneObject.Parent?.GetComponent<MeshRenderer>()?.Mesh;
        meshRenderer = _meshFilter;
        // Cloned so the fade recolours this overlay's material and not the loaded one; if loading
        // fails, the renderer keeps its material.
        if (Resources.Load<Material>("Materials/Mat 7") is { } mat) meshRenderer.Material = mat.Clone();
        FadingIndication();
    }

    public void FadingIndication()
    {
        if (meshRenderer == null) return;
        meshRenderer.Material.Color = minColor;
        // Yoyo plays each leg in turn, so 0.75 seconds per leg makes a 1.5 second breath.
        meshRenderer.Material.TweenColor("_Color", maxColor, animationDuration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetOwner(this);
    }
}
