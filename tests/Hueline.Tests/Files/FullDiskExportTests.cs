using Hueline.Engine;
using Hueline.PlayerFiles;
using Hueline.TestSupport;

namespace Hueline.Tests.Files;

/// <summary>
/// Saving a picture onto a disk with no room for it: no cut-off PNG under the name the player looks
/// for, nothing left aside, and one line. Needs a machine that lets the tests mount a small disk.
/// </summary>
public sealed class FullDiskExportTests
{
    private static readonly byte[] End = { 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }; // the IEND chunk

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(4 << 10)]
    [InlineData(40 << 10)]
    public void An_export_onto_a_full_disk_leaves_no_cut_off_png_under_its_name(int free)
    {
        using var disk = SmallDisk.TryMount("2m");
        Skip.If(disk == null, "this machine does not let the tests mount a small disk");
        using var host = new HeadlessHost();
        HuelineGame.RegisterPictures(host.Runtime, null, takeInDropped: false);
        var album = host.Runtime.GetSystem<Album>();
        var entry = album.Keep("main", 0, 90, 3, new[] { Color.Hex("#e94f37"), Color.Hex("#3fb68b"), Color.Hex("#ffd23f") });
        var folder = Path.Combine(disk.Path, "pictures");
        Directory.CreateDirectory(folder);
        disk.Fill(free);

        var saved = album.Export(entry, folder);

        var pngs = Directory.GetFiles(folder, "*.png");
        if (saved == null)
        {
            Assert.Empty(pngs);
            Assert.Contains(host.Log.Lines, l => l.StartsWith("album: cannot save into " + folder));
        }
        else
        {
            // Whatever fitted is whole.
            Assert.Equal(new[] { saved }, pngs);
            Assert.Equal(End, File.ReadAllBytes(saved)[^8..]);
        }
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", new EnumerationOptions { AttributesToSkip = 0 }));
    }
}
