using System.Diagnostics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;

namespace Hueline.Tests.Files;

/// <summary>
/// The game on a data folder whose disk has no room left: it plays from the stored level and says on
/// screen that progress cannot be saved, and why. The disk is a small memory file system, which needs
/// a machine that lets the tests mount one (root in a container); elsewhere this is skipped.
/// </summary>
public sealed class FullDiskGameTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hueline-fullgame-" + Guid.NewGuid().ToString("N"));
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

    [SkippableFact]
    public void A_full_disk_plays_from_the_stored_level_with_a_notice_that_progress_cannot_be_saved()
    {
        Directory.CreateDirectory(_dir);
        Skip.IfNot(OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", _dir), "this machine does not let the tests mount a small disk");
        _mounted = true;
        using (new HeadlessHost())
        {
            PrefsStore.OpenIn(_dir);
            PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, 3);
            PrefsStore.SetInt(StoredKeys.CHARACTER_ID, 2);
        }
        using (var filler = new FileStream(Path.Combine(_dir, "filler"), FileMode.Create))
        {
            try { while (true) { filler.Write(new byte[4096]); filler.Flush(); } }
            catch (IOException) { }
        }

        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { DataDir = _dir, ConfigDir = _dir, FirstScene = "Gameplay" });
        host.RunFrames(3);
        Assert.Equal(3, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        Assert.Equal("进度无法保存: 磁盘已满", host.Runtime.FindObjectOfType<StoreNotice>()!.Shown);
    }
}
