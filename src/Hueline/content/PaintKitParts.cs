using Hueline.Engine;

namespace Hueline.Content;

/// <summary>The paint kit components an area carries.</summary>
public static class PaintKitParts
{
    public readonly record struct Parts(PaintableMeshTexture Texture, PaintableMesh Mesh, PaintFill Fill, ColorCounter Counter);

    public static Parts Add(SceneObject area, Mesh mesh) =>
        new(area.AddComponent<PaintableMeshTexture>(), area.AddComponent<PaintableMesh>(), area.AddComponent<PaintFill>(), area.AddComponent<ColorCounter>());
}
