using Hueline.Content.Import;
using Hueline.Engine;

namespace Hueline.Tests.Content;

/// <summary>
/// A dropped file the pick-up refused, or whose import never finished, is not read again at every
/// start: only once the player changes it.
/// </summary>
public sealed class DroppedRefusalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hueline-refused-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Drop => ImportedPictures.DropFolder(_dir);

    // Refused after it is read and converted, so the refusal cost something worth remembering.
    private const string Nothing = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 100 100\"><rect width=\"1\" height=\"1\" fill=\"none\"/></svg>";
    private const string Square = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 100 100\"><rect x=\"10\" y=\"10\" width=\"80\" height=\"80\" fill=\"#e94f37\"/></svg>";

    private (List<ImportResult> Results, IReadOnlyList<string> Lines) PickUp()
    {
        using var log = Log.Capture();
        return (ImportedPictures.PickUp(_dir), log.Lines);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("unfinished")]
    public void A_refused_or_unfinished_drop_waits_until_the_file_changes(string how)
    {
        Directory.CreateDirectory(Drop);
        var file = Path.Combine(Drop, "bad.svg");
        File.WriteAllText(file, Nothing);
        if (how == "refused") Assert.True(Assert.Single(PickUp().Results).Refused);
        else DropRefusals.In(Drop).Starting(file, File.ReadAllBytes(file)); // as a game killed mid-import leaves it

        var (results, lines) = PickUp();
        Assert.Empty(results);
        Assert.Contains(lines, l => l.StartsWith("pictures/bad.svg: refused before: ") && l.EndsWith("not tried again until the file changes")
                                    && (how == "refused" ? l.Contains("nothing in it is filled") : l.Contains("did not finish")));

        // Touched without a change is still the same file.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(5));
        Assert.Empty(PickUp().Results);

        File.WriteAllText(file, Square);
        Assert.False(Assert.Single(PickUp().Results).Refused);
        // Imported now: the next start finds it imported, not refused.
        Assert.DoesNotContain(PickUp().Lines, l => l.Contains("refused"));
    }

    [Fact]
    public void A_damaged_list_of_refusals_means_trying_again()
    {
        Directory.CreateDirectory(Drop);
        File.WriteAllText(Path.Combine(Drop, DropRefusals.FileName), "{\"bad.svg\": [");
        File.WriteAllText(Path.Combine(Drop, "bad.svg"), Nothing);
        var (results, lines) = PickUp();
        Assert.True(Assert.Single(results).Refused);
        Assert.Contains(lines, l => l.Contains(DropRefusals.FileName) && l.Contains("could not be read"));
        Assert.Empty(PickUp().Results);
    }
}
