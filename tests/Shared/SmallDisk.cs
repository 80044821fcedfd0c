using System.Diagnostics;

namespace Hueline.TestSupport;

/// <summary>
/// A small memory file system mounted on a folder of its own, for tests of a full disk. Mounting
/// needs a machine that allows it (root in a container); <see cref="TryMount"/> says when it does not.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    public string Path { get; }
    private bool _mounted;

    private SmallDisk(string path) => Path = path;

    /// <summary>A mounted disk of <paramref name="size"/> (as mount reads it: "512k", "1m"), or null where none can be mounted.</summary>
    public static SmallDisk? TryMount(string size)
    {
        var disk = new SmallDisk(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hueline-disk-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(disk.Path);
        disk._mounted = OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", disk.Path);
        if (disk._mounted) return disk;
        disk.Dispose();
        return null;
    }

    /// <summary>Fills the disk, then frees <paramref name="free"/> bytes.</summary>
    public void Fill(int free = 0)
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        using (var f = new FileStream(filler, FileMode.Create))
        {
            var block = new byte[4096];
            try { while (true) { f.Write(block); f.Flush(); } }
            catch (IOException) { }
        }
        if (free == 0) return;
        // A file that could not be flushed whole is kept at what reached the disk.
        var length = new FileInfo(filler).Length;
        using (var f = new FileStream(filler, FileMode.Open)) f.SetLength(Math.Max(0, length - free));
    }

    public void Dispose()
    {
        if (_mounted) Run("umount", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
}
