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
    private static readonly Dictionary<(string, string, int, int), Task<Sprite>> Cache = new();
    private static readonly Dictionary<string, ResourceCatalogue> Catalogues = new();

    /// <summary>
    /// One picture's image, rendered on a worker the first time it is asked for and kept for the
    /// process (pictures never change while the game runs). Levels ask for their own picture and the
    /// next one, so a preview is ready long before its level starts; nothing renders the other 70-odd.
    /// </summary>
    public static Task<Sprite> Preview(string contentRoot, string category, int id, int size)
    {
        lock (CacheGate)
        {
            if (Cache.TryGetValue((contentRoot, category, id, size), out var t)) return t;
            if (!Catalogues.TryGetValue(contentRoot, out var catalogue))
            {
                catalogue = new ResourceCatalogue();
                GameResources.Register(catalogue, contentRoot);
                Catalogues[contentRoot] = catalogue;
            }
            var path = $"Pictures/{category}/{id}";
            t = Task.Run(() =>
            {
                Picture? picture;
                // The catalogue is shared by the workers; loads are rare, so one at a time is enough.
                lock (catalogue) picture = catalogue.Contains(path) ? catalogue.Load<Picture>(path) : null;
                var name = $"{category}/{id} {size}";
                return ToSprite(picture != null ? PictureRenderer.Render(picture, size, PictureLook.Coloured, name) : new Texture(size, size, name));
            });
            Cache[(contentRoot, category, id, size)] = t;
            return t;
        }
    }

    private static readonly Dictionary<(string, int, PictureLook), Task<Sprite[]>> GalleryCache = new();

    /// <summary>
    /// The gallery's sprite tables by picture id: the tiles' line art and coloured images, and the retry
    /// panel's large image. Rendered on workers the first time the gallery panel is built, then kept.
    /// </summary>
    public static (Task<Sprite[]> LineArt, Task<Sprite[]> Coloured, Task<Sprite[]> Large) Gallery(string contentRoot) =>
        (GalleryTable(contentRoot, TileSize, PictureLook.LineArt), GalleryTable(contentRoot, TileSize, PictureLook.Coloured),
            GalleryTable(contentRoot, LargeSize, PictureLook.Coloured));

    private static Task<Sprite[]> GalleryTable(string contentRoot, int size, PictureLook look)
    {
        lock (CacheGate)
        {
            if (GalleryCache.TryGetValue((contentRoot, size, look), out var t)) return t;
            var catalogue = new ResourceCatalogue();
            GameResources.Register(catalogue, contentRoot);
            t = Task.Run(() => Render(catalogue, contentRoot, "gallery", size, look));
            GalleryCache[(contentRoot, size, look)] = t;
            return t;
        }
    }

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
