using System.Numerics;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>
/// Every picture side by side for review: for each picture its line art and its correctly coloured
/// version, main line first then the gallery, three pictures to a row. A picture that fails to load
/// leaves a red tile (the log says why).
/// </summary>
public static class ContactSheet
{
    public const int Tile = 300;
    public const int Gap = 16;
    public const int PerRow = 3;

    public static Texture Render(string contentRoot)
    {
        var entries = new List<Func<Picture?>>();
        foreach (var category in new[] { "main", "gallery" })
            foreach (var id in GameResources.PictureIds(contentRoot, category))
            {
                var display = $"{category}/{id}.svg";
                var file = Path.Combine(contentRoot, "pictures", category, $"{id}.svg");
                entries.Add(() => PictureLoader.Load(file, display));
            }
        return Render(entries);
    }

    /// <summary>The sheet of the given pictures, loaded in parallel; a null leaves a red tile.</summary>
    public static Texture Render(IReadOnlyList<Func<Picture?>> entries)
    {
        var rows = Math.Max(1, (entries.Count + PerRow - 1) / PerRow);
        var cellW = 2 * Tile + Gap;
        var width = PerRow * cellW + (PerRow + 1) * Gap * 2;
        var height = rows * (Tile + Gap * 2) + Gap * 2;
        var tiles = new Texture?[entries.Count * 2];
        Parallel.For(0, entries.Count, i =>
        {
            var p = entries[i]();
            if (p == null) return;
            tiles[2 * i] = Framed(p, PictureLook.LineArt);
            tiles[2 * i + 1] = Framed(p, PictureLook.Coloured);
        });
        var sheet = new Raster(width, height, Vector2.Zero, 1);
        sheet.Clear(new Color(0.86f, 0.86f, 0.88f));
        for (var i = 0; i < entries.Count; i++)
        {
            var x = Gap * 2 + i % PerRow * (cellW + Gap * 2);
            var y = Gap * 2 + i / PerRow * (Tile + Gap * 2);
            for (var k = 0; k < 2; k++)
            {
                var tx = x + k * (Tile + Gap);
                if (tiles[2 * i + k] is { } t) sheet.DrawImage(t, tx, y);
                else sheet.DrawImage(Texture.Solid(new Color(0.9f, 0.2f, 0.2f), Tile), tx, y);
            }
        }
        return sheet.ToTexture("contact sheet");
    }

    private static Texture Framed(Picture p, PictureLook look)
    {
        var r = new Raster(Tile, Tile, Vector2.Zero, Tile / Picture.CanvasSize);
        r.Clear(new Color(0.97f, 0.96f, 0.93f));
        PictureRenderer.Paint(r, p, look);
        return r.ToTexture(p.File);
    }

    /// <summary>Renders and writes the sheet; false (with a log line) when it cannot be written.</summary>
    public static bool Write(string contentRoot, string path) => Write(() => Render(contentRoot), path);

    public static bool Write(Func<Texture> render, string path)
    {
        try
        {
            Png.Write(render(), path);
            Log.Write($"contact sheet written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"contact sheet not written: {e.Message}");
            return false;
        }
    }
}
