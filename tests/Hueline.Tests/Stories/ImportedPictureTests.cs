/*
 * Follows a player's own SVG files through import, naming, play, export and removal. Files enter
 * in two ways: directly, through ImportedPictures or ImportCommand, or by lying in the drop folder
 * when a game starts, where OwnPictures picks them up while frames go on. Both lead to numbered
 * files in the data directory, and the gallery's OwnPicturesSection shows them with notices for
 * refused files. Several tests start the game repeatedly over the same directory, because ids,
 * progress, removals and dismissed notices must outlast a host. Source and Stored write the inputs
 * and list the results.
 */
using Hueline.Autoplay;
using Hueline.Content.Import;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Scenes;
using Hueline.Screens;
using Hueline.PlayerFiles;

namespace Hueline.Tests.Stories;

/// <summary>A player's own files: imported by command or by dropping them into the pictures folder, kept, played, removed.</summary>
public sealed class ImportedPictureTests : IDisposable
{
    /// <summary>
    /// A fresh directory for each test, since xUnit builds a new instance per test; ids therefore
    /// start again at 1000 in each.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("hueline-import-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>
    /// Three fills make three areas: sky, sun and hill. The tests replace one of the colour codes
    /// to get a different picture of the same shape, so a changed code here must be changed in
    /// their Replace calls too.
    /// </summary>
    private const string Scene = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 320 200">
          <style>.sky{fill:#9fd3f5} .hill{fill:#6fbf73}</style>
          <rect class="sky" width="320" height="200"/>
          <circle cx="250" cy="50" r="26" style="fill:#ffd23f"/>
          <path class="hill" d="M0 140 C80 100 200 170 320 120 V200 H0 Z"/>
        </svg>
        """;

    /// <summary>
    /// Writes to a folder apart from the drop folder, so a game start does not pick these files up
    /// by itself. A name used twice overwrites the earlier file.
    /// </summary>
    private string Source(string name, string text)
    {
        var dir = Path.Combine(_data, "in");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Bare file names in sorted order, so that they compare with a fixed list; a folder not yet
    /// created counts as empty.
    /// </summary>
    private string[] Stored() => Directory.Exists(ImportedPictures.Folder(_data))
        ? Directory.GetFiles(ImportedPictures.Folder(_data)).Select(f => Path.GetFileName(f)).Order().ToArray() : Array.Empty<string>();

    /// <summary>
    /// Ids follow the content and not the file name: a new drawing takes the next number, a known
    /// one gets its old number back, and a refused one takes none.
    /// </summary>
    [Fact]
    public void Imported_files_get_their_own_ids_once_and_refused_ones_leave_nothing()
    {
        // With no name given, the title is made from the file name: sunny-hills.svg becomes "Sunny
        // hills".
        var first = ImportedPictures.Import(_data, Source("sunny-hills.svg", Scene));
        Assert.Equal(ImportedPictures.FirstId, first.Id);
        Assert.Equal("Sunny hills", first.Title);
        // One changed colour is enough to make this a different picture, and the given name wins
        // over the file's.
        var named = ImportedPictures.Import(_data, Source("other.svg", Scene.Replace("#ffd23f", "#f4a259")), "Evening");
        Assert.Equal(1001, named.Id);
        Assert.Equal("Evening", ImportedPictures.Title(_data, 1001));

        // The same content as the first import under another file name, so it is recognised as
        // picture 1000.
        var again = ImportedPictures.Import(_data, Source("copy.svg", Scene));
        Assert.True(again.AlreadyThere);
        Assert.Equal(1000, again.Id);

        var refused = ImportedPictures.Import(_data, Source("words.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 9 9\"><text>hi</text></svg>"));
        Assert.True(refused.Refused);
        Assert.Equal("words.svg: refused: <text> at line 1: text cannot be coloured; turn it into paths in the drawing tool first", refused.Line);
        Assert.Equal(new[] { "1000.svg", "1001.svg" }, Stored());
        Assert.Equal(new[] { 1000, 1001 }, ImportedPictures.Ids(_data));
    }

    /// <summary>
    /// The exit code tells the outcomes apart: 0 when nothing was refused, 1 when some files were,
    /// and 2 when a name is given together with a folder.
    /// </summary>
    [Fact]
    public void The_import_command_reports_each_file_of_a_folder_and_sums_up_by_reason()
    {
        Source("a.svg", Scene);
        Source("b.svg", Scene.Replace("#6fbf73", "#c2b280"));
        Source("c.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 9 9\"><image href=\"x.png\"/></svg>");
        Source("d.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 9 9\"><image href=\"y.png\"/></svg>");
        Source("e.svg", "<svg><g></svg>");
        Source("f.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 9 9\"><rect width=\"9\" height=\"9\"></svg>");
        Source("notes.txt", "not a picture");
        var output = new StringWriter();
        Assert.Equal(1, ImportCommand.Run(_data, Path.Combine(_data, "in"), null, output));
        // StringWriter ends lines as the platform does, so a carriage return may have to be
        // trimmed after the split.
        var lines = output.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        // Six SVG files and the summary; notes.txt is neither reported nor counted in the "of 6".
        Assert.Equal(7, lines.Length);
        Assert.StartsWith("[1/6] a.svg: imported as 1000 \"A\" in ", lines[0]);
        Assert.Equal("[3/6] c.svg: refused: <image> at line 1: embedded bitmap images cannot be coloured", lines[2]);
        Assert.StartsWith("[5/6] e.svg: refused: file: not well-formed XML: ", lines[4]);
        // Refusals are grouped by reason without the place or the parser's details: c and d share
        // one reason, e and f the other, which gives 2 + 2 = 4 refused beside the 2 imported.
        Assert.Matches(@"^imported 2 of 6, refused 4: 2 × embedded bitmap images cannot be coloured; 2 × not well-formed XML \(\d+ ms per file\)$", lines[6]);

        output = new StringWriter();
        // A single file has no [1/6] counter before its name, and one that is already there counts
        // as success.
        Assert.Equal(0, ImportCommand.Run(_data, Path.Combine(_data, "in", "a.svg"), null, output));
        Assert.StartsWith("a.svg: already imported as 1000", output.ToString());
        Assert.Equal(2, ImportCommand.Run(_data, Path.Combine(_data, "in"), "Name", new StringWriter()));
    }

    /// <summary>
    /// Importing known content with a name changes the title and keeps the id; the stored file
    /// itself carries the title.
    /// </summary>
    [Fact]
    public void A_name_given_again_renames_the_picture_and_a_name_in_any_script_keeps_its_letters()
    {
        var file = Source("小山.svg", Scene);
        var first = ImportedPictures.Import(_data, file);
        Assert.Equal("小山", first.Title);
        // The title travels in an attribute of the stored SVG, so it must survive being written
        // and read in any script.
        Assert.Contains("data-name=\"小山\"", File.ReadAllText(ImportedPictures.FileOf(_data, 1000)));

        var output = new StringWriter();
        Assert.Equal(0, ImportCommand.Run(_data, file, "Evening hills", output));
        Assert.StartsWith("小山.svg: already imported as 1000, renamed from \"小山\" to \"Evening hills\"", output.ToString());
        Assert.Equal("Evening hills", ImportedPictures.Title(_data, 1000));
        var picture = Hueline.Content.PictureLoader.Load(ImportedPictures.FileOf(_data, 1000), "imported/1000.svg");
        // The loaded picture's name is derived from the new title, in lower case with a hyphen for
        // the space, which shows the rename reached the file.
        Assert.Equal("evening-hills", picture!.Name);
        Assert.Equal(3, picture.Areas.Count);

        // The same name again, or none, leaves it as it is.
        Assert.Equal("小山.svg: already imported as 1000 \"Evening hills\"", ImportedPictures.Import(_data, file, "Evening hills").Line);
        Assert.Equal("小山.svg: already imported as 1000 \"Evening hills\"", ImportedPictures.Import(_data, file).Line);
        Assert.Equal(new[] { 1000 }, ImportedPictures.Ids(_data));
    }

    /// <summary>
    /// Three starts over one directory: the first takes the file in, the second keeps it and then
    /// removes it, and the third must leave it out although it still lies in the drop folder.
    /// </summary>
    [Fact]
    public void A_file_dropped_into_the_pictures_folder_is_taken_in_at_start_and_stays_removed_once_removed()
    {
        Directory.CreateDirectory(ImportedPictures.DropFolder(_data));
        var dropped = Path.Combine(ImportedPictures.DropFolder(_data), "hills.svg");
        File.WriteAllText(dropped, Scene);
        using (var host = new HeadlessHost())
        {
            HuelineGame.Install(host.Runtime, new GameSettings { DataDir = _data, ConfigDir = _data, FirstScene = "Demo" });
            // The pick-up goes on beside the frames, so the log and the resources can be checked
            // only after it has ended.
            Assert.True(host.RunUntil(() => OwnPictures.Current.Importing == null, TimeSpan.FromSeconds(60)), "the pick-up never ended");
            Assert.Contains(host.Log.Lines, l => l.Contains("pictures/hills.svg: imported as 1000"));
            Assert.NotNull(Resources.Load<Prefab>("Categories/1/1000"));
            // Progress stored by hand: the next start must keep it, and removing the picture must
            // clear both keys.
            PrefsStore.SetInt(StoredKeys.GalleryCharacterFilled(1000), 2);
            PrefsStore.SetFloat(StoredKeys.GalleryCharacterPercentage(1000), 0.5f);
            host.Runtime.Shutdown();
        }
        using (var host = new HeadlessHost())
        {
            HuelineGame.Install(host.Runtime, new GameSettings { DataDir = _data, ConfigDir = _data, FirstScene = "Demo" });
            // The file was taken in at the first start, so it is passed over without a line in the
            // log.
            Assert.DoesNotContain(host.Log.Lines, l => l.Contains("hills.svg"));
            var own = OwnPictures.Current;
            Assert.Equal(new[] { 1000 }, own.Ids);
            Assert.Equal(2, PrefsStore.GetInt(StoredKeys.GalleryCharacterFilled(1000))); // progress is kept
            Assert.True(own.Remove(1000));
            Assert.Empty(own.Ids);
            Assert.False(PrefsStore.HasKey(StoredKeys.GalleryCharacterFilled(1000)));
            Assert.False(PrefsStore.HasKey(StoredKeys.GalleryCharacterPercentage(1000)));
            host.Runtime.Shutdown();
        }
        using (var host = new HeadlessHost())
        {
            HuelineGame.Install(host.Runtime, new GameSettings { DataDir = _data, ConfigDir = _data, FirstScene = "Demo" });
            Assert.Empty(OwnPictures.Current.Ids); // the file still lies in pictures/, but was removed
            Assert.Null(Resources.Load<Prefab>("Categories/1/1000"));
            Assert.NotNull(Resources.Load<Hueline.Content.Picture>("Pictures/gallery/1000")); // the album can still draw it
            host.Runtime.Shutdown();
        }
        // A new picture never takes the removed one's id; asking for the removed one again brings it back.
        Assert.Equal(1001, ImportedPictures.Import(_data, Source("new.svg", Scene.Replace("#9fd3f5", "#ffd1a1"))).Id);
        // An explicit import overrides the earlier removal. The result does not count as already
        // there, yet the picture returns under 1000, the id that was held back for it.
        var back = ImportedPictures.Import(_data, dropped);
        Assert.False(back.AlreadyThere);
        Assert.Equal(1000, back.Id);
        Assert.Equal(new[] { 1000, 1001 }, ImportedPictures.Ids(_data));
    }

    /// <summary>
    /// One imported picture goes through tracing, painting, judging, the album, the gallery tile
    /// and the export, with a single wrong colour to make the score predictable.
    /// </summary>
    [Fact]
    public void An_imported_picture_plays_the_whole_game_traced_coloured_from_the_palette_and_judged()
    {
        var id = ImportedPictures.Import(_data, Source("hills.svg", Scene)).Id!.Value;
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        // A wrong pick for the first area: the palette is the player's, and the card says what it cost.
        HuelineGame.Install(host.Runtime, new GameSettings { DataDir = _data, ConfigDir = _data, Gallery = id, Autoplay = true, AutoplayWrong = 1 });
        var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
        Assert.True(host.RunUntil(() => DrawOutline.Instance is { Outlines.Length: > 0 }, 2_000), "no line art to trace");
        // Held from here on because the outline is examined only after the picture is finished.
        var outline = DrawOutline.Instance!;
        Assert.True(host.RunUntil(() => player.Finished, 60_000), "the completion screen never came");
        host.RunSeconds(1f);
        Assert.Equal("GalleryCharacters", host.Runtime.Scenes.Active.Name);
        // The index moves on with each traced outline, so it equals the length once none is left.
        Assert.Equal(outline.Outlines.Length, outline.index);
        var stage = LevelManager.Instance!.paintColors!;
        Assert.Equal(3, stage.correctColors.Count);
        Assert.True(UIManager.Instance!.PalletOpenCount >= 3, "the palette was not offered for every area");
        Assert.True(host.Runtime.FindObject("Accuracy")!.ActiveInHierarchy);
        // Kept in the album like any finished picture, under its own id, with its accuracy.
        var entry = Assert.Single(host.Runtime.GetSystem<Album>().Entries, e => e.Id == id);
        // Three areas less the one wrong pick leave two matched.
        Assert.Equal(("gallery", 2), (entry.Category, entry.Matched));
        // One wrong pick among three rules out both a perfect score and zero.
        Assert.InRange(entry.Accuracy, 1, 99);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Failed to load character"));

        // Next goes back to the main line; the picture is marked done and its tile in the panel says so.
        SceneObject.Destroy(player.SceneObject);
        // The auto player is gone by now, so it is this tap that leads on to the next scene.
        host.Tap((RectTransform)host.Runtime.FindObject("NextBtn")!.Transform);
        // The scene can be active before its level manager has the gallery content, which the
        // following lines need.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Active.Name == "Gameplay" && LevelManager.Instance?.galleryContent != null, 2_000));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.GalleryCharacterCompleted(id)));
        LevelManager.Instance!.OpenGallerySelectionPanel();
        host.Frame();
        var tile = host.Runtime.FindObjectsOfType<GalleryHelper>().Single(h => h.x == id);
        Assert.True(tile.Tick!.ActiveSelf);

        // The export command draws it as the album's save button does.
        var folder = Path.Combine(_data, "export");
        var output = new StringWriter();
        // The export works from the data directory alone and takes its pictures from the album,
        // where this test has left one entry.
        Assert.Equal(0, HuelineGame.ExportAlbum(_data, folder, output));
        Assert.EndsWith($"1 of 1 pictures written to {folder}", output.ToString().Trim());
        Assert.Single(Directory.GetFiles(folder, $"hueline-*-gallery-{id}.png"));
    }

    /// <summary>
    /// Removal takes two taps within a time limit, so the test first lets a single tap lapse and
    /// then confirms with two in a row. The remaining cards must close the gap.
    /// </summary>
    [Fact]
    public void The_gallery_panel_lists_own_pictures_under_their_heading_opens_them_and_removes_one_after_a_second_tap()
    {
        ImportedPictures.Import(_data, Source("a.svg", Scene), "Sunny hills");
        ImportedPictures.Import(_data, Source("b.svg", Scene.Replace("#9fd3f5", "#ffd1a1")), "Dawn");
        ImportedPictures.Import(_data, Source("c.svg", Scene.Replace("#6fbf73", "#c2b280")), "Dunes");
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { DataDir = _data, ConfigDir = _data, FirstScene = "Gameplay" });
        host.RunFrames(3);
        var level = LevelManager.Instance!;
        level.OpenGallerySelectionPanel();
        host.Frame();
        var section = level.galleryContent!.SceneObject.GetComponent<OwnPicturesSection>()!;
        Assert.Equal(new[] { 1000, 1001, 1002 }, section.Shown);
        Assert.Equal("我的画", section.heading!.GetChild(0).GetComponent<Text>()!.Value);
        // The cards follow the order of Shown, so cards[0], cards[1] and cards[2] belong to 1000,
        // 1001 and 1002 throughout the test, even after one is removed.
        var cards = section.Shown.Select(id => host.Runtime.FindObjectsOfType<GalleryHelper>().Single(h => h.x == id).SceneObject.Parent!).ToList();
        Assert.Equal(new[] { "Sunny hills", "Dawn", "Dunes" }, cards.Select(c => c.FindChild("Name")!.GetComponent<Text>()!.Value));
        // Scrolled to the section: the first own card sits where the second column's would in a fresh grid.
        level.galleryContent.AnchoredPosition = new System.Numerics.Vector2(0, section.top);
        host.Frame();

        // One tap arms the button; it waits a few seconds for the second, then goes back.
        var remove = (RectTransform)cards[1].FindChild("RemoveBtn")!.Transform;
        host.Tap(remove);
        Assert.True(remove.SceneObject.FindChild("Ask")!.ActiveSelf);
        // Half a second past the limit, so that the armed button has surely gone back.
        host.RunSeconds(OwnPicturesSection.ConfirmSeconds + 0.5f);
        Assert.False(remove.SceneObject.FindChild("Ask")!.ActiveSelf);
        Assert.Equal(3, section.Shown.Count);

        // Gives the removal some progress to clear; without it the HasKey check below would prove
        // nothing.
        PrefsStore.SetInt(StoredKeys.GalleryCharacterFilled(1001), 1);
        // The earlier tap has lapsed, so this one arms the button again and the next one confirms.
        host.Tap(remove);
        host.Tap(remove);
        Assert.Equal(new[] { 1000, 1002 }, section.Shown);
        Assert.False(cards[1].ActiveSelf);
        // Slots count from 0: the third card moves from slot 2 into slot 1, measured from below
        // the section's heading.
        Assert.Equal(GalleryPanel.CardPosition(1, section.top + GalleryPanel.OwnHeadingHeight), cards[2].Transform.As<RectTransform>().AnchoredPosition);
        Assert.False(PrefsStore.HasKey(StoredKeys.GalleryCharacterFilled(1001)));
        Assert.Equal(new[] { 1000, 1002 }, ImportedPictures.Ids(_data));

        // Its tile plays it like any gallery picture.
        host.Tap((RectTransform)cards[0].GetChild(2).Transform);
        host.RunFrames(5);
        Assert.Equal("GalleryCharacters", host.Runtime.Scenes.Active.Name);
        Assert.Equal(1000, PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex));
    }

    /// <summary>
    /// The import is stopped at a gate on its own thread while the test runs frames, which fixes
    /// the moment in between: the old card is there, the new file is only announced. Opening the
    /// gate then lets the card arrive.
    /// </summary>
    [Fact]
    public void A_long_import_of_a_dropped_file_holds_no_frame_the_gallery_shows_it_under_way_and_its_card_comes_when_ready()
    {
        ImportedPictures.Import(_data, Source("a.svg", Scene), "Sunny hills");
        Directory.CreateDirectory(ImportedPictures.DropFolder(_data));
        File.WriteAllText(Path.Combine(ImportedPictures.DropFolder(_data), "dunes.svg"), Scene.Replace("#6fbf73", "#c2b280"));
        using var gate = new ManualResetEventSlim();
        // Counts the imports that have reached the gate; it is written by the import's thread and
        // read by the test's, hence the Interlocked and Volatile calls.
        var held = 0;
        // The import of this test's file waits for the gate, however long the frames go on meanwhile.
        OwnPictures.BeforeDropImport = file =>
        {
            // The hook is static, so an import from another data directory can reach it too and
            // must go through without waiting.
            if (!file.StartsWith(_data, StringComparison.Ordinal)) return;
            Interlocked.Increment(ref held);
            // The time limit keeps a failed test from blocking the import for good.
            gate.Wait(TimeSpan.FromSeconds(60));
        };
        try
        {
            using var host = new HeadlessHost();
            host.SetScreen(540, 960);
            HuelineGame.Install(host.Runtime, new GameSettings { DataDir = _data, ConfigDir = _data, FirstScene = "Gameplay" });
            // Both are needed: the counter shows that the import stands at the gate, and Current
            // that the game knows which file it is working on.
            Assert.True(host.RunUntil(() => Volatile.Read(ref held) == 1 && OwnPictures.Current.Importing?.Current != null, TimeSpan.FromSeconds(30)), "the import never started");
            host.RunFrames(30);
            // The thirty frames went by while the import was still held, so no frame waited for
            // it.
            Assert.False(gate.IsSet);
            var level = LevelManager.Instance!;
            level.OpenGallerySelectionPanel();
            host.Frame();
            var section = level.galleryContent!.SceneObject.GetComponent<OwnPicturesSection>()!;
            Assert.Equal(new[] { 1000 }, section.Shown);
            Assert.Equal("dunes.svg", section.ImportShown?.Trim());
            var importing = host.Runtime.FindObject("Importing")!.Transform.As<RectTransform>();
            // The placeholder stands in slot 1, right after the one finished card, where the new
            // picture's card will go.
            Assert.Equal(GalleryPanel.CardPosition(1, section.top + GalleryPanel.OwnHeadingHeight), importing.AnchoredPosition);

            gate.Set();
            // Waiting for both makes sure that the card has come and the placeholder has gone.
            Assert.True(host.RunUntil(() => section.Shown.Count == 2 && section.ImportShown == null, TimeSpan.FromSeconds(60)), "the picture never arrived");
            Assert.Equal(new[] { 1000, 1001 }, section.Shown);
            var tile = host.Runtime.FindObjectsOfType<GalleryHelper>().Single(h => h.x == 1001);
            Assert.Equal("Dunes", tile.SceneObject.Parent!.FindChild("Name")!.GetComponent<Text>()!.Value);
            // The card appears before its picture is drawn, so the image needs a wait of its own.
            Assert.True(host.RunUntil(() => tile.myImage != null, TimeSpan.FromSeconds(30)), "the new card's picture never came");
            Assert.NotNull(Resources.Load<Prefab>("Categories/1/1001"));
            // Its tile plays it like any gallery picture.
            level.galleryContent.AnchoredPosition = new System.Numerics.Vector2(0, section.top);
            host.Frame();
            host.Tap((RectTransform)tile.SceneObject.Parent!.GetChild(2).Transform);
            host.RunFrames(5);
            Assert.Equal("GalleryCharacters", host.Runtime.Scenes.Active.Name);
            Assert.Equal(1001, PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex));
        }
        finally
        {
            // The static hook is cleared first so that no later import enters it. The gate is then
            // opened in case an assertion failed before the Set above, and this happens before the
            // gate is disposed.
            OwnPictures.BeforeDropImport = null;
            gate.Set();
        }
    }

    /// <summary>
    /// Nests n calls around a 1: Deep(2) gives "a(a(1))".
    /// </summary>
    private static string Deep(int n) => string.Concat(Enumerable.Repeat("a(", n)) + "1" + new string(')', n);

    /// <summary>
    /// One drawing for each kind of refusal. DEEP stands for a deeply nested value that is put in
    /// when the test runs, since an attribute's argument must be a constant; the other drawings do
    /// not contain the word.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 9 9\"><style>.a{fill:DEEP}</style><rect class=\"a\" width=\"9\" height=\"9\"/></svg>", RefusalKind.TooIntricate)]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 9 9\"><text>hi</text></svg>", RefusalKind.Unsupported)]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 9 9\"><g/></svg>", RefusalKind.NothingToColour)]
    [InlineData("this is not a drawing", RefusalKind.Unreadable)]
    public void A_refusal_is_told_in_short_by_its_kind(string svg, RefusalKind kind)
    {
        var result = ImportedPictures.Import(_data, Source("x.svg", svg.Replace("DEEP", Deep(2000))));
        Assert.True(result.Refused);
        // KindOf reads the place and the reason joined by a colon, so the text is put together
        // here in that form.
        Assert.Equal(kind, RefusedFile.KindOf($"{result.Where}: {result.Reason}"));
    }

    /// <summary>
    /// Three starts over one drop folder. A notice lasts across starts until it is dismissed, and a
    /// dismissal holds only as long as the file's content stays the same.
    /// </summary>
    [Fact]
    public void A_dropped_file_that_cannot_be_imported_is_told_in_the_gallery_until_dismissed_and_again_once_it_changes()
    {
        var drop = ImportedPictures.DropFolder(_data);
        Directory.CreateDirectory(drop);
        File.WriteAllText(Path.Combine(drop, "dunes.svg"), Scene);
        // Doubled braces are literal ones in an interpolated string; only the call to Deep is
        // filled in.
        File.WriteAllText(Path.Combine(drop, "knot.svg"), $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 9 9\"><style>.a{{fill:{Deep(2000)}}}</style><rect class=\"a\" width=\"9\" height=\"9\"/></svg>");
        File.WriteAllText(Path.Combine(drop, "notes.svg"), "this is not a drawing");

        // Starts the game and returns the opened section. The gallery is opened only after the
        // pick-up has ended, so the notices and cards are complete when the caller reads them.
        OwnPicturesSection Gallery(HeadlessHost host, string? language = null)
        {
            host.SetScreen(540, 960);
            HuelineGame.Install(host.Runtime, new GameSettings { DataDir = _data, ConfigDir = _data, FirstScene = "Gameplay", Language = language });
            // Importing can be null before the work has begun as well as after it, so the task
            // must have completed too.
            Assert.True(host.RunUntil(() => OwnPictures.Current.Importing == null && OwnPictures.Current.PickingUp.IsCompleted, TimeSpan.FromSeconds(60)), "the pick-up never ended");
            host.Frame();
            var level = LevelManager.Instance!;
            level.OpenGallerySelectionPanel();
            host.Frame();
            return level.galleryContent!.SceneObject.GetComponent<OwnPicturesSection>()!;
        }
        // Larger values lie higher in the panel, so "above" is a greater Y in the comparisons
        // below.
        float Y(SceneObject o) => o.Transform.As<RectTransform>().AnchoredPosition.Y;

        using (var host = new HeadlessHost())
        {
            var section = Gallery(host);
            Assert.Equal(new[] { "未能导入 knot.svg 太复杂", "未能导入 notes.svg 无法读取这个文件" }, section.NoticesShown);
            Assert.Equal(new[] { 1000 }, section.Shown);
            // Under the heading, above the imported picture's card.
            var notices = host.Runtime.FindObjectsOfType<Image>().Where(i => i.SceneObject.Name == "Refused").Select(i => i.SceneObject).ToList();
            Assert.Equal(2, notices.Count);
            var card = host.Runtime.FindObjectsOfType<GalleryHelper>().Single(h => h.x == 1000).SceneObject.Parent!;
            var heading = host.Runtime.FindObject("OwnPicturesHeading")!;
            // Positions are compared as centres, so half a notice and half a card are taken into
            // account to show that the two do not overlap.
            Assert.True(Y(heading) > Y(notices[0]) && Y(notices[0]) > Y(notices[1]) && Y(notices[1]) - OwnPicturesSection.NoticeHeight / 2 > Y(card) + GalleryPanel.CardHeight / 2,
                $"heading {Y(heading)}, notices {Y(notices[0])} {Y(notices[1])}, card {Y(card)}");
            // Kept as a number because the card itself moves once a notice is dismissed.
            var cardBefore = Y(card);

            // The first dismissed: the other stays, and the card moves up into the room it leaves.
            LevelManager.Instance!.galleryContent!.AnchoredPosition = new System.Numerics.Vector2(0, section.top);
            host.Frame();
            host.Tap((RectTransform)notices[0].FindChild("DismissBtn")!.Transform);
            host.Frame();
            Assert.Equal(new[] { "未能导入 notes.svg 无法读取这个文件" }, section.NoticesShown);
            // The card rises by one notice and the gap after it, compared to two decimal places.
            Assert.Equal(cardBefore + OwnPicturesSection.NoticeHeight + OwnPicturesSection.NoticeGap, Y(card), 2);
        }

        // The next start, in English: the file refused before is still told, the dismissed one is not.
        using (var host = new HeadlessHost())
        {
            var section = Gallery(host, "en");
            // The unchanged file is not tried again: its refusal is remembered and logged, though
            // its notice stays dismissed.
            Assert.Contains(host.Log.Lines, l => l.Contains("knot.svg: refused before"));
            Assert.Equal(new[] { "Could not import notes.svg Not a picture the game can read" }, section.NoticesShown);
        }

        // The dismissed file changed (and is still refused): told again; a refused file taken away is not.
        File.WriteAllText(Path.Combine(drop, "knot.svg"), $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 9 9\"><style>.b{{fill:{Deep(3000)}}}</style><rect class=\"b\" width=\"9\" height=\"9\"/></svg>");
        // A notice goes with its file, so deleting this one must silence it without a dismissal.
        File.Delete(Path.Combine(drop, "notes.svg"));
        // The new nesting depth and class name make knot.svg a different file, which cancels its
        // dismissal and leaves it as the only notice.
        using (var host = new HeadlessHost())
        {
            var section = Gallery(host);
            Assert.Equal(new[] { "未能导入 knot.svg 太复杂" }, section.NoticesShown);
        }
    }
}
