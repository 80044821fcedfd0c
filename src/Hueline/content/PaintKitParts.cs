using Hueline.Engine;

namespace Hueline.Content;

/// <summary>The paint kit components an area carries.</summary>
public static class PaintKitParts
{
    /// <summary>Texture side until the area's device rule sizes it at its first start.</summary>
    public const int InitialSize = 128;

    public static PaintKit.Paintable Add(SceneObject area, Mesh mesh) =>
        PaintKit.MakePaintable(area, InitialSize, InitialSize, Color.White, mesh);
}
