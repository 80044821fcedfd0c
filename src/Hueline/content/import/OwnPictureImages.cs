using Hueline.Engine;

namespace Hueline.Content.Import;

/// <summary>The gallery's tile and retry images of the player's own pictures, rendered on the background workers like the shipped ones'.</summary>
public static class OwnPictureImages
{
    public sealed record Set(Dictionary<int, Sprite> LineArt, Dictionary<int, Sprite> Coloured, Dictionary<int, Sprite> Large);

    public static Task<Set> Render(string? dataDir, IReadOnlyList<int> ids, int tileSize, int largeSize)
    {
        var wanted = ids.ToArray();
        // Nothing to render is ready at once, so the shipped tiles are not held back a frame.
        if (dataDir == null || wanted.Length == 0) return Task.FromResult(new Set(new(), new(), new()));
        return BackgroundWorkers.Shared.Run(() =>
        {
            var set = new Set(new(), new(), new());
            // A catalogue of the worker's own: the running game's is not for other threads.
            var catalogue = new ResourceCatalogue();
            ImportedPictures.Register(catalogue, dataDir);
            foreach (var id in wanted)
            {
                var picture = catalogue.Load<Picture>($"Pictures/gallery/{id}");
                if (picture == null) continue;
                set.LineArt[id] = Sprite(PictureRenderer.Render(picture, tileSize, PictureLook.LineArt, $"imported/{id} {tileSize} line art"));
                set.Coloured[id] = Sprite(PictureRenderer.Render(picture, tileSize, PictureLook.Coloured, $"imported/{id} {tileSize}"));
                set.Large[id] = Sprite(PictureRenderer.Render(picture, largeSize, PictureLook.Coloured, $"imported/{id} {largeSize}"));
            }
            return set;
        });
    }

    /// <summary>A sprite spanning the 3-unit picture square, like the shipped pictures' images.</summary>
    private static Sprite Sprite(Texture t) => new(t, pixelsPerUnit: t.Width / 3f, name: t.Name);
}
