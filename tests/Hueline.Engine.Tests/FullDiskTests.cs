using Hueline.TestSupport;

namespace Hueline.Engine.Tests;

/// <summary>
/// A data folder on a disk with no room left: the store is read as it is and played from, and says
/// why progress cannot be saved. The disk is a small memory file system, so this needs a machine that
/// lets the tests mount one (root in a container); elsewhere it is skipped.
/// </summary>
public sealed class FullDiskTests
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(8 << 10)]
    [InlineData(40 << 10)]
    public void A_full_disk_is_read_and_played_from_and_says_progress_cannot_be_saved(int free)
    {
        using var disk = SmallDisk.TryMount("512k");
        Skip.If(disk == null, "this machine does not let the tests mount a small disk");
        var dir = disk.Path;
        using (new HeadlessHost())
        {
            PrefsStore.OpenIn(dir);
            PrefsStore.SetInt("SET_LEVEL_NUM", 3);
        }
        disk.Fill(free);

        using var log = Log.Capture();
        using (var host = new HeadlessHost())
        {
            PrefsStore.OpenIn(dir);
            Assert.Equal(3, PrefsStore.GetInt("SET_LEVEL_NUM"));
            // More than the room left, whatever the store could open with.
            PrefsStore.SetString("drawing", new string('x', 600 << 10));
            PrefsStore.SetInt("SET_LEVEL_NUM", 4);
            host.Frame();
            Assert.Equal(4, PrefsStore.GetInt("SET_LEVEL_NUM"));
            PrefsStore.Instance.Commit();
            Assert.Equal("the disk is full", PrefsStore.Instance.CannotSave);
        }
        Assert.Contains(log.Lines, l => l.Contains("disk is full") || l.Contains("disk I/O error"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("lock"));
    }

    /// <summary>A small file written aside onto a full disk: the old file stays whole and no temp file is left.</summary>
    [SkippableFact]
    public void A_file_written_aside_onto_a_full_disk_keeps_the_old_one_and_leaves_nothing_beside_it()
    {
        using var disk = SmallDisk.TryMount("512k");
        Skip.If(disk == null, "this machine does not let the tests mount a small disk");
        var path = System.IO.Path.Combine(disk.Path, "options.json");
        SmallFile.WriteAside(path, "{ \"old\": true }");
        disk.Fill(2 << 10);

        Assert.Throws<IOException>(() => SmallFile.WriteAside(path, new string('x', 64 << 10)));
        Assert.Equal("{ \"old\": true }", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(disk.Path, "options.json*"));
    }
}
