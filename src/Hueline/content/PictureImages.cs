using Hueline.Engine;

namespace Hueline.Content;

/// <summary>
/// Sprites rendered from the pictures themselves: the main line's previews (<c>characterImgs</c>), and
/// the gallery's line-art and coloured tile images and large retry images. A picture that does not load leaves an
/// empty (transparent) sprite in its slot so indices stay aligned with ids.
/// </summary>
public static class PictureImages
{
    public const int PreviewSize = 384;
    public const int TileSize = 384;
    public const int LargeSize = 640;

    /// <summary>Pixels per world unit that make a sprite of <paramref name="size"/> pixels span <paramref name="world"/> units.</summary>
    private static Sprite ToSprite(Texture t, float world = 3f) => new(t, pixelsPerUnit: t.Width / world, name: t.Name);

    public static Sprite[] MainPreviews(ResourceCatalogue catalogue, string contentRoot, int size = PreviewSize) =>
        Render(catalogue, contentRoot, "main", size);

    private static readonly object CacheGate = new();
    private static readonly Dictionary<(string, string, int, PictureLook), Task<Sprite[]>> Cache = new();

    /// <summary>
    /// Renders once per process and content folder (pictures never change while the game runs), on a
    /// worker, so every level after the first gets its sprites at once.
    /// </summary>
    public static Task<Sprite[]> Cached(string contentRoot, string category, int size, PictureLook look = PictureLook.Coloured)
    {
        lock (CacheGate)
        {
            if (Cache.TryGetValue((contentRoot, category, size, look), out var t)) return t;
            var catalogue = new ResourceCatalogue();
            GameResources.Register(catalogue, contentRoot);
            t = Task.Run(() => Render(catalogue, contentRoot, category, size, look));
            Cache[(contentRoot, category, size, look)] = t;
            return t;
        }
    }

    /// <summary>The gallery's sprite tables by picture id: the tiles' line art and coloured images, and the retry panel's large image.</summary>
    public static (Task<Sprite[]> LineArt, Task<Sprite[]> Coloured, Task<Sprite[]> Large) Gallery(string contentRoot) =>
        (Cached(contentRoot, "gallery", TileSize, PictureLook.LineArt), Cached(contentRoot, "gallery", TileSize), Cached(contentRoot, "gallery", LargeSize));

    private static Sprite[] Render(ResourceCatalogue catalogue, string contentRoot, string category, int size, PictureLook look = PictureLook.Coloured)
    {
        var ids = GameResources.PictureIds(contentRoot, category);
        var count = ids.Count == 0 ? 0 : ids.Max() + 1;
        var sprites = new Sprite[count];
        var pictures = new Picture?[count];
        foreach (var id in ids) pictures[id] = catalogue.Load<Picture>($"Pictures/{category}/{id}");
        Parallel.For(0, count, i =>
        {
            var name = $"{category}/{i} {size} {look}";
            sprites[i] = ToSprite(pictures[i] is { } p ? PictureRenderer.Render(p, size, look, name) : new Texture(size, size, name));
        });
        return sprites;
    }
}
