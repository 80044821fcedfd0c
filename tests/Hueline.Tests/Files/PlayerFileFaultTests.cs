using System.Runtime.InteropServices;
using Hueline.Content;
using Hueline.Content.Import;
using Hueline.Engine;
using Hueline.Platform;
using Hueline.PlayerFiles;
using Hueline.Tests.Ads;

namespace Hueline.Tests.Files;

/// <summary>
/// What an ordinary desktop puts where the game's files belong: a named pipe (opening one waits for a
/// writer forever) or a file far larger than its reader takes. Each reader says so in one line, keeps
/// its defaults and goes on.
/// </summary>
public sealed class PlayerFileFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hueline-files-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    private const string Entry = """{"Category":"main","Id":3,"Finished":"2026-01-01T00:00:00Z","Accuracy":90,"Matched":1,"Areas":1,"Colours":["#e94f37"]}""";

    /// <summary>Every player file's place and its reader, with either fault.</summary>
    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var fault in new[] { "pipe", "huge" })
            foreach (var (file, reader) in new[]
                     {
                         ("options.json", "options"), ("ads.json", "ads"), ("consent.json", "consent"),
                         ("album/20260102-000000000-main-4.json", "album"), ("pictures/drop.svg", "picture pick-up"),
                         ("pictures/imported/1000.svg", "imported picture"),
                     })
                data.Add(file, reader, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_named_pipe_or_a_huge_file_is_refused_with_one_line_and_the_defaults_kept(string file, string reader, string fault)
    {
        var path = Path.Combine(_dir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (fault == "pipe") Assert.Equal(0, mkfifo(path, 0b110_100_100));
        else using (var big = File.Create(path)) big.SetLength(600L << 20); // sparse: nothing is written
        // A good entry beside the bad one must stay in the album.
        Directory.CreateDirectory(Path.Combine(_dir, "album"));
        File.WriteAllText(Path.Combine(_dir, "album", "20260101-000000000-main-3.json"), Entry);

        var log = Log.Capture();
        WithoutBlocking(path, () =>
        {
            switch (reader)
            {
                case "options":
                    var options = new PlayerOptions();
                    options.OpenIn(_dir);
                    Assert.False(options.ColourBlindAid);
                    Assert.Equal("zh", options.Language);
                    break;
                case "ads":
                    Assert.True(AdsSettings.Load(path).Enabled);
                    break;
                case "consent":
                    Assert.Null(new TestAdNetworks(new AdsSettings(), _dir, new FakeConnectivity()).Consent.PersonalisedAds);
                    break;
                case "album":
                    var album = new Album();
                    album.OpenIn(_dir);
                    Assert.Equal(3, Assert.Single(album.Entries).Id);
                    break;
                case "picture pick-up":
                    Assert.True(Assert.Single(ImportedPictures.PickUp(_dir)).Refused);
                    break;
                case "imported picture":
                    Assert.Null(PictureLoader.Load(path, "imported/1000.svg"));
                    _ = ImportedPictures.Title(_dir, 1000);
                    break;
            }
        });
        log.Dispose();
        var line = Assert.Single(log.Lines, l => l.Contains(Path.GetFileName(file)));
        Assert.Matches(fault == "pipe" ? "named pipe" : "MB|larger", line);
        // A huge album entry is moved aside like a damaged one; a pipe is left where it is.
        if (reader == "album")
            Assert.Equal(fault == "huge", Directory.GetFiles(Path.Combine(_dir, "album"), "*.broken-*").Length == 1);
    }

    /// <summary>
    /// A watchdog, not a measure: a reader that opened the pipe would wait forever, so after a minute the
    /// test lets it go by opening the other end and fails.
    /// </summary>
    private static void WithoutBlocking(string path, Action read)
    {
        var task = Task.Run(read);
        if (task.Wait(TimeSpan.FromMinutes(1)))
        {
            task.GetAwaiter().GetResult();
            return;
        }
        using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
        Assert.Fail("the reader opened a named pipe and waited on it");
    }
}
