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

    private static long TaskBytes(Task<Sprite> t) => t.IsCompletedSuccessfully ? CacheFigures.Bytes(t.Result) : 0;

    // Previews are asked for a level ahead; a few hold the current and next pictures with room to spare.
    private static readonly SizedCache<(string, string, int, int, PictureLook), Task<Sprite>> Previews = CacheFigures.Sized(
        new SizedCache<(string, string, int, int, PictureLook), Task<Sprite>>("previews", 0, TaskBytes, t => !t.IsCompleted), 0.02);

    // The gallery's tiles: a panel holds the ones it shows, so those come back from the weak side when asked again.
    private static readonly SizedCache<(string, string, int, int, PictureLook), Task<Sprite>> Tiles = CacheFigures.Sized(
        new SizedCache<(string, string, int, int, PictureLook), Task<Sprite>>("gallery tiles", 0, TaskBytes, t => !t.IsCompleted), 0.45);

    /// <summary>
    /// One picture's image, rendered on a worker the first time it is asked for and kept while it is
    /// recent. Levels ask for their own picture and the next one, so a preview is ready long before
    /// its level starts; nothing renders the other 70-odd.
    /// </summary>
    public static Task<Sprite> Preview(string contentRoot, string category, int id, int size) =>
        Image(Previews, contentRoot, category, id, size, PictureLook.Coloured, background: false);

    /// <summary>
    /// The gallery's sprite tables by picture id: the tiles' line art and coloured images, and the retry
    /// panel's large image, asked for when the panel first opens. Rendered a tile at a time on the
    /// background workers (the line art first, as the panel shows it first), read from the tile
    /// store when an earlier run left them there.
    /// </summary>
    public static (Task<Sprite[]> LineArt, Task<Sprite[]> Coloured, Task<Sprite[]> Large) Gallery(string contentRoot) =>
        (GalleryTable(contentRoot, TileSize, PictureLook.LineArt), GalleryTable(contentRoot, TileSize, PictureLook.Coloured),
            GalleryTable(contentRoot, LargeSize, PictureLook.Coloured));

    private static Task<Sprite[]> GalleryTable(string contentRoot, int size, PictureLook look)
    {
        var ids = GameResources.PictureIds(contentRoot, "gallery");
        var count = ids.Count == 0 ? 0 : ids.Max() + 1;
        var tiles = new Task<Sprite>[count];
        for (var i = 0; i < count; i++) tiles[i] = Image(Tiles, contentRoot, "gallery", i, size, look, background: true);
        return Task.WhenAll(tiles);
    }

    private static Task<Sprite> Image(SizedCache<(string, string, int, int, PictureLook), Task<Sprite>> cache,
        string contentRoot, string category, int id, int size, PictureLook look, bool background)
    {
        var key = (contentRoot, category, id, size, look);
        var made = false;
        var task = cache.GetOrAdd(key, _ =>
        {
            made = true;
            Sprite Make() => ToSprite(Render(contentRoot, category, id, size, look));
            return background ? BackgroundWorkers.Shared.Run(Make) : Task.Run(Make);
        });
        if (made) task.ContinueWith(_ => cache.Remeasure(key), TaskScheduler.Default);
        return task;
    }

    private static Texture Render(string contentRoot, string category, int id, int size, PictureLook look)
    {
        // Previews keep their old names, which the level's tests read.
        var name = category == "main" ? $"{category}/{id} {size}" : $"{category}/{id} {size} {look}";
        var file = Path.Combine(contentRoot, "pictures", category, $"{id}.svg");
        if (!File.Exists(file)) return new Texture(size, size, name);
        if (TileStore.Read(file, size, look, name) is { } stored) return stored;
        var picture = PictureCache.Get(file, $"{category}/{id}.svg")?.Picture;
        if (picture == null) return new Texture(size, size, name);
        var texture = PictureRenderer.Render(picture, size, look, name);
        TileStore.Write(file, size, look, texture);
        return texture;
    }
}
