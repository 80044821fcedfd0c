/*
 * Plants a mix of finished and unfinished entry files in an album folder, then opens an Album
 * there and checks what it keeps, renames and deletes. The entries, the files on disk and the
 * captured log lines must all agree on the outcome.
 */
using Hueline.Engine;
using Hueline.PlayerFiles;

namespace Hueline.Tests.Files;

/// <summary>What failed or interrupted album writes leave aside, found at the next start.</summary>
public sealed class AlbumLeftoverTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hueline-album-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The id is also the day of the month after a literal 0, so only 1 to 9 give a valid date.
    /// </summary>
    private static string Entry(int id) =>
        $$"""{"Category":"main","Id":{{id}},"Finished":"2026-01-0{{id}}T00:00:00Z","Accuracy":90,"Matched":1,"Areas":1,"Colours":["#e94f37"]}""";

    [Fact]
    public void A_whole_entry_left_aside_is_taken_in_and_empty_or_cut_off_ones_are_removed()
    {
        var album = Path.Combine(_dir, Album.FolderName);
        Directory.CreateDirectory(album);
        File.WriteAllText(Path.Combine(album, "20260101-000000000-main-1.json"), Entry(1));
        File.WriteAllText(Path.Combine(album, "20260102-000000000-main-2.json.tmp"), Entry(2)); // killed before the move
        File.WriteAllText(Path.Combine(album, "20260103-000000000-main-3.json.tmp"), "");       // the disk was full
        // The first 40 characters end inside the Finished value, so the JSON cannot be parsed.
        File.WriteAllText(Path.Combine(album, "20260104-000000000-main-4.json.tmp"), Entry(4)[..40]);

        using var log = Log.Capture();
        var a = new Album();
        a.OpenIn(_dir);
        // The later entry comes first: 2 was finished on 2 January, 1 on the day before.
        Assert.Equal(new[] { 2, 1 }, a.Entries.Select(e => e.Id));
        Assert.Empty(Directory.GetFiles(album, "*.tmp"));
        Assert.Equal(2, Directory.GetFiles(album, "*.json").Length);
        Assert.Contains(log.Lines, l => l.Contains("main-2.json") && l.Contains("taken in"));
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("album: removed")));
    }
}
