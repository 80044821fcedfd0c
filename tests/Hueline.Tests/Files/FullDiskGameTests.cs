using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;
using Hueline.TestSupport;

namespace Hueline.Tests.Files;

/// <summary>
/// The game on a data folder whose disk has no room left: it plays from the stored level and says on
/// screen that progress cannot be saved, and why. The disk is a small memory file system, which needs
/// a machine that lets the tests mount one (root in a container); elsewhere this is skipped.
/// </summary>
public sealed class FullDiskGameTests
{
    [SkippableFact]
    public void A_full_disk_plays_from_the_stored_level_with_a_notice_that_progress_cannot_be_saved()
    {
        using var disk = SmallDisk.TryMount("1m");
        Skip.If(disk == null, "this machine does not let the tests mount a small disk");
        var dir = disk.Path;
        using (new HeadlessHost())
        {
            PrefsStore.OpenIn(dir);
            PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, 3);
            PrefsStore.SetInt(StoredKeys.CHARACTER_ID, 2);
        }
        disk.Fill();

        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { DataDir = dir, ConfigDir = dir, FirstScene = "Gameplay" });
        host.RunFrames(3);
        Assert.Equal(3, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        Assert.Equal("进度无法保存:\n磁盘已满", host.Runtime.FindObjectOfType<StoreNotice>()!.Shown);
    }
}
