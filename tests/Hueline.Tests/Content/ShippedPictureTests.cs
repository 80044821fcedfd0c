/*
 * Runs each picture in the content folder's main and gallery categories through PictureLoader as
 * its own test case, with names such as "main/{id}.svg" serving as both path and log label.
 */
using Hueline.Content;
using Hueline.Engine;

namespace Hueline.Tests.Content;

public class ShippedPictureTests
{
    public static string ContentRoot => GameResources.FindContent() ?? throw new InvalidOperationException("content folder not found");

    public static TheoryData<string> PictureFiles()
    {
        var data = new TheoryData<string>();
        foreach (var category in new[] { "main", "gallery" })
            foreach (var id in GameResources.PictureIds(ContentRoot, category))
                data.Add($"{category}/{id}.svg");
        return data;
    }

    [Theory]
    [MemberData(nameof(PictureFiles))]
    public void Every_shipped_picture_loads_and_validates(string file)
    {
        using var log = Log.Capture();
        var picture = PictureLoader.Load(Path.Combine(ContentRoot, "pictures", file), file);
        // Load returns null on failure, so the captured log supplies the reason.
        Assert.True(picture != null, string.Join("\n", log.Lines));
        // The folder and the picture's own gallery flag must agree.
        Assert.Equal(file.StartsWith("gallery"), picture!.Gallery);
    }
}
