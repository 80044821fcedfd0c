/*
 * Follows finished pictures from the completion card into the album folder and out as PNG files.
 * Two tests let the autoplayer finish a level on a headless host and then press the same buttons a
 * player would, checking the screen texts against the files on disk; the third uses Album directly
 * to check what an entry records. Each test works in a temporary folder that it deletes at the
 * end. Reopening the same folder with a new host or a new Album proves that data was written and
 * not just held in memory. Static hooks stand in for the browser and pause a save, so the hook has
 * to be cleared before the test ends.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Hueline.Autoplay;
using Hueline.Content;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;
using Hueline.PlayerFiles;

namespace Hueline.Tests.Stories;

internal sealed class FolderOpener : Hueline.Platform.IBrowser
{
    public readonly List<Uri> Opened = new();
    public bool Fails;

    /// <summary>
    /// Records the address even when set to fail, so the count of attempts holds in both modes.
    /// Null leaves the caller no answer to wait for, while a finished false says that nothing could
    /// be opened.
    /// </summary>
    public Task<bool>? Open(Uri address)
    {
        Opened.Add(address);
        return Fails ? Task.FromResult(false) : null;
    }
}

public class AlbumTests
{
    /// <summary>Reads back the game's own PNGs: 8-bit RGBA, one IDAT, rows without filtering.</summary>
    private static (int Width, int Height, byte[] Rgba) ReadPng(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int width = 0, height = 0;
        var data = new MemoryStream();
        // Starts after the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, the data
        // and a 4-byte checksum, hence the step of 12 plus the length: the 13-byte header chunk at
        // 8 is followed by the next one at 33.
        for (var at = 8; at < bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 8));
                height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 12));
            }
            // Chunk data begins 8 bytes in, after length and type. Other chunks are stepped over
            // and checksums are not verified.
            if (type == "IDAT") data.Write(bytes, at + 8, length);
            at += 12 + length;
        }
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each row has one filter byte ahead of its pixels, so a row 2048 wide takes 8193
            // bytes. The byte has to be 0: under any other filter the bytes would be differences
            // from their neighbours, and the plain copy below would give wrong colours.
            Assert.Equal(0, rows[y * (width * 4 + 1)]);
            Array.Copy(rows, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba);
    }

    [Fact]
    public void A_finished_picture_is_kept_once_counted_and_saved_as_a_2048_png_in_the_chosen_colours()
    {
        var root = Directory.CreateTempSubdirectory("hueline-album-").FullName;
        var data = Path.Combine(root, "data");
        var pictures = Path.Combine(root, "pictures");
        var albumDir = Path.Combine(data, Album.FolderName);
        Directory.CreateDirectory(albumDir);
        // An unreadable entry is already in the folder before the game starts. It should be
        // renamed aside as broken and leave the album working, which the two file counts further
        // down confirm.
        File.WriteAllText(Path.Combine(albumDir, "20260101-000000000-main-5.json"), "{ not json");
        try
        {
            // Not a using declaration, because this host has to be disposed midway, before the
            // second run opens the same folders.
            var host = new HeadlessHost();
            host.SetScreen(540, 960);
            HuelineGame.Install(host.Runtime, new GameSettings
            {
                DataDir = data, ConfigDir = data, PicturesDir = pictures, Autoplay = true, AutoplayWrong = 1,
            });
            var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
            Assert.True(host.RunUntil(() => player.Finished, 30_000), "the completion screen never came");
            // Lets the completion card settle before its texts are read and its buttons are
            // tapped.
            host.RunSeconds(1.5f);

            var entry = Assert.Single(Album.Current.Entries);
            // The level has three areas and the autoplayer was told to get one wrong, so two
            // match.
            Assert.Equal(("main", 0, 3, 2), (entry.Category, entry.Id, entry.Areas, entry.Matched));
            Assert.Equal("2 / 3", UIManager.Instance!.matchedText!.Value);
            Assert.Single(Directory.GetFiles(albumDir, "*.json"));
            Assert.Single(Directory.GetFiles(albumDir, "*.broken-*"));

            host.Tap((RectTransform)host.Runtime.FindObject("SaveBtn")!.Transform);
            host.Frame();
            var file = Assert.Single(Directory.GetFiles(pictures, "*.png"));
            // The folder's name and the file: short enough to read, not the whole path.
            Assert.Equal($"已保存:\n{Path.GetFileName(pictures)}/{Path.GetFileName(file)}", UIManager.Instance.savedText!.Value);
            // Saving again keeps the first file and writes a second beside it.
            var first = File.ReadAllBytes(file);
            // The button's object is looked up and tapped as before, so the second save takes the
            // same path as the first and has to find a free file name itself.
            host.Tap((RectTransform)host.Runtime.FindObject("SaveBtn")!.Transform);
            host.Frame();
            var files = Directory.GetFiles(pictures, "*.png").Order().ToArray();
            Assert.Equal(2, files.Length);
            Assert.Equal(first, File.ReadAllBytes(file));
            Assert.Contains(Path.GetFileName(files.Single(f => f != file)), UIManager.Instance.savedText!.Value);
            // A tap on the line opens the pictures folder; with nothing to open it, the line says so.
            var opener = new FolderOpener();
            Hueline.Platform.Browser.Device = opener;
            var pill = (RectTransform)host.Runtime.FindObject("SavedPill")!.Transform;
            // The line lies clear of the card and of the undo button.
            static Rect Box(RectTransform rt)
            {
                var c = new Vector2[4];
                rt.GetCanvasCorners(c);
                // Corners 0 and 2 lie opposite each other. Taking the minimum and maximum gives a
                // proper box whichever way the y axis runs.
                return Rect.FromMinMax(Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
            }
            var line = Box(pill);
            Assert.False(line.Overlaps(Box((RectTransform)UIManager.Instance.UndoBtn!.Transform)), "the saved line covers the undo button");
            Assert.False(line.Overlaps(Box((RectTransform)pill.Parent!)), "the saved line covers the card");
            host.Tap(pill);
            host.Frame();
            // Comparing the absolute form avoids a false mismatch between two spellings of the
            // same folder address.
            Assert.Equal(new Uri(pictures).AbsoluteUri, Assert.Single(opener.Opened).AbsoluteUri);
            opener.Fails = true;
            host.Tap(pill);
            // The opener's answer comes back through the main-thread dispatcher.
            host.RunUntil(() => UIManager.Instance.savedText!.Value.StartsWith("无法"), TimeSpan.FromSeconds(10));
            Assert.Equal("无法打开文件夹:\n" + pictures, UIManager.Instance.savedText!.Value);
            // Long enough for the line to fade out after its last message.
            host.RunSeconds(7f);
            // Faded away, the line takes no taps (what lies beneath gets them).
            host.Tap(pill);
            host.Frame();
            // Two is the count from the successful and the failed tap, so the tap on the faded
            // line added nothing.
            Assert.Equal(2, opener.Opened.Count);
            var (w, h, rgba) = ReadPng(file);
            Assert.Equal((PictureExport.ExportSide, PictureExport.ExportSide), (w, h));
            // Each area shows the colour the player gave it, at the point the pen starts from.
            var picture = Album.PictureOf(entry)!;
            for (var i = 0; i < picture.Areas.Count; i++)
            {
                var p = picture.Areas[i].MidPoint * (w / Picture.CanvasSize);
                // Four bytes a pixel, row by row: the point (10, 2) in a picture 2048 wide starts
                // at (2 × 2048 + 10) × 4 = 16424.
                var o = ((int)p.Y * w + (int)p.X) * 4;
                var expected = Color.Hex(entry.Colours[i]);
                // Red sits in the lowest byte, so the three bytes are joined in that order: 12,
                // 34, 56 in hex become 563412. The mask drops alpha, which is not compared.
                Assert.Equal(expected.ToRgba32() & 0xFFFFFF, (uint)(rgba[o] | rgba[o + 1] << 8 | rgba[o + 2] << 16));
            }
            Assert.NotEqual(entry.Colours[0], picture.Areas[0].Fill.ToHex()); // the wrong pick is what was saved

            // A tap on the accuracy explains it: the one area that differs, chosen beside natural.
            host.Tap((RectTransform)host.Runtime.FindObject("Accuracy")!.Transform);
            host.Frame();
            var details = host.Runtime.FindObjectOfType<AccuracyDetails>()!;
            Assert.True(details.SceneObject.ActiveInHierarchy);
            var (area, chosen, natural) = Assert.Single(details.Mismatches);
            Assert.Equal((0, entry.Colours[0], picture.Areas[0].Fill), (area, chosen.ToHex(), natural));
            Assert.Equal("1 个区域的颜色与原本不同", details.summary!.Value);
            // Ends the first run, so that what the next one shows can only have come from the
            // disk.
            host.Dispose();

            // The next run finds it in the album, opens it large and saves it again.
            using var next = new HeadlessHost();
            next.SetScreen(540, 960);
            HuelineGame.Install(next.Runtime, new GameSettings { DataDir = data, ConfigDir = data, PicturesDir = pictures, FirstScene = "Gameplay" });
            next.RunFrames(3);
            next.Tap((RectTransform)next.Runtime.FindObject("AlbumBtn")!.Transform);
            next.Frame();
            var screen = next.Runtime.FindObjectOfType<AlbumScreen>()!;
            // The page has six tiles and the album one entry, so just the first is shown.
            Assert.Equal(new[] { true, false, false, false, false, false }, screen.tiles.Select(t => t.ActiveSelf));
            // Two of three areas matched is 66.7 percent, shown rounded as 67.
            Assert.True(screen.captions[0].Value.EndsWith("67%"), "caption: [" + screen.captions[0].Value + "] entries " + Album.Current.Entries.Count);
            next.Tap((RectTransform)screen.tiles[0].Transform);
            next.Frame();
            Assert.True(screen.large!.ActiveSelf);
            Assert.Equal(entry.Key, screen.Opened!.Key);
            next.Tap((RectTransform)screen.large.FindChild("SaveBtn")!.Transform);
            // The album's save goes on over several frames, so the file count below is meaningful
            // only once Saving has ended.
            Assert.True(next.RunUntil(() => !screen.Saving, 600), "the save never finished");
            Assert.Equal(3, Directory.GetFiles(pictures, "*.png").Length); // the same picture once more, beside the two earlier saves
            Assert.Contains("已保存", screen.savedText!.Value);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cards_save_shows_it_is_under_way_takes_one_press_and_leaving_or_quitting_mid_save_leaves_no_file(bool quit)
    {
        var root = Directory.CreateTempSubdirectory("hueline-card-save-").FullName;
        var data = Path.Combine(root, "data");
        var pictures = Path.Combine(root, "pictures");
        using var reached = new ManualResetEventSlim();
        var held = 0;
        // The first save into this test's folder waits, its picture drawn and its file opened aside, until it is cancelled.
        AlbumSave.BeforePicture = (folder, cancel) =>
        {
            // The hook is static and may be called for other folders, so the folder is compared
            // first and those saves are not counted. The first save here raises held to 1 and
            // waits; a second would raise it to 2 and run straight through. The increment is
            // interlocked because the save runs on a worker thread while the test reads the count.
            if (folder != pictures || Interlocked.Increment(ref held) != 1) return;
            reached.Set();
            // Waits for the cancellation, but for at most a minute, so a save that is not
            // cancelled fails the test instead of hanging it.
            cancel.WaitHandle.WaitOne(TimeSpan.FromSeconds(60));
        };
        var host = new HeadlessHost();
        // Tells the cleanup whether the quitting case has already disposed the host, so that it is
        // not done twice.
        var quitted = false;
        try
        {
            host.SetScreen(540, 960);
            HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = data, PicturesDir = pictures, Autoplay = true, Language = "en" });
            var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
            Assert.True(host.RunUntil(() => player.Finished, 30_000), "the completion screen never came");
            host.RunSeconds(1.5f);
            var ui = UIManager.Instance!;
            var save = host.Runtime.FindObject("SaveBtn")!.GetComponent<Button>()!;

            host.Tap((RectTransform)save.Transform);
            // Blocks the test thread without running frames, so the checks below see the screen as
            // it is while the save is held at the hook.
            Assert.True(reached.Wait(TimeSpan.FromSeconds(60)), "the picture was never drawn");
            Assert.True(ui.Card.Saving);
            Assert.Equal("Saving…", ui.savedText!.DisplayValue);
            Assert.False(ui.savedLine!.glyph!.SceneObject.ActiveSelf); // nothing to open yet
            Assert.False(save.Interactable);
            // The picture is written under a hidden temporary name first, so a half-written file
            // does not appear as a finished PNG.
            Assert.Single(Directory.GetFiles(pictures, ".*.png.tmp"));
            // A second press, by the button or by Ctrl+S's binding, starts nothing.
            save.Press();
            ui.SaveFinishedPicture();
            // Still 1, so neither press got a second save as far as the hook.
            Assert.Equal(1, Volatile.Read(ref held));

            if (quit)
            {
                host.Dispose();
                quitted = true;
                // No frame is run after the dispose, so the dispose itself has to cancel the save,
                // wait for it and remove its temporary file.
                Assert.Empty(Directory.GetFiles(pictures));
                return;
            }
            // Next, called between frames: the worker is held until the save is cancelled.
            ui.NewPenScreen();
            // Leaving cancels the save, but the worker needs time to notice and clean up. Once
            // nothing is in flight, one more frame lets the result reach the card.
            Assert.True(host.RunUntil(() => host.Runtime.Dispatcher.InFlight == 0, 600));
            host.Frame();
            Assert.Empty(Directory.GetFiles(pictures));
            Assert.False(ui.Card.Saving);
            Assert.Contains(host.Log.Lines, l => l.Contains("cut short"));
        }
        finally
        {
            // Cleared first, so the static hook does not hold up saves made by other tests.
            AlbumSave.BeforePicture = null;
            if (!quitted) host.Dispose();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void An_entry_records_the_version_that_kept_it_and_entries_from_before_versions_still_read()
    {
        // Climbs from the test's output folder to the one that holds the build properties, so the
        // test has to run from inside the source tree. Reading the version there avoids a copy
        // here that would need changing with each release.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Directory.Build.props"))) dir = dir.Parent;
        var version = System.Xml.Linq.XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props"))
            .Descendants("Version").Single().Value.Trim();

        var data = Directory.CreateTempSubdirectory("hueline-album-version-").FullName;
        try
        {
            var albumDir = Path.Combine(data, Album.FolderName);
            Directory.CreateDirectory(albumDir);
            // As 0.1.0 wrote it: no version field.
            File.WriteAllText(Path.Combine(albumDir, "20260101-000000000-main-3.json"),
                """{"Category":"main","Id":3,"Finished":"2026-01-01T00:00:00Z","Accuracy":90,"Matched":2,"Areas":3,"Colours":["#FF0000","#00FF00","#0000FF"]}""");
            var album = new Album();
            album.OpenIn(data);
            // The finish time is later than the one in the file above, which fixes the order
            // expected after reopening.
            album.Keep("gallery", 7, 100, 1, new[] { Color.Hex("#123456") }, new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc));

            // A second Album has nothing in memory, so its entries come from the files.
            var reopened = new Album();
            reopened.OpenIn(data);
            Assert.Equal(2, reopened.Entries.Count);
            // Entries are listed newest first, so the one just kept stands ahead of the older
            // file.
            Assert.Equal((7, version), (reopened.Entries[0].Id, reopened.Entries[0].Version));
            Assert.Equal((3, (string?)null, 90), (reopened.Entries[1].Id, reopened.Entries[1].Version, reopened.Entries[1].Accuracy));
            // The file without a version was read as it is, not taken for damaged and set aside.
            Assert.Empty(Directory.GetFiles(albumDir, "*.broken-*"));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
