/*
 * Checks the disk cache of rendered tiles by writing through TileStore and reading back under the
 * same or a changed key: source file, size and look. A miss is reported as null, never as an
 * exception. Each test works in a temporary folder of its own, deleted in a finally block, so the
 * tests share only the constant picture.
 */
using Hueline.Content;
using Hueline.Engine;

namespace Hueline.Tests.Content;

/// <summary>Rendered tiles kept on disk: read back as drawn, and never for a picture that has changed.</summary>
public class TileStoreTests
{
    /// <summary>
    /// Already in the loader's own format, so it is loaded without passing through the importer.
    /// </summary>
    private const string Svg =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 1000 1000\">\n" +
        "<g id=\"areas\"><path id=\"a\" fill=\"#e84a3f\" data-colors=\"#e84a3f #f6c344 #6d4c9f\" d=\"M100 100H900V900H100Z\"/></g>\n" +
        "<g id=\"outlines\"><rect id=\"outline-0\" x=\"100\" y=\"100\" width=\"800\" height=\"800\" fill=\"none\" stroke=\"#2b2b2b\" stroke-width=\"16\"/></g>\n</svg>\n";

    [Fact]
    public void A_stored_tile_reads_back_pixel_for_pixel_and_a_changed_picture_misses()
    {
        var root = Directory.CreateTempSubdirectory("hueline-tiles-").FullName;
        try
        {
            var file = Path.Combine(root, "1.svg");
            File.WriteAllText(file, Svg);
            var folder = Path.Combine(root, "tiles");
            var picture = PictureLoader.Load(file, "gallery/1.svg")!;
            var drawn = PictureRenderer.Render(picture, 48, PictureLook.Coloured, "t");

            // The tile folder does not exist yet: reading must give a miss, and the write below
            // has to create it.
            Assert.Null(TileStore.Read(folder, file, 48, PictureLook.Coloured, "t"));
            TileStore.Write(folder, file, 48, PictureLook.Coloured, drawn);
            var read = TileStore.Read(folder, file, 48, PictureLook.Coloured, "t");
            Assert.NotNull(read);
            Assert.Equal(drawn.Pixels, read!.Pixels);
            // Another size or look is another tile.
            Assert.Null(TileStore.Read(folder, file, 64, PictureLook.Coloured, "t"));
            Assert.Null(TileStore.Read(folder, file, 48, PictureLook.LineArt, "t"));
            // No temporary file may be left beside the finished tile.
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

            // Only the fill is followed by the text matched here, so the colour list stays as it
            // is. The replacement has the same length, so the file's size alone cannot reveal the
            // change.
            File.WriteAllText(file, Svg.Replace("#e84a3f\" data", "#3f84e8\" data"));
            Assert.Null(TileStore.Read(folder, file, 48, PictureLook.Coloured, "t"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_damaged_file_is_a_miss_not_a_failure()
    {
        var root = Directory.CreateTempSubdirectory("hueline-tiles-").FullName;
        try
        {
            var file = Path.Combine(root, "1.svg");
            File.WriteAllText(file, Svg);
            var folder = Path.Combine(root, "tiles");
            TileStore.Write(folder, file, 16, PictureLook.Coloured, new Texture(16, 16));
            // Single also asserts that one write leaves exactly one file.
            var stored = Directory.GetFiles(folder).Single();
            var bytes = File.ReadAllBytes(stored);
            // Keeps the first half of the bytes, as an interrupted write might.
            File.WriteAllBytes(stored, bytes[..(bytes.Length / 2)]);
            Assert.Null(TileStore.Read(folder, file, 16, PictureLook.Coloured, "t"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
