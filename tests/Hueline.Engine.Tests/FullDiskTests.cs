using System.Diagnostics;

namespace Hueline.Engine.Tests;

/// <summary>
/// A data folder on a disk with no room left: the store is read as it is and played from, and says
/// why progress cannot be saved. The disk is a small memory file system, so this needs a machine that
/// lets the tests mount one (root in a container); elsewhere it is skipped.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hueline-full-" + Guid.NewGuid().ToString("N"));
    private bool _mounted;

    public void Dispose()
    {
        if (_mounted) Run("umount", _dir);
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Fills the disk, then frees <paramref name="free"/> bytes.</summary>
    private void Fill(int free)
    {
        var filler = Path.Combine(_dir, "filler");
        using (var f = new FileStream(filler, FileMode.Create))
        {
            var block = new byte[4096];
            try { while (true) { f.Write(block); f.Flush(); } }
            catch (IOException) { }
        }
        // A file that could not be flushed whole is kept at what reached the disk.
        var length = new FileInfo(filler).Length;
        using (var f = new FileStream(filler, FileMode.Open)) f.SetLength(Math.Max(0, length - free));
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(8 << 10)]
    [InlineData(40 << 10)]
    public void A_full_disk_is_read_and_played_from_and_says_progress_cannot_be_saved(int free)
    {
        Directory.CreateDirectory(_dir);
        Skip.IfNot(OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", _dir), "this machine does not let the tests mount a small disk");
        _mounted = true;
        using (new HeadlessHost())
        {
            PrefsStore.OpenIn(_dir);
            PrefsStore.SetInt("SET_LEVEL_NUM", 3);
        }
        Fill(free);

        using var log = Log.Capture();
        using (var host = new HeadlessHost())
        {
            PrefsStore.OpenIn(_dir);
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
}
