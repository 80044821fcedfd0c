using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.PlayerFiles;
using Hueline.Screens;

namespace Hueline.Tests.Files;

/// <summary>
/// The data folder removed or moved while the game runs: the game says so on screen and in the log,
/// plays on from memory, and writes nothing more, neither into a folder made again in its place nor
/// after the folder where it went.
/// </summary>
public sealed class DataFolderGoneTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hueline-gone-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private static string[] Listing(string dir) => Directory.Exists(dir)
        ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => $"{Path.GetRelativePath(dir, f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f).Ticks}").Order().ToArray()
        : Array.Empty<string>();

    [Theory]
    [InlineData("removed", "进度无法保存:\n数据文件夹已被删除")]
    [InlineData("moved", "进度无法保存:\n数据文件夹已被移走")]
    public void A_folder_gone_mid_run_is_told_on_screen_and_in_the_log_and_nothing_more_is_written(string how, string notice)
    {
        var data = Path.Combine(_root, "data");
        var pictures = Path.Combine(_root, "pictures");
        Directory.CreateDirectory(data);
        using var folder = DataFolder.Claim(data, out _, pictures)!;
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = data, PicturesDir = pictures, Folder = folder, FirstScene = "Gameplay" });
        host.RunFrames(10);
        PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, 5);
        host.Frame();
        var level = PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM);

        var elsewhere = Path.Combine(_root, "elsewhere");
        if (how == "removed") Directory.Delete(data, true);
        else Directory.Move(data, elsewhere);
        var shown = host.Runtime.FindObjectOfType<StoreNotice>()!;
        Assert.True(host.RunUntil(() => shown.Shown != null, TimeSpan.FromSeconds(20)), "no notice came");
        Assert.Equal(notice, shown.Shown);
        Assert.Single(host.Log.Lines, l => l.Contains($"data folder: the data folder was {how}"));
        var moved = Listing(elsewhere);

        // Something makes the folder again; every writer the game has keeps out of it.
        Directory.CreateDirectory(data);
        PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, level + 1);
        var album = host.Runtime.GetSystem<Album>();
        var entry = album.Keep("main", 0, 90, 3, new[] { Color.White, Color.Black });
        Assert.Null(album.Export(entry));
        AnalyticsSink.Send("firebase", "after_gone");
        PlayerOptions.Current.ColourBlindAid = !PlayerOptions.Current.ColourBlindAid;
        host.RunSeconds(2);
        host.Runtime.Shutdown();

        Assert.Empty(Listing(data));
        Assert.False(Directory.Exists(pictures));
        Assert.Equal(moved, Listing(elsewhere));
        // Played on from memory all the same.
        Assert.Equal(level + 1, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        Assert.Contains(entry, album.Entries);
    }
}
